/*
 * Checks a map that keeps one cache per record type but draws the handles of all types from one
 * shared range, from 1 up to a maximum. NewLoadData picks a handle and a record of the requested
 * type; lookups and releases then need only the handle, which leads back to the right cache.
 * Failed requests are reported through the log, so each test captures it and several compare its
 * entries.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Brindor.Objects.Caches;
using Ostrik;
using Ostrik.Testing;

namespace TownHost.Tests.Core;

public sealed class DataCacheTypeMapTests : IDisposable
{
    private readonly TestPlayer _player = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        // Disposed in the reverse order of creation, so the capture ends while the player still
        // exists.
        _log.Dispose();
        _player.Dispose();
    }

    private abstract class LoadData
    {
        public string? path;
    }

    /// <summary>
    /// The two subtypes add nothing; they only give the map two types to keep apart.
    /// </summary>
    private sealed class TextLoad : LoadData
    {
    }

    private sealed class ImageLoad : LoadData
    {
    }

    /// <summary>
    /// The default maximum is so high that handles never wrap in tests that do not set one.
    /// </summary>
    private static DataCacheTypeMap<LoadData> Map(int max = int.MaxValue) => new(max, 8, 64);

    [Fact]
    public void With_every_small_handle_live_a_released_handle_is_the_next_one_given()
    {
        var map = Map(3);
        map.NewLoadData<TextLoad>(out var h1);
        map.NewLoadData<ImageLoad>(out var h2);
        map.NewLoadData<TextLoad>(out var h3);
        Assert.Equal(new[] { 1, 2, 3 }, new[] { h1, h2, h3 });

        Assert.True(map.ReleaseLoadDataByHandleId(2, null));
        // After 3 the search starts again at 1, finds it live and settles on 2. That handle
        // belonged to an ImageLoad, but the new record is a TextLoad: handles pass between types,
        // records do not.
        var reused = map.NewLoadData<TextLoad>(out var handle);

        Assert.Equal(2, handle);
        Assert.IsType<TextLoad>(reused);
        Assert.Same(reused, map.GetLoadDataByHandleId(2));
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void Handles_wrap_to_the_lowest_free_one_after_the_maximum()
    {
        var map = Map(3);
        for (var i = 0; i < 3; i++)
            map.NewLoadData<TextLoad>(out _);
        map.ReleaseLoadDataByHandleId(1, null);
        map.ReleaseLoadDataByHandleId(3, null);

        // The search goes past the maximum to 1, which is free. The next one skips 2, still live,
        // and takes 3.
        map.NewLoadData<ImageLoad>(out var afterMax);
        map.NewLoadData<ImageLoad>(out var next);

        Assert.Equal((1, 3), (afterMax, next));
    }

    [Fact]
    public void Records_of_different_subtypes_never_share_a_handle()
    {
        var map = Map();
        var handles = new List<int>();
        for (var i = 0; i < 20; i++)
        {
            if (i % 3 == 0)
            {
                map.NewLoadData<ImageLoad>(out var h);
                handles.Add(h);
            }
            else
            {
                map.NewLoadData<TextLoad>(out var h);
                handles.Add(h);
            }
            // Releases the record made just before, at i = 3, 7, 11, 15 and 19. Five of the twenty
            // go, which leaves the 15 expected at the end.
            if (i % 4 == 3)
                map.ReleaseLoadDataByHandleId(handles[i - 1], null);
        }

        var live = map.GetHandleCollection().ToList();
        Assert.Equal(live.Count, live.Distinct().Count());
        Assert.Equal(live.Count, live.Select(map.GetLoadDataByHandleId).Distinct().Count());
        foreach (var h in live)
        {
            var record = map.GetLoadDataByHandleId(h)!;
            // The cache found through the handle must be the one found through the record's type;
            // otherwise a release would put the record back in the wrong cache.
            var cache = record is TextLoad ? map.GetDataCache<TextLoad>(out _) : map.GetDataCache<ImageLoad>(out _);
            Assert.Same(cache, map.GetDataCacheByHandleId(h));
        }
        Assert.Equal(15, live.Count);
    }

    [Fact]
    public void A_released_record_is_cleared_and_reused_only_by_its_own_type()
    {
        var map = Map();
        var text = map.NewLoadData<TextLoad>(out var handle)!;
        text.path = "a.txt";
        var cleared = new List<LoadData>();

        map.ReleaseLoadDataByHandleId(handle, cleared.Add);
        // The ImageLoad is requested first, while the released TextLoad is free, to show that it
        // is not handed to another type.
        var image = map.NewLoadData<ImageLoad>(out _);
        var textAgain = map.NewLoadData<TextLoad>(out _);

        Assert.Equal(new LoadData[] { text }, cleared);
        Assert.NotSame(text, image);
        Assert.Same(text, textAgain);
        // The new records took handles 2 and 3, so the old handle leads to nothing, even though
        // its record is in use again.
        Assert.Null(map.GetLoadDataByHandleId(handle));
        Assert.Null(map.GetDataCacheByHandleId(handle));
    }

    [Fact]
    public void The_cache_of_a_type_is_created_once_under_its_type_index()
    {
        var map = Map();

        // The key is the index that TypeCacheUtil gives the type, so asking again finds the same
        // cache.
        var first = map.GetDataCache<TextLoad>(out var key);
        var second = map.GetDataCache<TextLoad>(out var sameKey);
        map.GetDataCache<ImageLoad>(out var otherKey);

        Assert.Same(first, second);
        Assert.Equal(key, sameKey);
        Assert.Equal(Brindor.Utils.TypeCacheUtil.GetIndex<TextLoad>(), key);
        Assert.NotEqual(key, otherKey);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(42)]
    public void Releasing_a_handle_not_in_use_is_logged_as_a_bug(int handle)
    {
        var map = Map();
        map.NewLoadData<TextLoad>(out var live);
        map.ReleaseLoadDataByHandleId(live, null);
        var cleared = 0;

        Assert.False(map.ReleaseLoadDataByHandleId(handle, _ => cleared++));
        // A handle that was once valid is treated like one never given: the result is false, the
        // callback is not called, and one error is logged per attempt.
        Assert.False(map.ReleaseLoadDataByHandleId(live, _ => cleared++));

        Assert.Equal(0, cleared);
        Assert.Equal(
            new[]
            {
                (LogType.Error, "#BUG# ReleaseHandle Failed, HandleId:" + handle + ", Type:0"),
                (LogType.Error, "#BUG# ReleaseHandle Failed, HandleId:" + live + ", Type:0"),
            },
            _log.Entries);
    }

    [Fact]
    public void With_every_handle_live_no_record_is_made_and_the_call_returns()
    {
        var map = Map(2);
        map.NewLoadData<TextLoad>(out _);
        map.NewLoadData<ImageLoad>(out _);

        // With handles 1 and 2 both live the search must give up instead of circling for ever. The
        // caller gets a null record and handle 0, which is not a valid handle.
        var none = map.NewLoadData<TextLoad>(out var handle);

        Assert.Null(none);
        Assert.Equal(0, handle);
        Assert.Equal(0, map.nextHandleId());
        // The direct call to nextHandleId above adds no second entry.
        var entry = Assert.Single(_log.Entries);
        Assert.Equal(LogType.Error, entry.type);
        Assert.Equal(2, map.GetHandleCollection().Count);
    }

    [Fact]
    public void Clear_drops_caches_and_handles_and_starts_again_at_one()
    {
        var map = Map();
        var old = map.NewLoadData<TextLoad>(out _)!;
        map.NewLoadData<TextLoad>(out var released);
        map.ReleaseLoadDataByHandleId(released, null);
        // Taken before Clear and read after it: the collection follows the map's contents, so it
        // empties and later shows the new handle.
        var handles = map.GetHandleCollection();

        map.Clear();

        Assert.Empty(handles);
        var fresh = map.NewLoadData<TextLoad>(out var handle);
        Assert.Equal(1, handle);
        // Clear drops the caches themselves, so records in use are not offered again.
        Assert.NotSame(old, fresh);
        Assert.Single(handles);
    }

    [Fact]
    public void A_maximum_below_one_is_refused()
    {
        // Handles begin at 1, so a maximum of 0 would leave none to give.
        Assert.Throws<ArgumentOutOfRangeException>(() => new DataCacheTypeMap<LoadData>(0, 8, 64));
    }
}
