using System;
using System.Numerics;
using System.Threading;

namespace Brindor.Concurrencies.LockFrees;

/// <summary>
/// Every node a pool has ever created, by reference number, so that a tagged link word can be turned back
/// into its node. Nodes are never removed: a stale reference still names a live node, which is what makes
/// reading through a link that changed meanwhile harmless.
/// </summary>
/// <remarks>
/// Segments double in size (32, 64, 128, …), so reference numbers stay stable while the store grows and a
/// lookup is two array reads. Adding a segment is a compare-and-exchange; the loser drops its array.
/// </remarks>
internal sealed class LinkNodeStore<T>
{
    private const int FirstSegmentShift = 5;
    private const int SegmentCount = 24;

    private readonly SingleLinkNode<T>?[]?[] _segments = new SingleLinkNode<T>?[SegmentCount][];
    private int _count;

    /// <summary>How many nodes have been created.</summary>
    public int Count => Volatile.Read(ref _count);

    public SingleLinkNode<T> Create()
    {
        var index = Interlocked.Increment(ref _count) - 1;
        if (index >= LinkWord.MaxRef)
            throw new InvalidOperationException($"A lock-free container cannot hold more than {LinkWord.MaxRef - 1} nodes.");
        var segment = SegmentOf(index, out var offset);
        var slots = Volatile.Read(ref _segments[segment]) ?? AddSegment(segment);
        var node = new SingleLinkNode<T>(this, index + 1);
        // Published before its reference can appear in any link: the link exchange that follows is a full fence.
        Volatile.Write(ref slots[offset], node);
        return node;
    }

    /// <summary>The node a word points at, or nothing.</summary>
    public SingleLinkNode<T>? Resolve(long word)
    {
        var reference = LinkWord.RefOf(word);
        return reference == 0 ? null : Get(reference);
    }

    /// <summary>The node with the given reference (1 or more); it must have been created.</summary>
    public SingleLinkNode<T> Get(int reference)
    {
        var segment = SegmentOf(reference - 1, out var offset);
        return _segments[segment]![offset]!;
    }

    private SingleLinkNode<T>?[] AddSegment(int segment)
    {
        var fresh = new SingleLinkNode<T>?[1 << (segment + FirstSegmentShift)];
        return Interlocked.CompareExchange(ref _segments[segment], fresh, null) ?? fresh;
    }

    // Segment k holds the indices [32 * (2^k - 1), 32 * (2^(k+1) - 1)).
    private static int SegmentOf(int index, out int offset)
    {
        var segment = BitOperations.Log2((uint)(index >> FirstSegmentShift) + 1);
        offset = index - ((1 << (segment + FirstSegmentShift)) - (1 << FirstSegmentShift));
        return segment;
    }
}
