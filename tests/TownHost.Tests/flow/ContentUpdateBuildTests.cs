/*
 * Builds the fixture's sample content with an "update/" folder written over it, and checks what
 * reaches the packaged data and what reaches only the content network. Each test first calls
 * WriteUpdate, because the build reads the update from disk, and then builds. One test compares
 * the output files, one checks that forbidden settings are reported, and one serves the network
 * folder over loopback and loads a text before and after the catalogue update. xUnit makes a new
 * instance per test, so the fixture and the player are not shared between them.
 */
using System;
using System.IO;
using System.Linq;
using Ostrik.Addressables;
using Ostrik.Testing;
using TownHost.ContentBuilder;
using TownHost.Tests.Shared;

namespace TownHost.Tests.Flow;

/// <summary>A content update in "update/": the content network's catalogue moves the updated addresses to remote bundles.</summary>
public sealed class ContentUpdateBuildTests : IDisposable
{
    private readonly ContentFixture _content = new();
    private readonly TestPlayer _player = new();

    public void Dispose()
    {
        // The player goes first, as its loader may have been pointed at the fixture's folders.
        _player.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// The Patch group claims an address the base content already has, so one address has two
    /// texts: "hello town" from the base and "hello again" from the update. The default setting
    /// likewise raises AssetVersion from the base's res2 to res3.
    /// </summary>
    private void WriteUpdate(string setting = """{ "AssetVersion": "res3" }""")
    {
        _content.Write("update/groups/Patch.json", """
            { "name": "Patch", "entries": [ { "address": "Assets/Texts/hello.txt", "file": "texts/hello.txt", "type": "TextAsset", "labels": [ "Greetings" ] } ] }
            """);
        _content.Write("update/texts/hello.txt", "hello again");
        _content.Write("update/AAS/AASSetting.json", setting);
    }

    [Fact]
    public void The_network_catalogue_carries_the_update_while_the_packaged_data_stays_as_it_was()
    {
        // Taken before the update is written, so the comparison below shows what the build with
        // the update did to the packaged folder.
        var packagedBefore = ContentFixture.Snapshot(_content.Data);
        WriteUpdate();

        var result = _content.Build(false);

        // The stamp file is left out on both sides, so a new stamp does not count as a change to
        // the packaged data.
        Assert.Equal(packagedBefore.Where(p => !p.Key.EndsWith(ContentBuild.StampFileName, StringComparison.Ordinal)),
            ContentFixture.Snapshot(_content.Data).Where(p => !p.Key.EndsWith(ContentBuild.StampFileName, StringComparison.Ordinal)));
        Assert.NotEqual(result.CatalogHash, result.NetworkCatalogHash);
        // The .hash file must hold the bare hash, as even a trailing newline would fail this
        // comparison.
        Assert.Equal(result.NetworkCatalogHash, File.ReadAllText(Path.Combine(_content.NetworkBuild, ContentBuild.RemoteCatalogName + ".hash")));
        Assert.True(File.Exists(Path.Combine(_content.NetworkBuild, "bundles", "patch.bundle")));
        Assert.True(File.Exists(Path.Combine(_content.NetworkBuild, "bundles", "remote.bundle")));
        Assert.False(File.Exists(Path.Combine(_content.Data, "aa", "bundles", "patch.bundle")));

        var catalog = File.ReadAllText(Path.Combine(_content.NetworkBuild, ContentBuild.RemoteCatalogName + ".json"));
        var packaged = File.ReadAllText(Path.Combine(_content.Data, "aa", "catalog.json"));
        // The packaged bundles keep their hashes in the update, so the packaged files still pass their check.
        Assert.Contains(result.BundleHashes["texts.bundle"], catalog, StringComparison.Ordinal);
        Assert.Contains(result.BundleHashes["texts.bundle"], packaged, StringComparison.Ordinal);
        Assert.DoesNotContain("patch.bundle", packaged, StringComparison.Ordinal);
        Assert.Contains("\"AssetVersion\": \"res3\"", File.ReadAllText(Path.Combine(_content.NetworkBuild, "AASSetting.json")), StringComparison.Ordinal);
        Assert.Contains("\"AssetVersion\": \"res2\"", File.ReadAllText(Path.Combine(_content.Data, "AAS", "AASSetting.json")), StringComparison.Ordinal);

        // Without the update the content network is the packaged content again.
        var plain = ContentBuild.Run(new BuildOptions { ContentFolder = _content.Content, DataFolder = _content.Data, NetworkFolder = _content.Network, WithUpdate = false });
        // The update's files are still on disk here; only WithUpdate = false leaves them out.
        // Building into the same folders must also remove the patch.bundle left by the earlier
        // build.
        Assert.Equal(plain.CatalogHash, plain.NetworkCatalogHash);
        Assert.False(File.Exists(Path.Combine(_content.NetworkBuild, "bundles", "patch.bundle")));
    }

    [Theory]
    [InlineData("CDNRoots", """{ "CDNRoots": [ "http://127.0.0.1:2" ] }""")]
    [InlineData("PlayerVersion", """{ "PlayerVersion": "2.0.0" }""")]
    public void An_update_cannot_move_the_build_elsewhere(string key, string setting)
    {
        WriteUpdate(setting);

        var result = ContentBuild.Run(new BuildOptions { ContentFolder = _content.Content, DataFolder = _content.Data, NetworkFolder = _content.Network });

        // A forbidden key comes back as an entry in Problems, not as an exception; only the end of
        // the message is compared, so text may precede it.
        Assert.Contains(result.Problems, p => p.EndsWith("an update cannot change " + key, StringComparison.Ordinal));
    }

    [Fact]
    public void The_updated_text_is_what_the_loader_finds_after_the_catalogue_update()
    {
        WriteUpdate();
        _content.Build(false);
        using var server = TownHost.ContentServer.LoopbackContentServer.Start(_content.Network);
        // The path variables and the packaged data folder are set before InitializeAssets, so the
        // loader starts from the packaged catalogue with the loopback server as its remote root.
        PathVariables.Register("AASProjConfig.RemoteRootUrl", () => server.BaseUrl);
        PathVariables.Register("AASProjConfig.PlayerVersion", () => "1.0.0");
        Ostrik.Application.streamingAssetsPath = _content.Data;
        _player.InitializeAssets();
        // The server already offers the update, yet the packaged text is still found until
        // UpdateCatalogs has run.
        Assert.Equal("hello town", Load("Assets/Texts/hello.txt"));

        var check = AssetLoader.CheckForCatalogUpdates(false);
        Assert.True(_player.PumpUntil(() => check.IsDone));
        Assert.Equal(new[] { AssetLoader.MainCatalogKey }, check.Result);
        check.Release();
        var update = AssetLoader.UpdateCatalogs(null, false);
        Assert.True(_player.PumpUntil(() => update.IsDone));
        Assert.Equal(OperationStatus.Succeeded, update.Status);
        update.Release();

        // Now from the update's remote bundle, downloaded on demand.
        Assert.Equal("hello again", Load("Assets/Texts/hello.txt"));
        // The request for patch.bundle shows that the new text came over the network.
        Assert.Contains(server.RequestedPaths, p => p.EndsWith("/bundles/patch.bundle", StringComparison.Ordinal));
    }

    private string Load(string address)
    {
        // Loading finishes over player frames, so the player is pumped until the handle is done.
        // The text is read before the release, and no handle from the first load is still held
        // when the catalogue changes.
        var handle = AssetLoader.LoadAssetAsync<Ostrik.TextAsset>(address);
        Assert.True(_player.PumpUntil(() => handle.IsDone));
        Assert.Equal(OperationStatus.Succeeded, handle.Status);
        var text = handle.Result!.text;
        handle.Release();
        return text;
    }
}
