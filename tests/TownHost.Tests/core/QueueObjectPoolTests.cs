/*
 * Covers QueueObjectPool, which hands out free objects in first in, first out order and asks a
 * factory when none is left. Pool() wires the factory and both callbacks to _calls, while Create()
 * numbers its objects from 1, so an id tells when an object was made and _created tells how often.
 * Preloading, null results from the factory and null returns are the edge cases covered.
 */
using System;
using System.Collections.Generic;
using Brindor.Memories.Pools;

namespace TownHost.Tests.Core;

public sealed class QueueObjectPoolTests
{
    private readonly List<string> _calls = new();
    private int _created;

    private sealed class Item
    {
        public Item(int id) => this.id = id;

        public readonly int id;
    }

    private Item? Create()
    {
        _created++;
        _calls.Add("new " + _created);
        return new Item(_created);
    }

    private QueueObjectPool<Item> Pool(int preload, Func<Item?>? factory = null) =>
        new(preload, factory ?? Create, x => _calls.Add("get " + x.id), x => _calls.Add("release " + x.id));

    /// <summary>
    /// Zero preloads nothing, 1 to 3 are raised to 4, and larger values are taken as given. The Get
    /// after the preloaded ones must therefore carry the id created + 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 4)]
    [InlineData(2, 4)]
    [InlineData(3, 4)]
    [InlineData(4, 4)]
    [InlineData(8, 8)]
    public void Preload_creates_at_least_four_objects_without_the_callbacks(int preload, int created)
    {
        var pool = Pool(preload);

        Assert.Equal(created, _created);
        Assert.DoesNotContain(_calls, c => c.StartsWith("get", StringComparison.Ordinal) || c.StartsWith("release", StringComparison.Ordinal));
        for (var i = 1; i <= created; i++)
            Assert.Equal(i, pool.GetObject()!.id);
        Assert.Equal(created, _created);
        Assert.Equal(created + 1, pool.GetObject()!.id);
    }

    [Fact]
    public void A_negative_preload_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Pool(-1));
    }

    [Fact]
    public void Preloading_skips_the_slots_the_factory_leaves_empty()
    {
        var calls = 0;
        // Calls 1 and 3 give null, calls 2 and 4 create ids 1 and 2, so four slots yield two
        // queued objects.
        var pool = Pool(4, () => ++calls % 2 == 0 ? Create() : null);

        Assert.Equal(4, calls);
        Assert.Equal(1, pool.GetObject()!.id);
        Assert.Equal(2, pool.GetObject()!.id);
        Assert.Equal(4, calls);
        _calls.Clear();

        // Once the queue is empty, a factory that gives nothing gives the caller nothing.
        Assert.Null(pool.GetObject());
        // The fifth call is odd and gives null, and the take callback must not run on it.
        Assert.Equal(5, calls);
        Assert.Empty(_calls);
    }

    [Fact]
    public void GetObject_on_an_empty_pool_calls_the_factory_then_the_take_callback()
    {
        var pool = Pool(0);

        var item = pool.GetObject()!;

        Assert.Equal(new[] { "new 1", "get 1" }, _calls);
        Assert.Equal(1, item.id);
    }

    [Fact]
    public void Returned_objects_queue_behind_the_free_ones()
    {
        var pool = Pool(4);
        var first = pool.GetObject()!;
        _calls.Clear();

        pool.ReturnObject(first);

        Assert.Equal(new[] { "release 1" }, _calls);
        // Object 1 went to the back, behind 2, 3 and 4, and no fifth object was made.
        Assert.Equal(new[] { 2, 3, 4, 1 }, new[] { pool.GetObject()!.id, pool.GetObject()!.id, pool.GetObject()!.id, pool.GetObject()!.id });
        Assert.Equal(4, _created);
    }

    [Fact]
    public void Returning_nothing_is_ignored()
    {
        var pool = Pool(0);

        pool.ReturnObject(null);

        Assert.Empty(_calls);
        // Had null been queued, this call would return it instead of creating object 1.
        Assert.Equal(1, pool.GetObject()!.id);
        Assert.Equal(1, _created);
    }
}
