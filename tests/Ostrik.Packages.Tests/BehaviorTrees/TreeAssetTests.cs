/*
 * Takes a tree document from source folder to running behaviour. The constructor writes a tree, a
 * template that refers to it and a group that lists both, builds them, and points a headless
 * player at the built data. Two tests then load by address and pump frames until the handle is
 * done. The third breaks the source and runs the build again, looking at the problems it returns.
 */
using System;
using Ostrik.Addressables;
using Ostrik.BehaviorTrees;
using Ostrik.Testing;
using TownHost.Tests.Shared;

namespace Ostrik.Packages.Tests.BehaviorTrees;

/// <summary>Tree documents go through the content build and the asset loader like any other asset.</summary>
public sealed class TreeAssetTests : IDisposable
{
    private const string TreeAddress = "Assets/BTrees/Guard.tree.json";

    private readonly ContentFixture _content = new();
    private readonly TestPlayer _player;
    private readonly LogCapture _log;

    public TreeAssetTests()
    {
        // ScriptedTask lives in this test assembly, so its types are registered before a document
        // naming it is read.
        TaskTypes.Register(typeof(TreeAssetTests).Assembly);
        // The log is static and may still hold lines of an earlier test.
        TreeLog.Lines.Clear();
        // The middle child has an unknown type on purpose: the first child can succeed, and
        // "never" shows whether the sequence went past the bad one.
        _content.Write("btrees/Guard.tree.json", """
            { "name": "Guard", "root": { "type": "Sequence", "children": [
              { "type": "Wait", "fields": { "waitTime": 0 } },
              { "type": "Nope" },
              { "type": "ScriptedTask", "name": "never" } ] } }
            """);
        _content.Write("templates/Guard.json", $$"""
            { "root": { "name": "Guard", "components": [ { "type": "Ostrik.BehaviorTrees.BehaviorTree",
              "fields": { "m_ExternalBehavior": { "$asset": "{{TreeAddress}}" }, "restartWhenComplete": true } } ] } }
            """);
        _content.Write("groups/Trees.json", $$"""
            { "name": "Trees", "entries": [
              { "address": "{{TreeAddress}}", "file": "btrees/Guard.tree.json", "type": "BehaviorTree" },
              { "address": "Assets/Templates/Guard.json", "file": "templates/Guard.json", "type": "Template" } ] }
            """);
        // The build reads the files written above, so it comes after them and before the player
        // initialises its assets from the data folder.
        _content.Build(false);
        _player = new TestPlayer();
        _log = new LogCapture();
        Application.streamingAssetsPath = _content.Data;
        _player.InitializeAssets();
    }

    public void Dispose()
    {
        // Released in the reverse order of creation, the content folder last.
        _log.Dispose();
        _player.Dispose();
        _content.Dispose();
    }

    [Fact]
    public void A_tree_asset_loads_by_address_with_its_bad_node_reported()
    {
        var handle = AssetLoader.LoadAssetAsync<ExternalBehaviorTree>(TreeAddress);
        Assert.True(_player.PumpUntil(() => handle.IsDone));

        var tree = handle.Result!;
        Assert.Equal("Guard", tree.TreeName);
        Assert.False(tree.IsInstance);
        // Three children and the sequence itself; the node of unknown type is counted too.
        Assert.Equal(3 + 1, tree.TaskCount);
        // The path uses the type where a node has no name, and [1] is the zero-based place among
        // its siblings.
        Assert.Contains("#BT# " + TreeAddress + ": Sequence/Nope[1]: unknown task type 'Nope'", _log.Errors);
        handle.Release();
    }

    [Fact]
    public void A_template_names_its_tree_and_runs_a_copy_of_it_in_the_frame_loop()
    {
        var handle = AssetLoader.InstantiateAsync("Assets/Templates/Guard.json");
        Assert.True(_player.PumpUntil(() => handle.IsDone));
        var behavior = handle.Result!.GetComponent<BehaviorTree>()!;
        Assert.True(behavior.IsStarted);

        _player.Step(3);

        var sequence = (ParentTask)behavior.ActiveTree!.Root!;
        Assert.Equal(TaskStatus.Success, sequence.GetChild(0).Status);
        Assert.Equal(TaskStatus.Failure, sequence.GetChild(1).Status);
        // The unknown node failed, and a sequence stops at its first failure, so the third child
        // was not started.
        Assert.DoesNotContain("never.start", TreeLog.Lines);
        // The behaviour runs a copy, whereas the asset loaded by address in the test above is no
        // instance.
        Assert.True(behavior.ActiveTree.IsInstance);
        AssetLoader.ReleaseInstance(handle);
    }

    [Fact]
    public void The_content_build_refuses_a_tree_that_is_not_json()
    {
        // Overwrites the valid tree of the constructor with JSON that breaks off after the colon.
        _content.Write("btrees/Guard.tree.json", "{ \"root\": ");

        var result = TownHost.ContentBuilder.ContentBuild.Run(new TownHost.ContentBuilder.BuildOptions
        {
            ContentFolder = _content.Content,
            DataFolder = _content.Data,
            NetworkFolder = _content.Network,
        });

        // The build returns the problem in its result instead of throwing, and names the asset by
        // address, not by file.
        Assert.Contains(result.Problems, p => p.Contains(TreeAddress + ": not valid JSON", StringComparison.Ordinal));
    }
}
