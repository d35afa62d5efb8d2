/*
 * Times borrowing and returning a StringBuilder through three pools against creating one per pass,
 * and does the same for a pooled and a fresh list. Each pass adds one element and sums the
 * resulting length, so a total of 1,000 shows that every object arrived empty. In the pooled loops
 * the length is read before the object goes back, since another borrower may get it afterwards.
 * The name ObjectPool here is an alias for the Brindor.Memories pool of builders.
 */
using System.Collections.Generic;
using System.Text;
using BenchmarkDotNet.Attributes;
using Brindor.Memories.CollectionPools;
using Brindor.Memories.Pools;
using Microsoft.Extensions.ObjectPool;
using ObjectPool = Brindor.Memories.ObjectPool<System.Text.StringBuilder>;

namespace Collections.Benchmarks;

/// <summary>
/// Take an object, use it, give it back, as the analytics reporter does with its text builders. The peers are
/// a fresh object every time and the platform's default object pool.
/// </summary>
[MemoryDiagnoser]
public class PoolBenchmarks
{
    private const int Ops = 1000;

    /// <summary>
    /// The clearing callback matters to the result: one builder reused without it would grow by a
    /// character per pass, and the total would be 1 + 2 + ... + 1,000 = 500,500.
    /// </summary>
    private readonly ObjectPool _objectPool = new(null, sb => sb.Clear());
    private readonly QueueObjectPool<StringBuilder> _queuePool = new(2, () => new StringBuilder(), null, sb => sb.Clear());
    /// <summary>
    /// The platform's policy clears a returned builder itself and drops one whose capacity has
    /// grown past its limit.
    /// </summary>
    private readonly DefaultObjectPool<StringBuilder> _platformPool = new(new StringBuilderPooledObjectPolicy());

    [Benchmark(Baseline = true, OperationsPerInvoke = Ops)]
    public int New_each_time()
    {
        var n = 0;
        for (var i = 0; i < Ops; i++)
        {
            var sb = new StringBuilder();
            // Append returns the same builder, so Length is its length after the addition, 1 for a
            // fresh one.
            n += sb.Append('x').Length;
        }
        return n;
    }

    [Benchmark(OperationsPerInvoke = Ops)]
    public int ObjectPool_Get_Release()
    {
        var n = 0;
        for (var i = 0; i < Ops; i++)
        {
            var sb = _objectPool.Get();
            n += sb.Append('x').Length;
            _objectPool.Release(sb);
        }
        return n;
    }

    [Benchmark(OperationsPerInvoke = Ops)]
    public int QueueObjectPool_Get_Return()
    {
        var n = 0;
        for (var i = 0; i < Ops; i++)
        {
            // The result is declared nullable; if the pool ever gave null, the next line would
            // throw.
            var sb = _queuePool.GetObject()!;
            n += sb.Append('x').Length;
            _queuePool.ReturnObject(sb);
        }
        return n;
    }

    [Benchmark(OperationsPerInvoke = Ops)]
    public int PlatformPool_Get_Return()
    {
        var n = 0;
        for (var i = 0; i < Ops; i++)
        {
            var sb = _platformPool.Get();
            n += sb.Append('x').Length;
            _platformPool.Return(sb);
        }
        return n;
    }

    [Benchmark(OperationsPerInvoke = Ops)]
    public int New_list_each_time()
    {
        var n = 0;
        for (var i = 0; i < Ops; i++)
        {
            // The initialiser calls Add, so this list does the same work as the pooled one below
            // and also pays for its backing array.
            var list = new List<int> { i };
            n += list.Count;
        }
        return n;
    }

    [Benchmark(OperationsPerInvoke = Ops)]
    public int ListPool_Get_Release()
    {
        var n = 0;
        for (var i = 0; i < Ops; i++)
        {
            // The pool is reached through a static generic type, so it is shared by all users of
            // ListPool<int> in the process.
            var list = ListPool<int>.Get();
            list.Add(i);
            n += list.Count;
            ListPool<int>.Release(list);
        }
        return n;
    }
}
