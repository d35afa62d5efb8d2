/*
 * Compares three ways of handing out records under integer handles: a plain dictionary, a cache of
 * one record type and a map that serves several types. Setup creates records in the cache and the
 * map and releases them all, so the timed loops can draw on recycled ones. Each loop stores a
 * callback, looks the record up by handle and counts the lookups that find it; returning the count
 * keeps the work from being optimised away. The dictionary loop delays its removals through a ring
 * of handles, while the other two release within the same pass.
 */
using System.Collections.Generic;
using BenchmarkDotNet.Attributes;
using Brindor.Objects.Caches;

namespace Collections.Benchmarks;

/// <summary>
/// A script takes a handle, the host looks the record up, the script releases it: the cycle of every load
/// and subscription. The peer keys fresh records by a counter in a plain dictionary.
/// </summary>
[MemoryDiagnoser]
public class DataCacheBenchmarks
{
    /// <summary>
    /// Used both as the loop bound and as OperationsPerInvoke, so the reported time is for one
    /// cycle; the two must stay equal.
    /// </summary>
    private const int Ops = 1000;
    private const int Live = 16;

    private class CallData
    {
        public object? callback;
    }

    /// <summary>
    /// Adds nothing to CallData; it exists so that the map is asked for two distinct record types.
    /// </summary>
    private sealed class TweenCall : CallData
    {
    }

    private sealed class ListCall : CallData
    {
    }

    private readonly DataCache<CallData> _cache = new(() => new CallData());
    private readonly DataCacheTypeMap<CallData> _map = new(int.MaxValue, 8, 64);
    private readonly Dictionary<int, CallData> _dictionary = new(256);
    /// <summary>
    /// Filled by Setup with cache handles, then reused by the dictionary benchmark as its ring of
    /// live keys.
    /// </summary>
    private readonly int[] _handles = new int[Live];
    private int _counter;

    [GlobalSetup]
    public void Setup()
    {
        // Warm the free queues so that the measured cycles recycle.
        for (var i = 0; i < Live; i++)
        {
            _cache.NewData(out _handles[i]);
            _map.NewLoadData<TweenCall>(out _);
            _map.NewLoadData<ListCall>(out _);
        }
        // Released only after all sixteen have been taken; releasing inside the loop above would
        // let one record serve every pass.
        foreach (var h in _handles)
            _cache.ReleaseData(h);
        // The handles are copied to a list first, because releasing changes the map while its
        // handle collection would still be being enumerated.
        foreach (var h in new List<int>(_map.GetHandleCollection()))
            _map.ReleaseLoadDataByHandleId(h, null);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Ops)]
    public int Dictionary_new_records()
    {
        var n = 0;
        for (var i = 0; i < Ops; i++)
        {
            var slot = i % Live;
            // Once the ring has gone round, this drops the record added 16 passes earlier: in the
            // first call, pass 16 returns to slot 0, removes handle 1 and adds handle 17.
            _dictionary.Remove(_handles[slot]);
            var handle = ++_counter;
            _dictionary.Add(handle, new CallData { callback = this });
            _handles[slot] = handle;
            if (_dictionary.TryGetValue(handle, out var data) && data.callback is not null)
                n++;
        }
        return n;
    }

    [Benchmark(OperationsPerInvoke = Ops)]
    public int DataCache_New_Get_Release()
    {
        var n = 0;
        for (var i = 0; i < Ops; i++)
        {
            var data = _cache.NewData(out var handle);
            data.callback = this;
            if (_cache.GetData(handle) is { callback: not null })
                n++;
            // Clears the callback so that a recycled record does not keep its target alive; the
            // static lambda captures nothing, so no closure is allocated per pass.
            _cache.ReleaseData(handle, static d => d.callback = null);
        }
        return n;
    }

    [Benchmark(OperationsPerInvoke = Ops)]
    public int DataCacheTypeMap_New_Get_Release()
    {
        var n = 0;
        for (var i = 0; i < Ops; i++)
        {
            // Even passes take a TweenCall and odd ones a ListCall, 500 of each per call.
            CallData data = (i & 1) == 0 ? _map.NewLoadData<TweenCall>(out var handle)! : _map.NewLoadData<ListCall>(out handle)!;
            data.callback = this;
            if (_map.GetLoadDataByHandleId(handle) is { callback: not null })
                n++;
            _map.ReleaseLoadDataByHandleId(handle, static d => d.callback = null);
        }
        return n;
    }
}
