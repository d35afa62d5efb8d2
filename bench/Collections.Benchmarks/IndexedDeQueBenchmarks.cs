/*
 * Times a double-ended queue against the platform's Queue and LinkedList. Setup puts the same 64
 * numbers into all three. Each push is paired with a pop, so the containers keep that length from
 * one call to the next, and the walks at the end always cover 64 items. The sums are returned so
 * that the reads cannot be optimised away.
 */
using System.Collections.Generic;
using BenchmarkDotNet.Attributes;
using Brindor.Collections.Queues;

namespace Collections.Benchmarks;

/// <summary>Push and pop at both ends of a queue that already holds items, and a walk by position.</summary>
[MemoryDiagnoser]
public class IndexedDeQueBenchmarks
{
    private const int Ops = 1000;
    /// <summary>
    /// Also the operation count of the two walks, which is right only while the containers hold
    /// exactly this many items.
    /// </summary>
    private const int Held = 64;

    private readonly IndexedDeQue<int> _deque = new();
    private readonly Queue<int> _queue = new();
    private readonly LinkedList<int> _linked = new();

    [GlobalSetup]
    public void Setup()
    {
        for (var i = 0; i < Held; i++)
        {
            _deque.PushBack(i);
            _queue.Enqueue(i);
            _linked.AddLast(i);
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Ops)]
    public int Queue_Enqueue_Dequeue()
    {
        var sum = 0;
        for (var i = 0; i < Ops; i++)
        {
            _queue.Enqueue(i);
            // Takes the oldest item, not the one just added: in the first call, the first 64
            // passes return Setup's 0 to 63, and pass 64 returns the 0 enqueued in pass 0.
            sum += _queue.Dequeue();
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Ops)]
    public int IndexedDeQue_PushBack_PopFront()
    {
        var sum = 0;
        for (var i = 0; i < Ops; i++)
        {
            _deque.PushBack(i);
            sum += _deque.PopFront();
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Ops)]
    public int IndexedDeQue_PushFront_PopBack()
    {
        var sum = 0;
        for (var i = 0; i < Ops; i++)
        {
            // Runs against the direction of the previous benchmark, so the occupied range moves
            // the other way.
            _deque.PushFront(i);
            sum += _deque.PopBack();
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Ops)]
    public int LinkedList_AddFirst_RemoveLast()
    {
        var sum = 0;
        for (var i = 0; i < Ops; i++)
        {
            _linked.AddFirst(i);
            // RemoveLast returns nothing, so the value is read first; Last cannot be null just
            // after an AddFirst.
            sum += _linked.Last!.Value;
            _linked.RemoveLast();
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Held)]
    public int IndexedDeQue_walk_by_position()
    {
        var sum = 0;
        // Indexing leaves the content untouched, so repeated calls read the same items.
        for (var i = 0; i < _deque.Count; i++)
            sum += _deque[i];
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Held)]
    public int Queue_foreach()
    {
        var sum = 0;
        foreach (var item in _queue)
            sum += item;
        return sum;
    }
}
