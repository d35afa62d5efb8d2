using System.Collections.Concurrent;
using System.Threading;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Brindor.Concurrencies.LockFrees;

namespace TownHost.Benchmarks;

/// <summary>
/// The lock-free queue against ConcurrentQueue: enqueue+dequeue pairs on one thread, one producer with one
/// consumer, and four producers with four consumers. One operation is one item through the queue.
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

    [GlobalSetup]
    public void Setup()
    {
        _concurrent1x1 = new WorkerTeam(2, i => RunConcurrent(i, 1));
        _lockFree1x1 = new WorkerTeam(2, i => RunLockFree(i, 1));
        _concurrent4x4 = new WorkerTeam(8, i => RunConcurrent(i, 4));
        _lockFree4x4 = new WorkerTeam(8, i => RunLockFree(i, 4));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _concurrent1x1?.Dispose();
        _lockFree1x1?.Dispose();
        _concurrent4x4?.Dispose();
        _lockFree4x4?.Dispose();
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

    [Benchmark(Baseline = true, OperationsPerInvoke = Items)]
    [BenchmarkCategory("1P/1C")]
    public void ConcurrentQueue_1P1C() => _concurrent1x1!.Run();

    [Benchmark(OperationsPerInvoke = Items)]
    [BenchmarkCategory("1P/1C")]
    public void LockFreeQueue_1P1C() => _lockFree1x1!.Run();

    [Benchmark(Baseline = true, OperationsPerInvoke = Items)]
    [BenchmarkCategory("4P/4C")]
    public void ConcurrentQueue_4P4C() => _concurrent4x4!.Run();

    [Benchmark(OperationsPerInvoke = Items)]
    [BenchmarkCategory("4P/4C")]
    public void LockFreeQueue_4P4C() => _lockFree4x4!.Run();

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
