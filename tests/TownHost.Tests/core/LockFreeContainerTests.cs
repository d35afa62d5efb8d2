/*
 * Checks the lock-free queue, stack, priority queue and node pool, together with the
 * compare-and-swap helper and the elimination slots. Single-threaded tests pin down order, results
 * on empty containers and the recycling of nodes through the trash pool. The stress tests run
 * several threads on short containers so that nodes are reused constantly, then account for each
 * item or node. They share StressLimit as a time limit, and RunAll starts and joins the threads of
 * the eight-thread tests.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Linq;
using System.Threading;
using Brindor.Concurrencies.LockFrees;

namespace TownHost.Tests.Core;

public sealed class LockFreeContainerTests
{
    [Fact]
    public void An_empty_queue_and_stack_give_false_and_the_default_value()
    {
        // The out form tells an empty container from a stored default value by its result. The
        // form without an argument gives just the default, so null or 0 alone does not prove
        // emptiness.
        var queue = new LockFreeQueue<string>();
        Assert.False(queue.Dequeue(out var fromQueue));
        Assert.Null(fromQueue);
        Assert.Null(queue.Dequeue());

        var numbers = new LockFreeQueue<int>();
        Assert.False(numbers.Dequeue(out var number));
        Assert.Equal(0, number);

        var stack = new LockFreeStack<string>();
        Assert.False(stack.Pop(out var fromStack));
        Assert.Null(fromStack);
        Assert.Null(stack.Pop());

        var priorities = new LimitedPriorityQueue<string, EnumPriority>(new EnumPriorityConverter());
        Assert.False(priorities.Dequeue(out var fromPriorities));
        Assert.Null(fromPriorities);
    }

    [Fact]
    public void Queue_is_fifo_and_stack_is_lifo_across_emptying()
    {
        var queue = new LockFreeQueue<int>();
        var stack = new LockFreeStack<int>();
        var outOfQueue = new List<int>();
        var outOfStack = new List<int>();
        // Two rounds, so the second one runs on recycled nodes.
        for (var round = 0; round < 2; round++)
        {
            for (var i = 1; i <= 5; i++)
            {
                queue.Enqueue(i);
                stack.Push(i);
            }
            // Draining until the call returns false leaves both containers empty and their nodes
            // free for the next round.
            while (queue.Dequeue(out var q))
                outOfQueue.Add(q);
            while (stack.Pop(out var s))
                outOfStack.Add(s);
        }

        Assert.Equal(new[] { 1, 2, 3, 4, 5, 1, 2, 3, 4, 5 }, outOfQueue);
        Assert.Equal(new[] { 5, 4, 3, 2, 1, 5, 4, 3, 2, 1 }, outOfStack);
    }

    [Fact]
    public void Items_of_one_producer_come_out_in_order_while_another_thread_dequeues()
    {
        const int count = 200_000;
        var queue = new LockFreeQueue<int>();
        // With one producer and one consumer the order is fully determined, so each dequeued
        // number can be checked at once.
        var producer = new Thread(() =>
        {
            for (var i = 0; i < count; i++)
                queue.Enqueue(i);
        }) { IsBackground = true };
        producer.Start();

        // Serves both as the next number due and as the count of items received so far.
        var expected = 0;
        var deadline = Stopwatch.StartNew();
        // A failed Dequeue only means that the queue is empty at the moment, so the loop tries
        // again until all items have come or the time is up.
        while (expected < count && deadline.Elapsed < StressLimit)
        {
            if (queue.Dequeue(out var item))
            {
                Assert.Equal(expected, item);
                expected++;
            }
        }

        Assert.True(producer.Join(StressLimit - deadline.Elapsed));
        Assert.Equal(count, expected);
        Assert.False(queue.Dequeue(out _));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(64)]
    [InlineData(1000)]
    public void After_n_enqueues_and_dequeues_the_free_list_holds_n_nodes_and_the_next_n_enqueues_create_none(int n)
    {
        var queue = new LockFreeQueue<string>();
        // All n items are in the queue together, so no node can be reused during this first
        // filling.
        for (var i = 0; i < n; i++)
            queue.Enqueue("item " + i);
        for (var i = 0; i < n; i++)
            Assert.Equal("item " + i, queue.Dequeue());

        Assert.Equal(n, queue.trash.CountSpare());
        // The counter is read before the second filling; if it stays the same, each of those
        // enqueues took its node from the free list.
        var created = queue.trash.NodesCreated;
        for (var i = 0; i < n; i++)
            queue.Enqueue("again " + i);
        Assert.Equal(created, queue.trash.NodesCreated);
        // No spare is left over, so each of the n enqueues used exactly one of the n free nodes.
        Assert.Equal(0, queue.trash.CountSpare());
        Assert.Equal("again 0", queue.Dequeue());
    }

    [Fact]
    public void Stack_recycles_its_nodes_and_recycled_nodes_drop_their_items()
    {
        var stack = new LockFreeStack<object>();
        for (var i = 0; i < 10; i++)
            stack.Push(new object());
        // The work happens in the loop condition; the popped objects are not needed.
        while (stack.Pop(out _))
        {
        }

        Assert.Equal(10, stack.trash.CountSpare());
        // Starts behind head and follows the spare nodes. Their Item must be null, or the free
        // list would keep popped objects alive.
        for (var node = stack.trash.head.Next; node is not null; node = node.Next)
            Assert.Null(node.Item);
        var created = stack.trash.NodesCreated;
        for (var i = 0; i < 10; i++)
            stack.Push(new object());
        Assert.Equal(created, stack.trash.NodesCreated);
    }

    [Fact]
    public void Pool_hands_out_spare_nodes_and_refuses_nodes_of_another_pool()
    {
        var pool = new LockFreeLinkPool<int>();
        // A new pool has nothing spare, so Pop fails where Take would create a node.
        Assert.False(pool.Pop(out _));

        var node = pool.Take();
        node.Item = 7;
        pool.Push(node);
        Assert.True(pool.Pop(out var again));
        Assert.Same(node, again);
        // The 7 stored above must be gone and the link cleared, so that the next owner does not
        // inherit old contents.
        Assert.Equal(0, again.Item);
        Assert.Null(again.Next);

        // The node comes from a second pool, and accepting it would mix the nodes of two pools in
        // one free list.
        var stranger = new LockFreeLinkPool<int>().Take();
        Assert.Throws<ArgumentException>(() => pool.Push(stranger));
    }

    [Fact]
    public void Priority_queue_drains_the_most_urgent_level_first_and_each_level_in_order()
    {
        var queue = new LimitedPriorityQueue<string, EnumPriority>(new EnumPriorityConverter());
        // The levels are queued in mixed order, so the expected result can come only from sorting
        // by level while keeping first in, first out within each.
        queue.Enqueue("low 1", EnumPriority.low);
        queue.Enqueue("high 1", EnumPriority.high);
        queue.Enqueue("medium 1", EnumPriority.medium);
        queue.Enqueue("low 2", EnumPriority.low);
        queue.Enqueue("high 2", EnumPriority.high);

        var order = new List<string>();
        while (queue.Dequeue(out var item))
            order.Add(item);

        Assert.Equal(new[] { "high 1", "high 2", "medium 1", "low 1", "low 2" }, order);
    }

    /// <summary>
    /// EnumPriority.count is a named member but not a usable level, so it is refused just like the
    /// numbers below and above the range.
    /// </summary>
    [Theory]
    [InlineData(EnumPriority.count)]
    [InlineData((EnumPriority)(-1))]
    [InlineData((EnumPriority)42)]
    public void Priority_outside_the_levels_is_rejected_and_nothing_is_queued(EnumPriority priority)
    {
        var queue = new LimitedPriorityQueue<string, EnumPriority>(new EnumPriorityConverter());
        Assert.Throws<ArgumentOutOfRangeException>(() => queue.Enqueue("x", priority));
        // The refusal must come before anything is stored, so the queue is still empty.
        Assert.False(queue.Dequeue(out _));
    }

    [Fact]
    public void Priority_queue_needs_a_converter_with_at_least_one_level()
    {
        Assert.Throws<ArgumentNullException>(() => new LimitedPriorityQueue<int, int>(null!));
        Assert.Throws<ArgumentOutOfRangeException>(() => new LimitedPriorityQueue<int, int>(new FixedLevels(0)));
        // With a single level, 0 is the one valid priority and the queue behaves as a plain FIFO.
        var single = new LimitedPriorityQueue<int, int>(new FixedLevels(1));
        single.Enqueue(3, 0);
        Assert.Equal(3, single.Dequeue());
    }

    /// <summary>
    /// Uses the integer priority directly as the level index, so a test can choose the number of
    /// levels freely.
    /// </summary>
    private sealed class FixedLevels : IPriorityConverter<int>
    {
        public FixedLevels(int count) => PriorityCount = count;

        public int Convert(int priority) => priority;

        public int PriorityCount { get; }
    }

    [Fact]
    public void CAS_exchanges_only_when_the_location_holds_the_comparand()
    {
        var a = new object();
        var b = new object();
        var location = a;
        // The second argument is the expected value and the third the new one. The location holds
        // a, not b, so nothing is written and the result is false.
        Assert.False(SyncMethods.CAS(ref location, b, b));
        Assert.Same(a, location);
        Assert.True(SyncMethods.CAS(ref location, a, b));
        Assert.Same(b, location);

        long word = 5;
        // The word holds 5, so expecting 4 fails and expecting 5 stores 9.
        Assert.False(SyncMethods.CAS(ref word, 4, 9));
        Assert.True(SyncMethods.CAS(ref word, 5, 9));
        Assert.Equal(9, word);
    }

    /// <summary>
    /// Limits both the loops inside the workers and the waiting for them.
    /// </summary>
    private static readonly TimeSpan StressLimit = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Runs the threads to the end or until the limit. A broken container can spin forever inside one
    /// operation, so the threads are background threads and a thread still running at the limit fails the
    /// test instead of hanging it.
    /// </summary>
    private static bool RunAll(List<Thread> threads, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        // All threads are started before the first join; joining inside this loop would run them
        // one after another and remove the contention.
        foreach (var thread in threads)
        {
            thread.IsBackground = true;
            thread.Start();
        }
        foreach (var thread in threads)
        {
            // The threads share one limit, so each join gets only what the earlier ones left over.
            // The sign is checked first because Join throws on negative times, except for -1
            // millisecond, which it takes as waiting forever.
            var left = limit - clock.Elapsed;
            if (left < TimeSpan.Zero || !thread.Join(left))
                return false;
        }
        // Workers also stop by themselves at the limit, so a successful join alone does not show
        // that they finished their work.
        return clock.Elapsed < limit;
    }

    // Eight threads on a short queue: nodes are recycled constantly, which is where reuse goes wrong if it can.
    [Fact]
    public void Queue_under_four_producers_and_four_consumers_loses_and_duplicates_nothing_and_keeps_producer_order()
    {
        const int producers = 4;
        const int perProducer = 100_000;
        var queue = new LockFreeQueue<long>();
        var taken = new List<long>[producers];
        // Counts the items taken by all consumers together. It is shared between threads, hence
        // the Interlocked and Volatile access.
        var consumed = 0;
        var deadline = Stopwatch.StartNew();
        var limit = StressLimit;

        var threads = new List<Thread>();
        for (var p = 0; p < producers; p++)
        {
            // A for loop has one variable for all its rounds, so a thread capturing p directly
            // could read a later producer's number.
            var id = p;
            threads.Add(new Thread(() =>
            {
                // The producer goes into the upper 32 bits and the sequence number into the lower:
                // producer 2 and item 5 give 2 * 4294967296 + 5 = 8589934597.
                for (long i = 0; i < perProducer; i++)
                    queue.Enqueue(((long)id << 32) | i);
            }));
        }
        for (var c = 0; c < producers; c++)
        {
            // Each consumer writes only to its own list, so the lists need no lock and keep the
            // order in which that consumer saw the items.
            var mine = taken[c] = new List<long>(perProducer);
            threads.Add(new Thread(() =>
            {
                // No consumer knows its share in advance, so all of them run until the common
                // count reaches 400,000 or the time is up.
                while (Volatile.Read(ref consumed) < producers * perProducer && deadline.Elapsed < limit)
                {
                    if (queue.Dequeue(out var item))
                    {
                        mine.Add(item);
                        Interlocked.Increment(ref consumed);
                    }
                }
            }));
        }

        Assert.True(RunAll(threads, limit), "The queue did not deliver every item in time.");
        Assert.False(queue.Dequeue(out _));
        var all = taken.SelectMany(l => l).ToList();
        // A lost item makes the total too small, and a duplicate shows in the distinct count on
        // the next line.
        Assert.Equal(producers * perProducer, all.Count);
        Assert.Equal(all.Count, all.Distinct().Count());
        // Each consumer sees any one producer's items in the order they were enqueued.
        foreach (var list in taken)
        {
            var last = new long[producers];
            // Starts below the first sequence number, so that 0 is accepted as an increase.
            Array.Fill(last, -1);
            foreach (var item in list)
            {
                var producer = (int)(item >> 32);
                var sequence = item & 0xFFFF_FFFF;
                // Gaps are normal because other consumers take the items between; only a step
                // backwards or a repeat breaks the order.
                Assert.True(sequence > last[producer], $"Producer {producer}: {sequence} came after {last[producer]}.");
                last[producer] = sequence;
            }
        }
    }

    [Fact]
    public void Stack_under_eight_threads_pushing_and_popping_loses_and_duplicates_nothing()
    {
        const int threads = 8;
        const int perThread = 100_000;
        var stack = new LockFreeStack<long>();
        var popped = new List<long>[threads];
        var deadline = Stopwatch.StartNew();
        var limit = StressLimit;

        // ToList runs the lambda once per worker, which fills popped and fixes the set of threads.
        // A lazy sequence would create new threads and lists each time it is enumerated.
        var workers = Enumerable.Range(0, threads).Select(t =>
        {
            var mine = popped[t] = new List<long>(perThread);
            return new Thread(() =>
            {
                // Push a few, pop a few: the stack stays shallow and its nodes are reused all the time.
                for (long i = 0; i < perThread && deadline.Elapsed < limit; i += 4)
                {
                    // The thread number in the upper half keeps the values of different threads
                    // apart, which the duplicate check relies on.
                    for (var k = 0; k < 4; k++)
                        stack.Push(((long)t << 32) | (i + k));
                    // These pops may return items pushed by other threads. An item that is not
                    // popped here stays on the stack and is collected after the join.
                    for (var k = 0; k < 4; k++)
                    {
                        if (stack.Pop(out var item))
                            mine.Add(item);
                    }
                }
            });
        }).ToList();
        Assert.True(RunAll(workers, limit), "The stack threads did not finish in time.");
        var rest = new List<long>();
        while (stack.Pop(out var item))
            rest.Add(item);

        // Popped and left-over items together must make up the 800,000 pushed.
        var all = popped.SelectMany(l => l).Concat(rest).ToList();
        Assert.Equal(threads * perThread, all.Count);
        Assert.Equal(all.Count, all.Distinct().Count());
    }

    [Fact]
    public void Elimination_slots_hold_each_parked_node_once_until_it_is_taken()
    {
        // The default value of the struct is ready for use without any set-up.
        var slots = default(EliminationSlots);
        for (var reference = 1; reference <= 4; reference++)
            Assert.True(slots.TryPark(reference));

        // Four references fill the slots, so a fifth is turned away and the caller keeps it.
        Assert.False(slots.TryPark(5));
        Assert.Equal(4, slots.CountParked());
        var taken = new List<int>();
        while (slots.TryTake(out var reference))
            taken.Add(reference);
        // The result is sorted first because the order in which slots are emptied is not part of
        // the check.
        Assert.Equal(new[] { 1, 2, 3, 4 }, taken.Order());
        Assert.Equal(0, slots.CountParked());
    }

    [Fact]
    public void The_free_list_under_eight_threads_never_gives_one_node_to_two_owners_and_loses_none()
    {
        const int threads = 8;
        const int rounds = 50_000;
        var pool = new LockFreeLinkPool<int>();
        // Indexed by a node's _ref and holding the worker that owns it, with 0 for nobody. The
        // 4096 entries are far more than the 29 nodes allowed at the end.
        var owners = new int[1 << 12];
        var faults = 0;
        var deadline = Stopwatch.StartNew();
        var limit = StressLimit;

        // Worker numbers start at 1 because 0 marks a node without an owner.
        var workers = Enumerable.Range(1, threads).Select(t => new Thread(() =>
        {
            var held = new SingleLinkNode<int>[3];
            for (var i = 0; i < rounds && deadline.Elapsed < limit; i++)
            {
                // Take a few and give them back, so pushes and pops collide and meet in the slots.
                for (var k = 0; k < held.Length; k++)
                {
                    held[k] = pool.Take();
                    // Claims the node only if nobody owns it. Any other old value means that the
                    // pool gave it to two workers at once, which is counted here and asserted on
                    // the test's own thread.
                    if (Interlocked.CompareExchange(ref owners[held[k]._ref], t, 0) != 0)
                        Interlocked.Increment(ref faults);
                }
                foreach (var node in held)
                {
                    // Ownership is given up before the push. Once pushed, the node can be taken by
                    // another worker at once, and a mark cleared later would look like a double
                    // owner.
                    Volatile.Write(ref owners[node._ref], 0);
                    pool.Push(node);
                }
            }
        })).ToList();

        Assert.True(RunAll(workers, limit), "The pool threads did not finish in time.");
        Assert.Equal(0, faults);
        // Every node but the sentinel is spare again: in the list or parked in a slot.
        Assert.Equal(pool.NodesCreated - 1, pool.CountSpare());
        // Allows the sentinel, three nodes for each of eight workers and four more, as many as the
        // elimination slots hold: 1 + 24 + 4 = 29. A higher number would mean that nodes were
        // created while spare ones should have been found.
        Assert.True(pool.NodesCreated <= 1 + threads * 3 + 4, $"{pool.NodesCreated} nodes were made for {threads * 3} in use at once.");
    }
}
