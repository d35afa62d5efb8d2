/*
 * Runs AASManager and the catalogue and bundle calls of AAS against a content server on the local
 * machine. The constructor builds the content, starts the server, points the static AAS settings
 * at both and creates a manager that has not been started. Most tests then call Started to reach
 * phase 4 before they check for updates or download. Faults set on the server produce errors,
 * delays and wrong bytes, and its request count shows when the network was used.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using Brindor.AASAssets;
using Ostrik;
using Ostrik.Addressables;
using Ostrik.Testing;
using TownHost.ContentServer;
using TownHost.Tests.Shared;

namespace TownHost.Tests.Assets;

/// <summary>
/// Counts how often the manager's event fires. The event finds Heard by its name on the target
/// object, so the method is public and the tests pass nameof.
/// </summary>
public sealed class CatalogListener : ScriptBehaviour
{
    public int heard;

    public void Heard() => heard++;
}

public sealed class AASManagerTests : IDisposable
{
    private readonly ContentFixture _content = new();
    private readonly LoopbackContentServer _server;
    private readonly TestPlayer _player = new();
    private readonly LogCapture _log = new();
    private AASManager _manager = null!;

    public AASManagerTests()
    {
        // The server starts first because its address goes into the override, which is in place
        // before InitEnterPlay runs. Starting the manager is left to the tests, so that they can
        // choose the check and change settings before it.
        _server = LoopbackContentServer.Start(_content.Network);
        Application.streamingAssetsPath = _content.Data;
        AAS.cdnRootsOverride = new List<string> { _server.BaseUrl };
        AAS.InitEnterPlay();
        AASProjConfig.InitEnterPlay();
        AASProjConfig.PlayerVersion = "1.0.0";
        _player.LoadScene("boot", _ => _manager = new Scenoid("AAS").AddComponent<AASManager>());
    }

    public void Dispose()
    {
        // The override is static and would otherwise send later tests to a server that has
        // stopped. The content is deleted last, since the server serves files from it.
        AAS.cdnRootsOverride = null;
        _log.Dispose();
        _player.Dispose();
        _server.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// Pumps frames until the task ends and throws its failure as the AggregateException, so a test
    /// that expects false or a logged warning also proves that the task did not fail.
    /// </summary>
    private void Run(Task task)
    {
        Assert.True(_player.PumpUntil(() => task.IsCompleted), "the task did not finish");
        if (task.IsFaulted)
            throw task.Exception!;
    }

    private T Run<T>(Task<T> task)
    {
        // The cast selects the overload for a plain Task; without it this method would call itself
        // without end.
        Run((Task)task);
        return TestPlayer.ResultOf(task);
    }

    /// <summary>
    /// Stops the test here if start-up does not reach phase 4, so that later checks do not fail for
    /// that reason.
    /// </summary>
    private void Started(bool check)
    {
        Run(_manager.InitAsync(check));
        Assert.Equal(4, _manager.opInitPhase);
    }

    [Fact]
    public void Start_up_without_checking_reads_the_packaged_setting_only_and_ends_in_phase_4()
    {
        Assert.Same(_manager, AASManager.Instance);
        Assert.Equal(0, _manager.opInitPhase);
        Assert.False(_manager.hasInitStarted);

        var task = _manager.InitAsync(false);
        // No frame has run since the call, so the flag is set before the first wait inside
        // InitAsync.
        Assert.True(_manager.isInitiating);
        Run(task);

        Assert.Equal((4, true, true, false), (_manager.opInitPhase, _manager.hasInitStarted, _manager.hasInitDone, _manager.hasInitError));
        // No request reached the server, so the setting checked below was read from the packaged
        // content.
        Assert.Equal(0, _server.RequestCount);
        Assert.Single(AssetLoader.ResourceLocators);
        Assert.Equal("p1.0.0_b7(res2)", AAS.localSetting!.ToString());
    }

    [Fact]
    public void Start_up_with_checking_fetches_the_setting_from_the_content_network()
    {
        Started(true);
        Assert.Equal("res2", AAS.remoteSetting!.AssetVersion);
        Assert.Equal(_server.BaseUrl, AAS.remoteCDNRoot);
    }

    [Fact]
    public void A_loader_slower_than_the_time_out_ends_in_phase_11()
    {
        var aa = Path.Combine(_content.Data, AssetLoader.RuntimeFolderName);
        var built = JsonUtility.FromJson<RuntimeSettings>(File.ReadAllText(Path.Combine(aa, "settings.json")))!;
        // The packaged settings are rewritten so that the main catalogue comes from a server path
        // whose answers are held back. Hash and public key keep their built values, so the
        // location is what differs.
        File.WriteAllText(Path.Combine(aa, "settings.json"),
            "{ \"catalogLocations\": [ { \"keys\": [\"MainCatalog\"], \"internalId\": \"" + _server.BaseUrl + "/slow/catalog.json\", \"provider\": \"Catalog\", \"hash\": \"" + _content.Result.CatalogHash + "\" } ],"
            + " \"catalogPublicKey\": \"" + built.catalogPublicKey + "\" }");
        _server.Faults.PathFilter = "/slow/";
        _server.Faults.Hold = true;
        _manager.checkTimeOut = 1f;

        var task = _manager.InitAsync(false);
        // Time is advanced only after the request has arrived, so the loader is known to be
        // waiting in phase 2.
        Assert.True(_player.PumpUntil(() => _server.RequestCount == 1));
        Assert.Equal(2, _manager.opInitPhase);
        // After 0.9 s the limit of 1 s is not reached; another 0.2 s makes 1.1 s and passes it.
        _player.Step(0.9f);
        Assert.Equal(2, _manager.opInitPhase);
        _player.Step(0.2f);
        _player.Step();
        Run(task);

        // Done and error are both set: hasInitDone says that start-up has ended, not that it
        // succeeded.
        Assert.Equal((11, true, true), (_manager.opInitPhase, _manager.hasInitDone, _manager.hasInitError));
    }

    [Fact]
    public void A_check_without_changes_gives_an_empty_list_and_fires_nothing()
    {
        Started(false);
        var listener = _manager.scenoid.AddComponent<CatalogListener>();
        _manager.onCatalogsNeedUpdate.calls.Add(new PersistentCall { target = listener, methodName = nameof(CatalogListener.Heard) });
        // Null means that no check has given a result, while an empty list means that a check
        // found nothing to update.
        Assert.Null(_manager.needUpdateCatalogs);

        Run(_manager.CheckCatalogUpdate());

        Assert.NotNull(_manager.needUpdateCatalogs);
        Assert.Empty(_manager.needUpdateCatalogs!);
        Assert.Equal(0, listener.heard);
    }

    [Fact]
    public void A_changed_catalogue_is_signalled_updated_and_its_new_content_used()
    {
        Started(false);
        var listener = _manager.scenoid.AddComponent<CatalogListener>();
        _manager.onCatalogsNeedUpdate.calls.Add(new PersistentCall { target = listener, methodName = nameof(CatalogListener.Heard) });
        // The content changes after start-up, so the manager still holds the old catalogue when it
        // checks.
        _content.ChangeRemote("news v2");
        _content.BuildNetworkUpdate();

        Run(_manager.CheckCatalogUpdate());
        Assert.Equal(new[] { AssetLoader.MainCatalogKey }, _manager.needUpdateCatalogs);
        Assert.Equal(1, listener.heard);

        // The check only names the changed catalogues; this call brings in the new one, after
        // which the same address loads the new text.
        var updated = Run(AAS.UpdateCatalogs(_manager.needUpdateCatalogs));
        Assert.Equal(_content.Result.CatalogHash, Assert.Single(updated!).Hash);
        var handle = AAS.LoadAssetAsync<TextAsset>(ContentFixture.NewsAddress);
        Assert.Equal("news v2", Run(AAS.WaitLoadedResultAsync<TextAsset>(handle))!.text);

        Assert.True(AAS.DeleteCatalogRemoteCacheFile());
        Assert.Empty(AssetLoader.CachedCatalogFiles());
        // The first call removed the cached files, so the second has nothing to delete and returns
        // false.
        Assert.False(AAS.DeleteCatalogRemoteCacheFile());
    }

    [Fact]
    public void A_failed_check_logs_one_warning_line_and_leaves_no_list()
    {
        Started(false);
        _server.Faults.ErrorStatus = 500;
        Run(_manager.CheckCatalogUpdate());
        Assert.Null(_manager.needUpdateCatalogs);
        // The boot handles it: one line, no error or exception that a crash report would pick up.
        Assert.Single(_log.Messages(LogType.Warning), m => m.StartsWith("#AAS# Catalogue check failed: ", StringComparison.Ordinal) && m.Contains("answered HTTP 500", StringComparison.Ordinal));
        Assert.Empty(_log.Errors.Concat(_log.Messages(LogType.Exception)));
    }

    // The check has answered and the loop has gone back to waiting (its continuation runs a frame later).
    private void CheckDone(int requests)
    {
        Assert.True(_player.PumpUntil(() => _server.RequestCount == requests && _manager.needUpdateCatalogs is not null));
        // Steps of zero seconds run frames without using up any of the next waiting time.
        _player.Step(0f);
        _player.Step(0f);
    }

    [Fact]
    public void The_periodic_check_starts_once_and_a_new_period_replaces_the_old()
    {
        Started(false);
        // A period of 0 starts no loop.
        _manager.StartPeriodCheckUpdate(0f);
        Assert.False(_manager.isPeriodCheckRunning);

        _manager.StartPeriodCheckUpdate(60f);
        Assert.True(_manager.isPeriodCheckRunning);
        Assert.True(_player.PumpUntil(() => _manager.needUpdateCatalogs is not null));
        // The server's count is a running total, so the checks below are counted from this value.
        var checks = _server.RequestCount;
        _manager.StartPeriodCheckUpdate(30f);
        Assert.Equal(30f, _manager.periodCheckUpdate);

        // The wait under way keeps its 60 seconds; the next one takes 30.
        _player.Step(59f);
        Assert.Equal(checks, _server.RequestCount);
        _player.Step(1.5f);
        CheckDone(checks + 1);
        _player.Step(29f);
        Assert.Equal(checks + 1, _server.RequestCount);
        _player.Step(1.5f);
        CheckDone(checks + 2);

        _manager.StopPeriodCheckUpdate();
        // 31 s go past the period, so a loop still checking would send a request. The running flag
        // may fall only some frames after the stop, so it is pumped for.
        _player.Step(31f);
        Assert.True(_player.PumpUntil(() => !_manager.isPeriodCheckRunning));
        Assert.Equal(checks + 2, _server.RequestCount);
    }

    [Fact]
    public void Remote_bundles_are_collected_downloaded_with_progress_and_then_cost_nothing()
    {
        Started(false);
        var locations = AAS.GetRemoteBundleLocations(AssetLoader.ResourceLocators)!;
        // The packaged bundles are left out of the list, as they need no download.
        Assert.Equal(new[] { "remote.bundle" }, locations.Select(l => l.PrimaryKey));
        Assert.Null(AAS.GetRemoteBundleLocations(null));
        // Sums the bytes still to fetch and is computed anew at each call, so it follows the
        // cache: above 0 before the download, 0 after it, and above 0 again once the cache is
        // cleared. Locations without size data count as 0.
        long Size() => locations.Sum(l => l.Data is ILocationSizeData d ? d.ComputeSize(l) : 0L);
        Assert.True(Size() > 0);

        var progress = new List<float>();
        Assert.True(Run(AAS.DownloadRemoteBundles(locations, progress.Add)));
        Assert.Equal(1f, progress[^1]);
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
        Assert.Equal(0, Size());

        // With the bundle already loaded the download is done at the first test: one call, with 1.
        var news = AAS.LoadAssetAsync<TextAsset>(ContentFixture.NewsAddress);
        Run(AAS.WaitLoadedResultAsync<TextAsset>(news));
        progress.Clear();
        Assert.True(Run(AAS.DownloadRemoteBundles(locations, progress.Add)));
        Assert.Equal(new[] { 1f }, progress);

        AAS.ClearAllBundleCache();
        Assert.False(Directory.Exists(BundleCache.Root));
        Assert.True(Size() > 0);
    }

    [Fact]
    public void A_download_without_locations_is_false_and_reports_no_progress()
    {
        Started(false);
        var progress = new List<float>();
        // Null locations end in false rather than an exception, and the progress callback is not
        // called.
        Assert.False(Run(AAS.DownloadRemoteBundles(null, progress.Add)));
        Assert.Empty(progress);
    }

    [Fact]
    public void A_failed_download_is_false_and_the_old_content_stays()
    {
        Started(false);
        // The server now sends altered bytes, so the download must end in false without failing
        // the task. The packaged text still loads afterwards.
        _server.Faults.WrongBytes = true;
        Assert.False(Run(AAS.DownloadRemoteBundles(AAS.GetRemoteBundleLocations(AssetLoader.ResourceLocators))));
        var hello = AAS.LoadAssetAsync<TextAsset>("Assets/Texts/hello.txt");
        Assert.Equal("hello town", Run(AAS.WaitLoadedResultAsync<TextAsset>(hello))!.text);
    }

    [Fact]
    public void Resource_locations_of_the_script_label_are_found_by_type()
    {
        Started(false);
        // The label alone is not enough: the type must match too. Two text assets carry it, and
        // asking for sprites gives false with a null list.
        Assert.True(AAS.GetResourceLocations("LuaCode", typeof(TextAsset), out var found));
        Assert.Equal(2, found!.Count);
        Assert.False(AAS.GetResourceLocations("LuaCode", typeof(Sprite), out var none));
        Assert.Null(none);
        // An asset reference works as a key like a string does, and a null type sets no filter.
        Assert.True(AAS.GetResourceLocations(new AssetReference("Assets/Texts/hello.txt"), null, out _));
        // The placeholder is replaced by the streaming assets path with the aa folder added.
        Assert.Equal(_content.Data + "/aa/bundles/texts.bundle", AAS.ResolveInternalId("{RuntimePath}/bundles/texts.bundle"));
    }
}
