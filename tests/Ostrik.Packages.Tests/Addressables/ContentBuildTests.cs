using System;
using System.IO;
using TownHost.ContentBuilder;
using TownHost.Tests.Shared;

namespace Ostrik.Packages.Tests.Addressables;

public sealed class ContentBuildTests : IDisposable
{
    private readonly ContentFixture _content = new();

    public void Dispose() => _content.Dispose();

    private BuildResult BuildInto(string name)
    {
        var options = new BuildOptions
        {
            ContentFolder = _content.Content,
            DataFolder = Path.Combine(_content.Root, name, "data"),
            NetworkFolder = Path.Combine(_content.Root, name, "cdn"),
        };
        options.NetworkRoots.Add(_content.NetworkRoot);
        return ContentBuild.Run(options);
    }

    [Fact]
    public void The_same_content_builds_to_the_same_bytes()
    {
        var a = BuildInto("a");
        var b = BuildInto("b");
        Assert.Empty(a.Problems);
        Assert.Equal(a.CatalogHash, b.CatalogHash);
        Assert.Equal(a.BundleHashes, b.BundleHashes);
        Assert.Equal(ContentFixture.Snapshot(Path.Combine(_content.Root, "a")), ContentFixture.Snapshot(Path.Combine(_content.Root, "b")));
    }

    [Fact]
    public void An_unchanged_build_is_skipped_and_a_change_rebuilds()
    {
        var options = new BuildOptions { ContentFolder = _content.Content, DataFolder = _content.Data, NetworkFolder = _content.Network, IfChanged = true };
        options.NetworkRoots.Add(_content.NetworkRoot);
        Assert.True(ContentBuild.Run(options).Skipped);
        _content.ChangeRemote("news v2");
        var rebuilt = ContentBuild.Run(options);
        Assert.False(rebuilt.Skipped);
        Assert.NotEqual(_content.Result.CatalogHash, rebuilt.CatalogHash);
    }

    [Theory]
    [InlineData("{ \"name\": \"Bad\", \"entries\": [ { \"address\": \"Assets/x.txt\", \"file\": \"../../outside.txt\" } ] }", "lies outside the content folder")]
    [InlineData("{ \"name\": \"Bad\", \"entries\": [ { \"address\": \"../x.txt\", \"text\": \"x\" } ] }", "is not a plain relative path")]
    [InlineData("{ \"name\": \"Bad\", \"entries\": [ { \"address\": \"Assets/x.json\", \"type\": \"Scene\", \"text\": \"{ nope\" } ] }", "not valid JSON")]
    [InlineData("{ not json", "groups")]
    public void Bad_address_tables_are_reported_with_their_file(string table, string problem)
    {
        _content.Write("groups/Bad.json", table);
        var result = BuildInto("bad");
        Assert.Contains(result.Problems, p => p.Contains("Bad.json", StringComparison.Ordinal) && p.Contains(problem, StringComparison.Ordinal));
    }

    private const string GoodClip = "{ \"wrapMode\": \"Loop\", \"curves\": [ { \"path\": \"Arm\", \"property\": \"localEulerAngles.x\", \"keys\": [ [ 0, 0 ], [ 1, 30 ] ] } ] }";
    private const string GoodController = "{ \"layers\": [ { \"name\": \"Base Layer\", \"states\": [ { \"name\": \"Wave\", \"motion\": { \"$asset\": \"Assets/Anim/Wave.anim.json\" } } ] } ] }";

    private void WriteAnimations(string clip, string controller)
    {
        _content.Write("anim/Wave.anim.json", clip);
        _content.Write("anim/Town.controller.json", controller);
        // The clip and the controller in two groups, so the controller's bundle needs the clip's.
        _content.Write("groups/Clips.json", "{ \"name\": \"Clips\", \"entries\": [ { \"folder\": \"anim\", \"pattern\": \"*.anim.json\", \"addressPrefix\": \"Assets/Anim/\", \"type\": \"AnimationClip\" } ] }");
        _content.Write("groups/Controllers.json", "{ \"name\": \"Controllers\", \"entries\": [ { \"folder\": \"anim\", \"pattern\": \"*.controller.json\", \"addressPrefix\": \"Assets/Anim/\", \"type\": \"AnimatorController\" } ] }");
    }

    [Fact]
    public void A_controller_depends_on_the_bundles_of_the_clips_it_names()
    {
        WriteAnimations(GoodClip, GoodController);
        var result = BuildInto("anim");

        Assert.Empty(result.Problems);
        var path = Path.Combine(_content.Root, "anim", "data", Ostrik.Addressables.AssetLoader.RuntimeFolderName, "catalog.json");
        var locator = Ostrik.Addressables.ContentCatalog.Read(File.ReadAllBytes(path), path);
        Assert.True(locator.Locate("Assets/Anim/Town.controller.json", typeof(AnimatorController), out var locations));
        var location = Assert.Single(locations!);
        Assert.Equal(new[] { "clips.bundle", "controllers.bundle" }, System.Linq.Enumerable.Order(System.Linq.Enumerable.Select(location.Dependencies, d => d.PrimaryKey)));
    }

    [Theory]
    [InlineData("{ \"curves\": [ { \"path\": \"Arm\", \"property\": \"localEulerAngles.w\", \"keys\": [ [ 0, 0 ] ] } ] }", GoodController, "Assets/Anim/Wave.anim.json: curves[0].property: 'localEulerAngles.w' is not an animatable property")]
    [InlineData(GoodClip, "{ \"layers\": [ { \"name\": \"Base Layer\", \"states\": [ { \"name\": \"Wave\", \"motion\": { \"$asset\": \"Assets/Anim/Run.anim.json\" } } ] } ] }", "Assets/Anim/Town.controller.json: layers[0].states[0].motion: asset 'Assets/Anim/Run.anim.json' (AnimationClip) is not available")]
    public void An_animation_document_with_a_problem_fails_the_build_with_its_address_and_field(string clip, string controller, string problem)
    {
        WriteAnimations(clip, controller);
        var result = BuildInto("bad-anim");

        Assert.Contains(result.Problems, p => p.StartsWith(problem, StringComparison.Ordinal));
    }
}
