/*
 * Checks LRUCache, which keeps unique items from least to most recently added and drops the oldest
 * ones when a new item would exceed the capacity. Tests that care about evictions build the cache
 * through the Cache helper, whose listener records each item about to be dropped in _evicting.
 * They then compare that record and the cache's own order with what the sequence of adds should
 * leave behind.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;
using Brindor.Collections.Sets;

namespace TownHost.Tests.Core;

public sealed class LRUCacheTests
{
    /// <summary>
    /// Holds the dropped items in order of eviction. xUnit makes a new instance of the class for
    /// each test, so it starts empty.
    /// </summary>
    private readonly List<string> _evicting = new();

    /// <summary>
    /// The listener's assertions run inside the Add that causes an eviction, so a wrong sender or
    /// argument fails the test at that call.
    /// </summary>
    private LRUCache<string> Cache(int capacity)
    {
        var cache = new LRUCache<string>(capacity);
        cache.DiscardingOldestItem += (sender, args) =>
        {
            Assert.Same(cache, sender);
            Assert.Same(EventArgs.Empty, args);
            // Listeners run before the eviction, so the item about to go is still there.
            var oldest = cache.Oldest;
            var present = cache.Contains(oldest);
            Assert.True(present);
            _evicting.Add(oldest);
        };
        return cache;
    }

    [Fact]
    public void Adding_an_item_again_refreshes_it_so_the_other_one_is_evicted()
    {
        var cache = Cache(2);

        cache.Add("a");
        cache.Add("b");
        // The order goes from a, b to b, a, which makes "b" the oldest when "c" needs room.
        cache.Add("a");
        cache.Add("c");

        Assert.Equal(new[] { "b" }, _evicting);
        Assert.Equal(new[] { "a", "c" }, cache);
        var evictedThere = cache.Contains("b");
        Assert.False(evictedThere);
        Assert.Equal(2, cache.Count);
    }

    [Fact]
    public void Refreshing_an_item_keeps_the_count()
    {
        var cache = Cache(3);
        cache.Add("a");
        cache.Add("b");

        cache.Add("a");

        Assert.Equal(2, cache.Count);
        Assert.Equal("b", cache.Oldest);
        Assert.Equal(new[] { "b", "a" }, cache);
    }

    [Fact]
    public void A_full_cache_keeps_evicting_the_oldest_in_order()
    {
        var cache = Cache(3);

        // "d" and "e" push out "a" and "b", leaving c, d, e. "b" is then a new item again and
        // pushes out "c", and "f" pushes out "d".
        foreach (var item in new[] { "a", "b", "c", "d", "e", "b", "f" })
            cache.Add(item);

        Assert.Equal(new[] { "a", "b", "c", "d" }, _evicting);
        Assert.Equal(new[] { "e", "b", "f" }, cache);
        Assert.Equal(new[] { "e", "b", "f" }, cache.Select(x => x));
    }

    [Fact]
    public void Capacity_zero_never_evicts()
    {
        // A capacity of zero means no limit, so the count simply grows with each new item.
        var cache = Cache(0);

        for (var i = 0; i < 2500; i++)
            cache.Add("k" + i);

        Assert.Empty(_evicting);
        Assert.Equal(2500, cache.Count);
    }

    [Fact]
    public void The_default_capacity_is_one_thousand()
    {
        var cache = new LRUCache<string>();

        // The bound is inclusive, so 1001 items go in and only "k0" has to leave.
        for (var i = 0; i <= 1000; i++)
            cache.Add("k" + i);

        Assert.Equal(1000, cache.Capacity);
        Assert.Equal(1000, cache.Count);
        Assert.Equal("k1", cache.Oldest);
    }

    [Fact]
    public void A_negative_capacity_is_refused()
    {
        var error = Assert.Throws<InvalidOperationException>(() => new LRUCache<string>(-1));
        Assert.Equal("LRUCache capacity must be positive.", error.Message);

        var cache = new LRUCache<string>(2);
        error = Assert.Throws<InvalidOperationException>(() => cache.Capacity = -1);
        Assert.Equal("LRUCache capacity must be positive.", error.Message);
        // The refused assignment must keep the previous capacity.
        Assert.Equal(2, cache.Capacity);
    }

    [Fact]
    public void Lowering_the_capacity_evicts_down_to_it_on_the_next_new_item()
    {
        var cache = Cache(4);
        foreach (var item in new[] { "a", "b", "c", "d" })
            cache.Add(item);

        // Neither lowering the capacity nor refreshing "d" evicts anything. The new item "e" does:
        // "a", "b" and "c" leave one by one until "d" and "e" fit the limit of two, with the event
        // raised for each.
        cache.Capacity = 2;
        cache.Add("d");
        Assert.Empty(_evicting);
        cache.Add("e");

        Assert.Equal(new[] { "a", "b", "c" }, _evicting);
        Assert.Equal(new[] { "d", "e" }, cache);
    }

    [Fact]
    public void Remove_and_Clear_drop_items_without_raising_the_event()
    {
        var cache = Cache(2);
        cache.Add("a");
        cache.Add("b");

        Assert.True(cache.Remove("a"));
        Assert.False(cache.Remove("a"));
        Assert.Equal("b", cache.Oldest);
        // Removing "a" left one free place, so "c" fits without an eviction.
        cache.Add("c");
        cache.Clear();

        Assert.Empty(_evicting);
        Assert.Empty(cache);
        // An empty cache has no oldest item, and reading it throws instead of giving null.
        Assert.Throws<InvalidOperationException>(() => cache.Oldest);
        cache.Add("a");
        Assert.Equal("a", cache.Oldest);
    }

    [Fact]
    public void CopyTo_writes_least_recent_first()
    {
        var cache = Cache(0);
        cache.Add("a");
        cache.Add("b");
        // The refresh puts "a" behind "b", so the copy starts with "b".
        cache.Add("a");
        var target = new string[3];

        cache.CopyTo(target, 1);

        Assert.Equal(new[] { null, "b", "a" }, target);
        // Two items do not fit into a three-element array from index 2.
        Assert.Throws<ArgumentException>(() => cache.CopyTo(target, 2));
        Assert.False(cache.IsReadOnly);
    }

    [Fact]
    public void The_typed_walk_cannot_be_reset_the_untyped_one_can_and_changes_fail_the_walk()
    {
        var cache = Cache(0);
        cache.Add("a");
        cache.Add("b");
        // The two casts obtain the generic and the non-generic walker, of which only the second
        // supports Reset.
        IEnumerator<string> typed = ((IEnumerable<string>)cache).GetEnumerator();
        IEnumerator untyped = ((IEnumerable)cache).GetEnumerator();

        Assert.True(typed.MoveNext());
        Assert.Equal("a", typed.Current);
        Assert.Throws<NotSupportedException>(() => typed.Reset());
        Assert.True(untyped.MoveNext());
        Assert.True(untyped.MoveNext());
        Assert.Equal("b", untyped.Current);
        untyped.Reset();
        Assert.True(untyped.MoveNext());
        Assert.Equal("a", untyped.Current);

        // Adding "a" again changes only the order, not the count, and still invalidates a walk
        // already under way.
        cache.Add("a");
        Assert.Throws<InvalidOperationException>(() => typed.MoveNext());
    }
}
