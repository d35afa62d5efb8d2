/*
 * Runs the Stroll tree from the built content on one resident, as a check that the asset, the tree
 * pool, the Lua nodes and the events work together. The content is loaded first, then the tree is
 * pooled and listed in the core, and only then is the actor made that asks for it by key. The Lua
 * tables stand in for the resident's own logic and note each word in the global said.
 */
using System;
using AIs.BTs;
using Ostrik;
using Ostrik.Addressables;
using Ostrik.BehaviorTrees;
using Tolva;
using TownHost.Tests.Flow;

namespace TownHost.Tests.City;

/// <summary>The sample tree of the content folder, loaded from the built content and run by the core.</summary>
public sealed class SampleTreeTests : IDisposable
{
    private const string Address = "Assets/BTrees/Stroll.tree.json";

    private readonly BTreeScene _scene = new();
    private readonly LuaEnv _env = new();

    public void Dispose()
    {
        _scene.Dispose();
        _env.Dispose();
    }

    [Fact]
    public void The_sample_tree_strolls_and_a_greeting_interrupts_the_stroll_on_the_next_frame()
    {
        // Has to be set before the loader is initialised, which reads the content from there.
        Application.streamingAssetsPath = BootRig.Build().Data;
        var init = AssetLoader.InitializeAsync();
        // Loading moves on only while the player is pumped, so each operation is waited for this
        // way.
        Assert.True(_scene.Player.PumpUntil(() => init.IsDone));
        var load = AssetLoader.LoadAssetAsync<ExternalBehaviorTree>(Address);
        Assert.True(_scene.Player.PumpUntil(() => load.IsDone));
        Assert.Empty(_scene.Log.Errors);

        var template = new BTreeState { externalBehavior = load.Result, restartWhenComplete = true };
        Assert.True(_scene.Core.AddBehaviorTreePool(template, 2));
        _scene.Core.bTreeStates = new[] { template };
        var ctrl = _scene.Actor("Resident", go => go.AddComponent<LuaActorStub>().actor = (LuaTable)_env.DoString("""
            said = {}
            local function say(word) return { OnUpdate = function() said[#said + 1] = word return 2 end } end
            return { SayHello = say('hello'), PickSpot = say('walk'), WantsRest = { OnUpdate = function() return 1 end } }
            """)[0]!);
        ctrl.SetNextBKey("Stroll", false);
        _scene.Step(3);
        var behavior = ctrl.behaviorTree!;
        Assert.Equal("Walk", RunningLeaf(behavior));

        // The argument sent with the event ends up in the tree's variable greeter, checked below.
        ctrl.GetBTreeState("Stroll", false)!.SendBTreeEvent("Greet", new object?[] { "Mayor" });
        _scene.Step();

        Assert.Equal("Smile", RunningLeaf(behavior));
        Assert.Equal("walk hello", string.Join(' ', ((LuaTable)_env.DoString("return said")[0]!).Pairs<long, string>().ConvertAll(p => p.value)));
        Assert.Equal("Mayor", behavior.GetVariable("greeter")!.GetValue());
        load.Release();
    }

    private static string RunningLeaf(BehaviorTree behavior)
    {
        // The last running task is taken as the leaf; with none running the index throws.
        var running = new System.Collections.Generic.List<TreeTask>();
        behavior.GetRunningTasks(running);
        return running[^1].DisplayName;
    }
}
