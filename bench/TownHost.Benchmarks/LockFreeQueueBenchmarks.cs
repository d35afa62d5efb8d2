using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Threading;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Brindor.Concurrencies.LockFrees;

namespace TownHost.Benchmarks;

/// <summary>
/// The lock-free queue against ConcurrentQueue: enqueue+dequeue pairs on one thread, one producer with one
/// consumer, and four producers with four consumers. One operation is one item through the queue. Each group
/// has its floor: on one thread the five compare-and-exchanges a pair of the linked queue takes, bare; across
/// threads a queue of counts alone, where each item costs one atomic step on a word all producers share and one
/// on a word all consumers share, the least any multi-producer, multi-consumer queue pays.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LockFreeQueueBenchmarks
{
    private const int Items = 1 << 17;

    private readonly ConcurrentQueue<int> _concurrent = new();
    private readonly LockFreeQueue<int> _lockFree = new();
    private WorkerTeam? _concurrent1x1;
    private WorkerTeam? _lockFree1x1;
    private WorkerTeam? _concurrent4x4;
    private WorkerTeam? _lockFree4x4;
    private WorkerTeam? _counts1x1;
    private WorkerTeam? _counts4x4;
    private long _word1;
    private long _word2;
    private long _word3;
    private long _word4;
    private long _word5;
    private Counts _counts;

    // The two shared words of the queue of counts, each on a cache line of its own, as a real queue keeps its ends.
    [StructLayout(LayoutKind.Explicit, Size = 384)]
    private struct Counts
    {
        [FieldOffset(128)]
        public long produced;

        [FieldOffset(256)]
        public long consumed;
    }

    [GlobalSetup]
    public void Setup()
    {
        _concurrent1x1 = new WorkerTeam(2, i => RunConcurrent(i, 1));
        _lockFree1x1 = new WorkerTeam(2, i => RunLockFree(i, 1));
        _concurrent4x4 = new WorkerTeam(8, i => RunConcurrent(i, 4));
        _lockFree4x4 = new WorkerTeam(8, i => RunLockFree(i, 4));
        _counts1x1 = new WorkerTeam(2, i => RunCounts(i, 1));
        _counts4x4 = new WorkerTeam(8, i => RunCounts(i, 4));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _concurrent1x1?.Dispose();
        _lockFree1x1?.Dispose();
        _concurrent4x4?.Dispose();
        _lockFree4x4?.Dispose();
        _counts1x1?.Dispose();
        _counts4x4?.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Items)]
    [BenchmarkCategory("1 thread, pairs")]
    public void ConcurrentQueue_pairs()
    {
        var q = _concurrent;
        for (var i = 0; i < Items; i++)
        {
            q.Enqueue(i);
            q.TryDequeue(out _);
        }
    }

    [Benchmark(OperationsPerInvoke = Items)]
    [BenchmarkCategory("1 thread, pairs")]
    public void LockFreeQueue_pairs()
    {
        var q = _lockFree;
        for (var i = 0; i < Items; i++)
        {
            q.Enqueue(i);
            q.Dequeue(out _);
        }
    }

    [Benchmark(OperationsPerInvoke = Items)]
    [BenchmarkCategory("1 thread, pairs")]
    public void Floor_five_exchanges()
    {
        for (var i = 0; i < Items; i++)
        {
            Interlocked.CompareExchange(ref _word1, i, i - 1);
            Interlocked.CompareExchange(ref _word2, i, i - 1);
            Interlocked.CompareExchange(ref _word3, i, i - 1);
            Interlocked.CompareExchange(ref _word4, i, i - 1);
            Interlocked.CompareExchange(ref _word5, i, i - 1);
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Items)]
    [BenchmarkCategory("1P/1C")]
    public void ConcurrentQueue_1P1C() => _concurrent1x1!.Run();

    [Benchmark(OperationsPerInvoke = Items)]
    [BenchmarkCategory("1P/1C")]
    public void LockFreeQueue_1P1C() => _lockFree1x1!.Run();

    [Benchmark(OperationsPerInvoke = Items)]
    [BenchmarkCategory("1P/1C")]
    public void Floor_counts_1P1C() => RunCountTeam(_counts1x1!);

    [Benchmark(Baseline = true, OperationsPerInvoke = Items)]
    [BenchmarkCategory("4P/4C")]
    public void ConcurrentQueue_4P4C() => _concurrent4x4!.Run();

    [Benchmark(OperationsPerInvoke = Items)]
    [BenchmarkCategory("4P/4C")]
    public void LockFreeQueue_4P4C() => _lockFree4x4!.Run();

    [Benchmark(OperationsPerInvoke = Items)]
    [BenchmarkCategory("4P/4C")]
    public void Floor_counts_4P4C() => RunCountTeam(_counts4x4!);

    private void RunCountTeam(WorkerTeam team)
    {
        _counts.produced = 0;
        _counts.consumed = 0;
        team.Run();
    }

    // The queue of counts: a producer raises the shared count of items put in; a consumer takes one by raising
    // the count taken out, once it is below the count put in.
    private void RunCounts(int index, int pairs)
    {
        var share = Items / pairs;
        if (index < pairs)
        {
            for (var i = 0; i < share; i++)
                Interlocked.Increment(ref _counts.produced);
            return;
        }
        for (var i = 0; i < share; i++)
        {
            while (true)
            {
                var taken = Volatile.Read(ref _counts.consumed);
                if (taken < Volatile.Read(ref _counts.produced) && Interlocked.CompareExchange(ref _counts.consumed, taken + 1, taken) == taken)
                    break;
                Thread.SpinWait(4);
            }
        }
    }

    // Threads below `pairs` produce, the others consume; each moves an equal share of the items.
    // One loop per queue type on purpose: a shared loop over an interface would add a call to every operation.
    private void RunConcurrent(int index, int pairs)
    {
        var share = Items / pairs;
        var q = _concurrent;
        if (index < pairs)
        {
            for (var i = 0; i < share; i++)
                q.Enqueue(i);
            return;
        }
        for (var i = 0; i < share; i++)
        {
            while (!q.TryDequeue(out _))
                Thread.SpinWait(4);
        }
    }

    private void RunLockFree(int index, int pairs)
    {
        var share = Items / pairs;
        var q = _lockFree;
        if (index < pairs)
        {
            for (var i = 0; i < share; i++)
                q.Enqueue(i);
            return;
        }
        for (var i = 0; i < share; i++)
        {
            while (!q.Dequeue(out _))
                Thread.SpinWait(4);
        }
    }
}
