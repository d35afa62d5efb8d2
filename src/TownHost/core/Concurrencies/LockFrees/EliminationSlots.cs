using System;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;
using System.Threading;

namespace Brindor.Concurrencies.LockFrees;

/// <summary>
/// The elimination path of a free list: a few words, each on a cache line of its own, that hold a spare node's
/// reference (0 when empty). A push that loses its exchange on the list's top word parks its node here instead
/// of trying again at once, and a pop that loses (or finds the list empty) takes one, so under contention pushes
/// and pops meet without touching the top word. Every slot changes only by compare-and-exchange; a node is in
/// at most one place at a time, the list or one slot, and whoever takes it out owns it.
/// </summary>
[StructLayout(LayoutKind.Explicit, Size = (Count + 1) * CacheLine)]
internal struct EliminationSlots
{
    private const int CacheLine = 128;
    private const int Count = 4;

    [FieldOffset(CacheLine)]
    private int _slot0;

    [FieldOffset(2 * CacheLine)]
    private int _slot1;

    [FieldOffset(3 * CacheLine)]
    private int _slot2;

    [FieldOffset(4 * CacheLine)]
    private int _slot3;

    [UnscopedRef]
    private ref int Slot(int i)
    {
        switch (i)
        {
            case 0:
                return ref _slot0;
            case 1:
                return ref _slot1;
            case 2:
                return ref _slot2;
            default:
                return ref _slot3;
        }
    }

    // Each thread starts at its own slot, so threads spread over them.
    private static int Start => Environment.CurrentManagedThreadId & (Count - 1);

    /// <summary>Leaves a node the caller owns in an empty slot; false when every slot is taken.</summary>
    public bool TryPark(int reference)
    {
        var start = Start;
        for (var i = 0; i < Count; i++)
        {
            ref var slot = ref Slot((start + i) & (Count - 1));
            if (Volatile.Read(ref slot) == 0 && Interlocked.CompareExchange(ref slot, reference, 0) == 0)
                return true;
        }
        return false;
    }

    /// <summary>Takes a parked node (the caller then owns it); false when none is parked.</summary>
    public bool TryTake(out int reference)
    {
        var start = Start;
        for (var i = 0; i < Count; i++)
        {
            ref var slot = ref Slot((start + i) & (Count - 1));
            var parked = Volatile.Read(ref slot);
            if (parked != 0 && Interlocked.CompareExchange(ref slot, 0, parked) == parked)
            {
                reference = parked;
                return true;
            }
        }
        reference = 0;
        return false;
    }

    /// <summary>Nodes parked now; only meaningful while no other thread uses the slots.</summary>
    public int CountParked()
    {
        var n = 0;
        for (var i = 0; i < Count; i++)
        {
            if (Volatile.Read(ref Slot(i)) != 0)
                n++;
        }
        return n;
    }
}
