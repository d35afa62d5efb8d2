/*
 * Fills an IndexedSet and a HashSet with the same 32 objects, then times walking them and taking
 * items out and putting them back. The walks raise a counter on each object, which stands for
 * per-frame work and changes no membership. The remove and add loops restore each item before
 * going on to the next, so both sets hold all 32 again after every call.
 */
using System.Collections.Generic;
using BenchmarkDotNet.Attributes;
using Brindor.Collections.Sets;

namespace Collections.Benchmarks;

/// <summary>
/// The scheduler's use: a set of a few dozen objects walked every frame, with items added and removed
/// in between. The peer is the plain hash set.
/// </summary>
[MemoryDiagnoser]
public class IndexedSetBenchmarks
{
    private const int Items = 32;

    /// <summary>
    /// Has no Equals or GetHashCode of its own, so the hash set compares by reference and a
    /// changing ticks value cannot misplace an item.
    /// </summary>
    private sealed class Ctrl
    {
        /// <summary>
        /// Never reset, so the sums rise from call to call: the first walk after Setup returns 32,
        /// the second 64.
        /// </summary>
        public int ticks;
    }

    /// <summary>
    /// Lets the remove and add loops go over the items without enumerating the set they are
    /// changing.
    /// </summary>
    private readonly Ctrl[] _ctrls = new Ctrl[Items];
    private readonly IndexedSet<Ctrl> _set = new(Items);
    private readonly HashSet<Ctrl> _hash = new(Items);

    [GlobalSetup]
    public void Setup()
    {
        for (var i = 0; i < Items; i++)
        {
            _ctrls[i] = new Ctrl();
            _set.Add(_ctrls[i]);
            _hash.Add(_ctrls[i]);
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Items)]
    public int HashSet_foreach()
    {
        var sum = 0;
        foreach (var c in _hash)
            sum += ++c.ticks;
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Items)]
    public int IndexedSet_walk_by_index()
    {
        var sum = 0;
        for (var i = 0; i < _set.Count; i++)
            sum += ++_set[i].ticks;
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Items)]
    public int IndexedSet_foreach()
    {
        var sum = 0;
        foreach (var c in _set)
            sum += ++c.ticks;
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Items)]
    public int HashSet_Remove_Add()
    {
        var n = 0;
        foreach (var c in _ctrls)
        {
            _hash.Remove(c);
            // Add returns true only for an absent item, so n reaches 32 when each removal worked.
            if (_hash.Add(c))
                n++;
        }
        return n;
    }

    [Benchmark(OperationsPerInvoke = Items)]
    public int IndexedSet_Remove_Add()
    {
        var n = 0;
        foreach (var c in _ctrls)
        {
            _set.Remove(c);
            // AddUnique reports whether the item went in, which gives the same count as the hash
            // set's loop.
            if (_set.AddUnique(c))
                n++;
        }
        return n;
    }
}
