/*
 * Checks a cache that gives out records under integer handles and takes them back for reuse.
 * NewData takes a free record or calls the factory, and picks the next handle not in use;
 * ReleaseData ends the handle and keeps the record. The factory here numbers its records through
 * _created, so a test can tell a reused record from a new one.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Brindor.Objects.Caches;

namespace TownHost.Tests.Core;

public sealed class DataCacheTests
{
    /// <summary>
    /// Counts the factory's calls and doubles as each record's serial number.
    /// </summary>
    private int _created;

    private sealed class Record
    {
        public Record(int serial) => this.serial = serial;

        public readonly int serial;
        public string? state;
    }

    private DataCache<Record> Cache() => new(() => new Record(++_created), 4);

    [Fact]
    public void New_records_get_handles_from_one_and_are_found_by_them()
    {
        var cache = Cache();

        var a = cache.NewData(out var ha);
        var b = cache.NewData(out var hb);

        Assert.Equal((1, 2), (ha, hb));
        Assert.Same(a, cache.GetData(1));
        Assert.True(cache.TryGetData(2, out var found));
        Assert.Same(b, found);
        Assert.Null(cache.GetData(3));
        Assert.False(cache.TryGetData(0, out _));
        Assert.Equal(new[] { a, b }, cache.AllSpawnedDatas());
    }

    /// <summary>
    /// After int.MaxValue the counter goes back to 1, not to 0 or a negative number. With two live
    /// records handles 1 and 2 are taken, so the next is 3. One step earlier int.MaxValue itself is
    /// still given out.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 0, 1)]
    [InlineData(int.MaxValue, 2, 3)]
    [InlineData(int.MaxValue - 1, 0, int.MaxValue)]
    [InlineData(int.MaxValue - 1, 2, int.MaxValue)]
    public void The_handle_counter_wraps_to_one_and_skips_live_handles(int counter, int live, int expected)
    {
        var cache = Cache();
        for (var i = 0; i < live; i++)
            cache.NewData(out _);
        // Standing in for two billion earlier handles.
        cache.lastHandleId = counter;

        cache.NewData(out var handle);

        Assert.Equal(expected, handle);
    }

    [Fact]
    public void A_released_record_is_handed_out_again_with_the_state_it_had()
    {
        var cache = Cache();
        var a = cache.NewData(out var ha);
        a.state = "loaded";
        var released = new List<Record>();

        cache.ReleaseData(ha, released.Add);
        Assert.Null(cache.GetData(ha));
        var again = cache.NewData(out var handle);

        Assert.Equal(new[] { a }, released);
        Assert.Same(a, again);
        // The cache does not clear a record, so whoever releases it must do so, for instance in
        // the callback. The record returns under handle 2, because the counter moves on even
        // though 1 is free.
        Assert.Equal("loaded", again.state);
        Assert.Equal(2, handle);
        Assert.Equal(1, _created);
    }

    [Fact]
    public void Releasing_a_handle_not_in_use_does_nothing()
    {
        var cache = Cache();
        var a = cache.NewData(out var ha);
        var calls = 0;

        // Neither a handle not given out nor one already released reaches the callback.
        cache.ReleaseData(ha + 1, _ => calls++);
        cache.ReleaseData(ha);
        cache.ReleaseData(ha, _ => calls++);

        Assert.Equal(0, calls);
        Assert.Same(a, cache.NewData(out _));
        Assert.Same(a, Assert.Single(cache.AllSpawnedDatas()));
    }

    [Fact]
    public void Clear_forgets_records_in_use_restarts_handles_and_keeps_the_free_ones()
    {
        var cache = Cache();
        var a = cache.NewData(out _);
        var b = cache.NewData(out var hb);
        var c = cache.NewData(out _);
        cache.ReleaseData(hb);
        var walked = new List<Record>();

        cache.Clear(walked.Add);

        // Sorted by serial, so that the test does not depend on the order of the walk.
        Assert.Equal(new[] { a, c }, walked.OrderBy(r => r.serial));
        Assert.Empty(cache.AllSpawnedDatas());
        // Only b was free when Clear ran, so it comes back first, as handle 1. The next call finds
        // no free record and makes the fourth; a and c are forgotten, not recycled.
        Assert.Same(b, cache.NewData(out var first));
        Assert.Equal(1, first);
        var fresh = cache.NewData(out var second);
        Assert.Equal(2, second);
        Assert.NotSame(a, fresh);
        Assert.NotSame(c, fresh);
        Assert.Equal(4, _created);
    }

    [Fact]
    public void Handles_from_an_outside_counter_skip_zero_and_handles_in_use()
    {
        var cache = Cache();
        // The first call rejects 0 and takes 5; the second rejects 5, which is live, and 0, then
        // takes 7. The empty queue shows that no extra number was drawn.
        var draws = new Queue<int>(new[] { 0, 5, 5, 0, 7 });

        cache.NewData(draws.Dequeue, out var first);
        cache.NewData(draws.Dequeue, out var second);

        Assert.Equal((5, 7), (first, second));
        Assert.Empty(draws);
        Assert.NotNull(cache.GetData(5));
        Assert.NotNull(cache.GetData(7));
    }

    [Fact]
    public void A_factory_that_gives_nothing_is_refused_without_taking_a_handle()
    {
        var cache = new DataCache<Record>(() => null!);

        Assert.Throws<InvalidOperationException>(() => cache.NewData(out _));
        Assert.Empty(cache.AllSpawnedDatas());
    }
}
