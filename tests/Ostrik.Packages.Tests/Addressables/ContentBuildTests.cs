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
}
