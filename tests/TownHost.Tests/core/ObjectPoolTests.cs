/*
 * Pins down how ObjectPool and the static ListPool reuse objects: the last one returned is handed
 * out first, the counts follow takes and returns, and an immediate second return is logged instead
 * of stored. Pool() builds a pool whose callbacks write into _calls, so a test can compare the
 * order of events. xUnit makes a new instance per test, so _calls and the log capture start empty,
 * and Dispose releases the capture before the player.
 */
using System;
using System.Collections.Generic;
using Brindor.Memories;
using Brindor.Memories.CollectionPools;
using Ostrik;
using Ostrik.Testing;

namespace TownHost.Tests.Core;

public sealed class ObjectPoolTests : IDisposable
{
    private readonly TestPlayer _player = new();
    private readonly LogCapture _log = new();
    private readonly List<string> _calls = new();

    public void Dispose()
    {
        _log.Dispose();
        _player.Dispose();
    }

    private sealed class Item
    {
        public int id;
    }

    /// <summary>
    /// The callbacks read the id at the moment they run, so an entry shows the object's state at
    /// that time.
    /// </summary>
    private ObjectPool<Item> Pool() => new(x => _calls.Add("get " + x.id), x => _calls.Add("release " + x.id));

    [Fact]
    public void Get_on_an_empty_pool_creates_and_Release_keeps_it_for_the_next_Get()
    {
        var pool = Pool();

        var item = pool.Get();
        item.id = 7;
        Assert.Equal((1, 1, 0), (pool.countAll, pool.countActive, pool.countInactive));

        pool.Release(item);
        Assert.Equal((1, 0, 1), (pool.countAll, pool.countActive, pool.countInactive));

        Assert.Same(item, pool.Get());
        Assert.Equal((1, 1, 0), (pool.countAll, pool.countActive, pool.countInactive));
        // The first entry is "get 0" because the take callback ran inside Get, before the test set
        // the id to 7.
        Assert.Equal(new[] { "get 0", "release 7", "get 7" }, _calls);
    }

    [Fact]
    public void Free_objects_come_back_last_returned_first()
    {
        var pool = new ObjectPool<Item>(null, null);
        var first = pool.Get();
        var second = pool.Get();

        pool.Release(first);
        pool.Release(second);

        Assert.Same(second, pool.Get());
        Assert.Same(first, pool.Get());
        Assert.Equal(2, pool.countAll);
    }

    [Fact]
    public void Returning_the_object_on_top_of_the_free_stack_again_is_logged_and_ignored()
    {
        var pool = Pool();
        var item = pool.Get();
        pool.Release(item);
        _calls.Clear();

        pool.Release(item);

        Assert.Equal(new[] { (LogType.Error, "Internal error. Trying to destroy object that is already released to pool.") }, _log.Entries);
        Assert.Empty(_calls);
        Assert.Equal(1, pool.countInactive);
        Assert.Same(item, pool.Get());
        // The second Get must create a new object; had the repeated return been stored, it would
        // hand out the same item twice.
        Assert.NotSame(item, pool.Get());
    }

    /// <summary>
    /// ListPool is static and reached through its element type, so a type private to this class
    /// keeps lists from other tests out.
    /// </summary>
    private sealed class Probe
    {
    }

    [Fact]
    public void ListPool_hands_a_released_list_out_again_emptied()
    {
        var list = ListPool<Probe>.Get();
        list.Add(new Probe());
        list.Add(new Probe());

        ListPool<Probe>.Release(list);
        var again = ListPool<Probe>.Get();
        ListPool<Probe>.Recycle(again);
        var third = ListPool<Probe>.Get();

        Assert.Same(list, again);
        Assert.Same(list, third);
        Assert.Empty(third);
        Assert.NotSame(third, ListPool<Probe>.Get());
        Assert.Empty(_log.Entries);
    }
}
