/*
 * Tests the handles that AAS gives out for asset and scene loads: how their records complete, call
 * back, get released and are reused. A load usually finishes while the player is pumped, so the
 * tests call Done or Finished before they read a result. The constructor prepares the static AAS
 * class with the fixture's content before each test, because its state is shared.
 */
using System;
using System.Collections.Generic;
using System.Reflection;
using System.Threading.Tasks;
using Brindor.AASAssets;
using Ostrik;
using Ostrik.Testing;
using TownHost.Tests.Shared;

namespace TownHost.Tests.Assets;

public sealed class AASLoadingTests : IDisposable
{
    private const string Hello = "Assets/Texts/hello.txt";
    private readonly ContentFixture _content = new();
    private readonly TestPlayer _player = new();
    private readonly LogCapture _log = new();
    private readonly List<string> _calls = new();

    public AASLoadingTests()
    {
        // The content path is set before the assets are initialised, so that they are read from
        // the fixture's folder.
        Application.streamingAssetsPath = _content.Data;
        AAS.InitEnterPlay();
        _player.InitializeAssets();
    }

    public void Dispose()
    {
        // Disposal runs against the order of creation: the content goes last, after the player
        // that loads from it.
        _log.Dispose();
        _player.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// Frames are pumped before the result is taken, since GetResult on an unfinished task would
    /// block the thread that runs them. It also rethrows a failure as itself, not wrapped in an
    /// AggregateException.
    /// </summary>
    private T Finished<T>(Task<T> task)
    {
        Assert.True(_player.PumpUntil(() => task.IsCompleted));
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// The handle must still be live: a released one has no record, and the lookup would end in a
    /// null reference.
    /// </summary>
    private void Done(int handle) => Assert.True(_player.PumpUntil(() => AAS.GetLoaderDataBase(handle)!.IsLoadDone()));

    [Fact]
    public void Two_loads_of_one_address_get_two_handles_and_records()
    {
        var a = AAS.LoadAssetAsync<TextAsset>(Hello);
        var b = AAS.LoadAssetAsync<TextAsset>(Hello);
        Assert.NotEqual(AAS.InvalidHandle, a);
        Assert.NotEqual(a, b);
        Assert.NotSame(AAS.GetLoaderDataBase(a), AAS.GetLoaderDataBase(b));
        Done(b);

        // Releasing one handle must not take the asset from the other, although both name the same
        // address.
        Assert.True(AAS.ReleaseHandle(a));
        var data = AAS.GetLoaderData<TextAsset>(b)!;
        Assert.True(data.IsLoadSuccess());
        Assert.Equal("hello town", data.GetValidResult()!.text);
        Assert.Equal(Hello, data.path);
    }

    [Fact]
    public void A_callback_set_before_completion_runs_then_and_a_later_one_replaces_it()
    {
        var handle = AAS.LoadAssetAsync<TextAsset>(Hello, (h, t) => _calls.Add("first " + t!.text));
        var data = AAS.GetLoaderData<TextAsset>(handle)!;
        data.SetCallback((h, t) => _calls.Add($"second {h == handle} {t!.text}"));
        // The typeless callback has its own slot: it does not replace the typed one, and it runs
        // before it.
        data.SetCallbackTypeless((h, o) => _calls.Add("typeless " + ((TextAsset)o!).name));
        Assert.Empty(_calls);
        Done(handle);

        Assert.Equal(new[] { "typeless hello", "second True hello town" }, _calls);
        Assert.True(data.hasOnCompleted);
        // The load is already complete, so this callback runs inside the call, without a further
        // frame.
        data.SetCallback((h, t) => _calls.Add("late " + t!.text));
        Assert.Equal("late hello town", _calls[^1]);
        // Completing again logs a line and calls nobody, so the count stays at 3.
        data.OnComplete();
        Assert.Contains($"Multiple Call On Complete: {handle}", _log.Messages(LogType.Log));
        Assert.Equal(3, _calls.Count);
    }

    [Fact]
    public void Release_twice_is_true_then_false_and_listeners_hear_it_once()
    {
        var heard = new List<int>();
        AAS.eHandleWillRelease += heard.Add;
        var handle = AAS.LoadAssetAsync<TextAsset>(Hello);
        Done(handle);

        Assert.True(AAS.ReleaseHandle(handle));
        // The record went with the first release, so the second finds none and raises no event.
        Assert.False(AAS.ReleaseHandle(handle));
        Assert.Equal(new[] { handle }, heard);
        Assert.Null(AAS.GetLoaderDataBase(handle));
    }

    [Fact]
    public void A_released_record_is_reused_by_the_next_load_of_its_type()
    {
        var cache = AAS.GetOrAddLoaderCache<TextAsset>();
        var first = AAS.LoadAssetAsync<TextAsset>(Hello);
        var record = AAS.GetLoaderDataBase(first);
        AAS.ReleaseHandle(first);
        // Counted after the release, so the returned record is included and the next load must
        // lower the count by one.
        var free = cache.GetCacheSize();

        var second = AAS.LoadAssetAsync<TextAsset>(Hello);
        Assert.Equal(free - 1, cache.GetCacheSize());
        Assert.Same(record, AAS.GetLoaderDataBase(second));
        Assert.Equal(second, record!.handleID);
    }

    [Fact]
    public void A_refused_request_gives_0_and_an_unknown_address_completes_empty()
    {
        Assert.Equal(AAS.InvalidHandle, AAS.LoadAssetAsync<TextAsset>(string.Empty));
        var missing = AAS.LoadAssetAsync<TextAsset>("Assets/none.txt", (h, t) => _calls.Add("got " + (t is null)));
        // No frame has been pumped yet: an unknown address completes within the load call, yet
        // still gets a handle and a record.
        Assert.Equal(new[] { "got True" }, _calls);
        Assert.False(AAS.GetLoaderDataBase(missing)!.IsLoadSuccess());
        Assert.False(AAS.IsAnyLoading());
    }

    [Fact]
    public void Scene_handles_are_not_asset_records_and_unload_leaves_the_load_handle_live()
    {
        var scene = AAS.LoadAdditiveSceneAsync("Assets/Scenes/Market.json", (h, s) => _calls.Add("scene " + s.Scene.name));
        Assert.True(AAS.IsAnyLoading());
        // The typed lookup gives null for a scene handle, while GetLoaderDataBase finds its
        // record.
        Assert.Null(AAS.GetLoaderData<OstrikObject>(scene));
        Done(scene);
        Assert.Equal(new[] { "scene Market" }, _calls);
        Assert.NotNull(Scenoid.Find("MarketRoot"));

        // Unloading is an operation with its own handle, so both handles need a release at the
        // end.
        var unload = AAS.UnloadSceneAsync(scene);
        Done(unload);
        Assert.Null(Scenoid.Find("MarketRoot"));
        Assert.NotNull(AAS.GetLoaderDataBase(scene));
        Assert.Equal(AAS.InvalidHandle, AAS.UnloadSceneAsync(unload + 1000));
        Assert.True(AAS.ReleaseHandle(unload));
        Assert.True(AAS.ReleaseHandle(scene));
    }

    [Fact]
    public void WaitLoadedResultAsync_gives_the_asset_or_nothing_when_released_meanwhile()
    {
        var kept = AAS.LoadAssetAsync<TextAsset>(Hello);
        var released = AAS.LoadAssetAsync<TextAsset>(Hello);
        // Both waits start before the release, so one of them loses its record while waiting and
        // must still end, with null.
        var keptTask = AAS.WaitLoadedResultAsync<TextAsset>(kept);
        var releasedTask = AAS.WaitLoadedResultAsync<TextAsset>(released);
        AAS.ReleaseHandle(released);
        Assert.True(_player.PumpUntil(() => keptTask.IsCompleted && releasedTask.IsCompleted));

        Assert.Equal("hello town", Finished(keptTask)!.text);
        Assert.Null(Finished(releasedTask));
        Assert.Null(Finished(AAS.WaitLoadedResultAsync<TextAsset>(12345)));
    }

    [Fact]
    public void Handles_wrap_past_the_largest_value_and_skip_0_and_live_handles()
    {
        var live = AAS.LoadAssetAsync<TextAsset>(Hello);
        // The counter is set by reflection, as reaching the wrap by loading is impractical. One
        // more than int.MaxValue wraps to int.MinValue.
        typeof(AAS).GetField("_genUniqueID", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, int.MaxValue);
        Assert.Equal(int.MinValue, AAS.NextHandleID());
        typeof(AAS).GetField("_genUniqueID", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, -1);
        // After -1 comes 0, which is the invalid handle and is skipped. The next is 1, or 2 if the
        // live load already holds 1.
        Assert.Equal(live == 1 ? 2 : 1, AAS.NextHandleID());
    }
}
