/*
 * Runs ThreadSafeQueueObjectPool first on one thread, where it must preload like the plain queue
 * pool, and then with four threads taking and returning at once. In the second test each object
 * carries its holder's id, so two threads holding the same object show up as a clash. Draining the
 * pool afterwards shows that no object was lost or queued twice.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Brindor.Memories.Pools;

namespace TownHost.Tests.Core;

public sealed class ThreadSafeQueueObjectPoolTests
{
    private sealed class Item
    {
        /// <summary>
        /// Zero means free; worker ids start at 1 so that a held object is never mistaken for a
        /// free one.
        /// </summary>
        public int owner;
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 4)]
    [InlineData(8, 8)]
    public void Preload_fills_the_lock_free_queue_like_the_plain_pool(int preload, int created)
    {
        var made = 0;
        var pool = new ThreadSafeQueueObjectPool<Item>(preload, () =>
        {
            made++;
            return new Item();
        });

        var taken = Enumerable.Range(0, created).Select(_ => pool.GetObject()).ToList();

        Assert.Equal(created, made);
        // Item does not override equality, so Distinct compares references and would expose an
        // object handed out twice.
        Assert.Equal(created, taken.Distinct().Count());
        pool.GetObject();
        Assert.Equal(created + 1, made);
    }

    [Fact]
    public async Task Threads_taking_and_returning_at_once_never_share_an_object()
    {
        var made = 0;
        var pool = new ThreadSafeQueueObjectPool<Item>(8, () =>
        {
            Interlocked.Increment(ref made);
            return new Item();
        });
        var clashes = new ConcurrentBag<int>();
        // Holds the workers until all four have arrived, so that their loops overlap.
        using var start = new Barrier(4);

        var workers = Enumerable.Range(1, 4).Select(id => Task.Factory.StartNew(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < 20000; i++)
            {
                var item = pool.GetObject()!;
                // Nobody else may hold this object while this thread owns it.
                if (Interlocked.Exchange(ref item.owner, id) != 0)
                    clashes.Add(id);
                // The mark has to be cleared before the return; afterwards another thread may
                // already have taken the object and would report a false clash.
                Interlocked.Exchange(ref item.owner, 0);
                pool.ReturnObject(item);
            }
        }, TaskCreationOptions.LongRunning)).ToArray();

        // The time limit turns a hang into a failure.
        await Task.WhenAll(workers).WaitAsync(TimeSpan.FromMinutes(1));
        Assert.Empty(clashes);
        // Four holders never drain eight objects, and every object is back in the pool exactly once.
        Assert.Equal(8, made);
        // Add gives false for an object already seen. After eight different ones the pool must be
        // empty, so the next take raises made to 9.
        var back = new HashSet<Item>();
        for (var i = 0; i < 8; i++)
            Assert.True(back.Add(pool.GetObject()!));
        pool.GetObject();
        Assert.Equal(9, made);
    }
}
