/*
 * Exercises content that comes over the network: bundles downloaded into a cache, faulty and slow
 * transfers, and catalogue updates. The constructor starts a loopback server on the fixture's
 * network folder and initializes the asset loader, so a test starts with the packaged catalogue in
 * use. Tests set _server.Faults before they start a download, complete it with Finish, and then
 * look at the status, the log, the cache folder or the server's record of requests. The last test
 * makes its own bundle, catalogue and settings by hand and loads them with a player of its own.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using System.Linq;
using Ostrik.Addressables;
using Ostrik.Testing;
using TownHost.ContentServer;
using TownHost.Tests.Shared;

namespace Ostrik.Packages.Tests.Addressables;

public sealed class RemoteContentTests : IDisposable
{
    private readonly ContentFixture _content = new();
    private readonly LoopbackContentServer _server;
    private readonly TestPlayer _player = new();
    private readonly LogCapture _log = new();

    /// <summary>
    /// The path variables and the data path must be in place before InitializeAssets, which starts
    /// the loader with them.
    /// </summary>
    public RemoteContentTests()
    {
        _server = LoopbackContentServer.Start(_content.Network);
        PathVariables.Register("AASProjConfig.RemoteRootUrl", () => _server.BaseUrl);
        PathVariables.Register("AASProjConfig.PlayerVersion", () => "1.0.0");
        Application.streamingAssetsPath = _content.Data;
        _player.InitializeAssets();
    }

    public void Dispose()
    {
        // The timeout is static and two of the tests shorten it, so it is put back to the default
        // of RuntimeSettings for whatever test runs next.
        Downloader.idleTimeoutSeconds = new RuntimeSettings().downloadTimeout;
        _log.Dispose();
        _player.Dispose();
        _server.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// Pumps until the handle is done and hands it back, whether it succeeded or failed. A wait
    /// that runs out reports the name of the operation.
    /// </summary>
    private OperationHandle<T> Finish<T>(OperationHandle<T> handle)
    {
        Assert.True(handle.IsValid());
        Assert.True(_player.PumpUntil(() => handle.IsDone), handle.DebugName + " did not finish");
        return handle;
    }

    /// <summary>
    /// Looks the bundle up in the first locator, the main catalogue, and fails the test if it is
    /// not there. The lookup is repeated on each call, so it reflects the catalogue in use at that
    /// moment.
    /// </summary>
    private static ResourceLocation RemoteBundle()
    {
        Assert.True(AssetLoader.ResourceLocators[0].Locate("remote.bundle", typeof(IBundleResource), out var found));
        return found![0];
    }

    /// <summary>
    /// The news text lives in the remote bundle, so loading it needs either a download or a cached
    /// copy. The text is read before the handle is released.
    /// </summary>
    private string NewsText()
    {
        var news = Finish(AssetLoader.LoadAssetAsync<TextAsset>(ContentFixture.NewsAddress));
        Assert.Equal(OperationStatus.Succeeded, news.Status);
        var text = news.Result!.text;
        news.Release();
        return text;
    }

    [Fact]
    public void A_remote_bundle_downloads_into_the_cache_and_then_costs_nothing()
    {
        var location = RemoteBundle();
        var size = ((BundleLocationData)location.Data!).Size;
        // ComputeSize gives what is still to be downloaded: the full size of the bundle now, and 0
        // once it is in the cache.
        Assert.Equal(size, ((ILocationSizeData)location.Data).ComputeSize(location));

        var download = Finish(AssetLoader.LoadAssetsAsync<IBundleResource>(new List<ResourceLocation> { location }, null, true));
        Assert.Equal(OperationStatus.Succeeded, download.Status);
        download.Release();

        Assert.Equal(0, ((ILocationSizeData)location.Data).ComputeSize(location));
        // The cache path is formed from the bundle's name and its hash, so a changed bundle gets a
        // different path.
        Assert.True(File.Exists(BundleCache.PathFor("remote.bundle", _content.Result.BundleHashes["remote.bundle"])));
        // The count is taken after the download, so an equal count after loading the text proves
        // that the bundle came from the cache.
        var requests = _server.RequestCount;
        Assert.Equal("news v1", NewsText());
        Assert.Equal(requests, _server.RequestCount);
    }

    // Content that arrives and fails its check is an error; a transfer the network did not finish is a warning.
    public static TheoryData<string, Action<ContentServerFaults>, string, LogType> Faults => new()
    {
        { "wrong bytes", f => f.WrongBytes = true, "failed its SHA-256 check", LogType.Error },
        { "truncated body", f => f.Truncate = true, "could not be downloaded", LogType.Warning },
        { "error status", f => f.ErrorStatus = 503, "answered HTTP 503", LogType.Warning },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_bad_download_is_refused_leaves_no_file_and_the_game_goes_on(string fault, Action<ContentServerFaults> set, string reason, LogType logged)
    {
        // The filter limits the fault to this one bundle. It is set after the constructor has
        // initialized the assets, so only the download below meets it.
        _server.Faults.PathFilter = "remote.bundle";
        set(_server.Faults);

        var download = Finish(AssetLoader.LoadAssetsAsync<IBundleResource>(new List<ResourceLocation> { RemoteBundle() }, null, true));

        Assert.Equal(OperationStatus.Failed, download.Status);
        // Exactly one log entry may match, so the refusal is reported once, with the right reason
        // and severity.
        Assert.Single(_log.Entries, e => e.message.StartsWith("Bundle remote.bundle was refused:", StringComparison.Ordinal)
            && e.message.Contains(reason, StringComparison.Ordinal) && e.type == logged);
        var folder = Path.Combine(BundleCache.Root, "remote.bundle");
        // The bundle's folder may exist as long as it is empty, so a partial file left behind also
        // fails the test.
        Assert.False(Directory.Exists(folder) && Directory.EnumerateFiles(folder).Any(), fault + " left a file in the bundle cache");
        download.Release();
        // A packaged text still loads, which shows that the failed bundle does not block other
        // content.
        var hello = Finish(AssetLoader.LoadAssetAsync<TextAsset>("Assets/Texts/hello.txt"));
        Assert.Equal("hello town", hello.Result!.text);
    }

    [Fact]
    public void A_download_whose_bundle_has_already_failed_fails_at_once_and_lets_its_parts_go()
    {
        _server.Faults.PathFilter = "remote.bundle";
        _server.Faults.ErrorStatus = 503;
        // The first download keeps its failed part, so the second finds that part done already.
        var first = Finish(AssetLoader.LoadAssetsAsync<IBundleResource>(new List<ResourceLocation> { RemoteBundle() }, null, false));
        Assert.Equal(OperationStatus.Failed, first.Status);

        // The same bundle is listed twice, so the operation has two parts that have both failed
        // already. It must cope with that while it is still being started.
        var second = AssetLoader.LoadAssetsAsync<IBundleResource>(new List<ResourceLocation> { RemoteBundle(), RemoteBundle() }, null, true);

        // There is no pumping between the call and this check, so the operation has to be finished
        // by the time the call returns.
        Assert.True(second.IsDone);
        Assert.Equal(OperationStatus.Failed, second.Status);
        // Letting go of parts that have already failed must not throw, and an exception caught on
        // the way would show up in the log.
        Assert.DoesNotContain(_log.Entries, e => e.type == LogType.Exception);
        second.Release();
        first.Release();
        var hello = Finish(AssetLoader.LoadAssetAsync<TextAsset>("Assets/Texts/hello.txt"));
        Assert.Equal("hello town", hello.Result!.text);
    }

    [Fact]
    public void A_slow_download_that_keeps_making_progress_is_not_cut_off()
    {
        var location = RemoteBundle();
        var size = ((BundleLocationData)location.Data!).Size;
        // The limit applies to the time without new data, not to the whole transfer. A bundle of
        // 900 bytes is sent at 900 * 2 / 3 = 600 bytes a second and takes 1.5 s, so a limit of 0.5
        // s on the total would fail it. The minimum of 10 keeps the rate above zero for a tiny
        // bundle.
        Downloader.idleTimeoutSeconds = 0.5f;
        _server.Faults.PathFilter = "remote.bundle";
        // About a second and a half in all, three times the idle limit, with a slice every tenth of a second.
        _server.Faults.BytesPerSecond = (int)Math.Max(10, size * 2 / 3);

        var download = Finish(AssetLoader.LoadAssetsAsync<IBundleResource>(new List<ResourceLocation> { location }, null, true));

        Assert.Equal(OperationStatus.Succeeded, download.Status);
        download.Release();
        Assert.Equal("news v1", NewsText());
    }

    /// <summary>
    /// The two rows differ in whether any of the body arrives, and the message must tell them
    /// apart. The 0.5 s in the texts is the timeout set in the test, so both have to change
    /// together. The second text stops before the amount received, which depends on the bundle.
    /// </summary>
    public static TheoryData<string, Action<ContentServerFaults>, string> Stalls => new()
    {
        { "no answer at all", f => f.Hold = true, "could not be downloaded: no answer within 0.5 s" },
        { "half the body, then nothing", f => f.StallHalfway = true, "could not be downloaded: stalled: nothing arrived for 0.5 s after " },
    };

    [Theory]
    [MemberData(nameof(Stalls))]
    public void A_download_that_stops_arriving_fails_after_the_idle_time_and_says_how(string stall, Action<ContentServerFaults> set, string reason)
    {
        Downloader.idleTimeoutSeconds = 0.5f;
        _server.Faults.PathFilter = "remote.bundle";
        set(_server.Faults);

        var download = Finish(AssetLoader.LoadAssetsAsync<IBundleResource>(new List<ResourceLocation> { RemoteBundle() }, null, true));

        Assert.Equal(OperationStatus.Failed, download.Status);
        // The reason is read from the operation itself and not from the log. If there is no
        // exception the expression is null, which Assert.True also counts as a failure.
        Assert.True(download.OperationException?.ToString().Contains(reason, StringComparison.Ordinal), stall + ": " + download.OperationException);
        download.Release();
    }

    [Fact]
    public void A_changed_catalogue_is_found_updated_cached_and_used_by_the_next_start()
    {
        // The network still offers the catalogue the game was packaged with, so the check finishes
        // with an empty list.
        var check = Finish(AssetLoader.CheckForCatalogUpdates(false));
        Assert.Empty(check.Result!);
        check.Release();

        _content.ChangeRemote("news v2");
        // Only the network side is rebuilt. The packaged catalogue stays as it was, which the
        // second player below depends on.
        _content.BuildNetworkUpdate();
        check = Finish(AssetLoader.CheckForCatalogUpdates(false));
        Assert.Equal(new[] { AssetLoader.MainCatalogKey }, check.Result);
        check.Release();
        // Shows that the server was asked for the small hash file, which is enough to notice a
        // change.
        Assert.Contains(_server.RequestedPaths, p => p.EndsWith("catalog_main.hash", StringComparison.Ordinal));

        // No keys are given here, and the one changed catalogue is updated all the same.
        var update = Finish(AssetLoader.UpdateCatalogs(null, false));
        Assert.Equal(OperationStatus.Succeeded, update.Status);
        // BuildNetworkUpdate has refreshed _content.Result, so this is the hash of the new
        // catalogue.
        Assert.Equal(_content.Result.CatalogHash, Assert.Single(update.Result!).Hash);
        update.Release();
        Assert.Equal("news v2", NewsText());

        // A new player on the same data folder acts as the next start. Its packaged data still
        // holds the old catalogue, so the new hash at the end shows that the update was kept.
        using var next = new TestPlayer(persistentDataPath: _player.DataFolder);
        Application.streamingAssetsPath = _content.Data;
        var init = AssetLoader.InitializeAsync();
        Assert.True(next.PumpUntil(() => init.IsDone));
        Assert.Equal(_content.Result.CatalogHash, AssetLoader.ResourceLocators[0].Hash);
    }

    [Fact]
    public void A_catalogue_that_fails_its_hash_is_refused_and_the_old_one_stays()
    {
        Assert.Equal("news v1", NewsText());
        _content.ChangeRemote("news v2");
        _content.BuildNetworkUpdate();
        var oldHash = AssetLoader.ResourceLocators[0].Hash;
        // Only the catalogue's JSON is damaged. Its hash file arrives intact, so the two disagree
        // and the refusal must name SHA-256.
        _server.Faults.PathFilter = "catalog_main.json";
        _server.Faults.WrongBytes = true;

        var update = Finish(AssetLoader.UpdateCatalogs(new[] { AssetLoader.MainCatalogKey }, false));

        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Contains(_log.Errors, e => e.StartsWith("Catalogue MainCatalog was not updated:", StringComparison.Ordinal) && e.Contains("SHA-256", StringComparison.Ordinal));
        update.Release();
        // The old catalogue stays in memory and nothing reaches the cache, so neither this run nor
        // the next start uses the damaged one.
        Assert.Equal(oldHash, AssetLoader.ResourceLocators[0].Hash);
        Assert.Empty(AssetLoader.CachedCatalogFiles());
        Assert.Equal("news v1", NewsText());
    }

    [Fact]
    public void A_bundle_with_an_entry_that_climbs_out_is_refused_whole()
    {
        // A data folder of its own under the fixture's root, laid out by hand because the content
        // build would refuse such an address.
        var runtime = Path.Combine(_content.Root, "evil", AssetLoader.RuntimeFolderName);
        Directory.CreateDirectory(Path.Combine(runtime, "bundles"));
        byte[] bundle;
        using (var ms = new MemoryStream())
        {
            // Disposing the archive writes the zip's directory, so the bytes may be taken only
            // after this block. leaveOpen keeps the stream usable until then.
            using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            {
                // The harmless entry comes first. The test later asks for exactly this one, so it
                // passes only if the bad entry rules out the whole bundle.
                using (var s = zip.CreateEntry("Assets/ok.txt").Open())
                    s.Write("fine"u8);
                using (var s = zip.CreateEntry("../../escaped.txt").Open())
                    s.Write("evil"u8);
            }
            bundle = ms.ToArray();
        }
        File.WriteAllBytes(Path.Combine(runtime, "bundles", "evil.bundle"), bundle);
        // Hash and size are those of the bundle just made, so its integrity check passes. The text
        // depends on the bundle, so loading it forces the bundle to be opened.
        var catalog = ContentCatalog.Write("Evil", new[]
        {
            new CatalogEntry { keys = { "evil.bundle" }, internalId = "{RuntimePath}/bundles/evil.bundle", provider = "Bundle", type = "Bundle", bundleName = "evil.bundle", hash = Downloader.Sha256Hex(bundle), size = bundle.Length },
            new CatalogEntry { keys = { "Assets/ok.txt" }, internalId = "Assets/ok.txt", provider = "Asset", type = "TextAsset", dependencies = { "evil.bundle" } },
        });
        File.WriteAllBytes(Path.Combine(runtime, "catalog.json"), catalog);
        // Signed like a real build, so that only the bundle's entry is left to refuse.
        using var key = CatalogSignature.ImportPrivateKeyPem(File.ReadAllText(TownHost.ContentBuilder.BuildOptions.DevelopmentSigningKeyFile));
        File.WriteAllText(Path.Combine(runtime, "catalog.sig"), CatalogSignature.Sign(catalog, key));
        // The settings carry the catalogue's real hash and the public half of the signing key, so
        // the catalogue itself is accepted.
        File.WriteAllText(Path.Combine(runtime, "settings.json"),
            "{ \"catalogLocations\": [ { \"keys\": [\"MainCatalog\"], \"internalId\": \"{RuntimePath}/catalog.json\", \"provider\": \"Catalog\", \"hash\": \"" + Downloader.Sha256Hex(catalog) + "\" } ],"
            + " \"catalogPublicKey\": \"" + CatalogSignature.ExportPublicKey(key) + "\" }");
        // The player of the constructor already runs on the fixture's content, so this data folder
        // gets a new player and a log of its own. The path is set after the player is created, as
        // in the constructor.
        using var player = new TestPlayer();
        using var log = new LogCapture();
        Application.streamingAssetsPath = Path.GetDirectoryName(runtime)!;
        var init = AssetLoader.InitializeAsync();
        Assert.True(player.PumpUntil(() => init.IsDone));

        var ok = AssetLoader.LoadAssetAsync<TextAsset>("Assets/ok.txt");
        Assert.True(player.PumpUntil(() => ok.IsDone));

        Assert.Equal(OperationStatus.Failed, ok.Status);
        // The message must quote the entry's name as it stands in the archive, and the file check
        // below confirms that nothing was written to the fixture's root.
        Assert.Contains(log.Errors, e => e.Contains("entry named '../../escaped.txt'", StringComparison.Ordinal) && e.Contains("refused", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(_content.Root, "escaped.txt")));
    }
}
