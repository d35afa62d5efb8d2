using System.Collections.Generic;
using BenchmarkDotNet.Attributes;
using Brindor.Collections.Sets;

namespace Collections.Benchmarks;

/// <summary>
/// The town's use: the last six spot-name prefixes, asked for in a rotation of eight, so that every other
/// request refreshes and the rest evict. The peer is the obvious list kept in recency order.
/// </summary>
[MemoryDiagnoser]
public class LRUCacheBenchmarks
{
    private const int Capacity = 6;
    private const int Ops = 1000;

    private static readonly string[] Prefixes = { "home", "shop", "park", "cafe", "home", "bank", "park", "pier", "school", "home" };

    private readonly LRUCache<string> _cache = new(Capacity);
    private readonly List<string> _list = new(Capacity + 1);

    [Benchmark(Baseline = true, OperationsPerInvoke = Ops)]
    public int List_in_recency_order()
    {
        var evicted = 0;
        for (var i = 0; i < Ops; i++)
        {
            var prefix = Prefixes[i % Prefixes.Length];
            if (!_list.Remove(prefix) && _list.Count >= Capacity)
            {
                _list.RemoveAt(0);
                evicted++;
            }
            _list.Add(prefix);
        }
        return evicted;
    }

    [Benchmark(OperationsPerInvoke = Ops)]
    public int LRUCache_Add()
    {
        var before = _cache.Count;
        for (var i = 0; i < Ops; i++)
            _cache.Add(Prefixes[i % Prefixes.Length]);
        return _cache.Count - before;
    }
}
