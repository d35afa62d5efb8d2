using System;
using System.Diagnostics.CodeAnalysis;
using System.Threading;

namespace Brindor.Concurrencies.LockFrees;

/// <summary>
/// A lock-free free list of spare nodes, kept as a stack below a sentinel. It also creates the nodes, and
/// only takes back nodes it created. A push or a pop that loses its exchange on the top word meets its opposite
/// in <see cref="EliminationSlots"/> instead of trying again at once: every enqueue of a queue pops here and
/// every dequeue pushes, so under load this word is the most contended of all.
/// </summary>
/// <remarks>
/// Reclamation scheme: tagged links (see <see cref="LinkWord"/>) over type-stable nodes. A node is never
/// freed, only reused, so a thread that still holds a node another thread has recycled reads a real node,
/// never freed memory; and because every link carries a change count, a compare-and-exchange prepared
/// from a stale read fails instead of relinking a recycled node. That is the counted-pointer form of the
/// classic free list and of the Michael–Scott queue, with the count kept beside the reference in one
/// 64-bit word: .NET has no double-width exchange of a reference and a counter. Unlike hazard pointers or
/// epochs it needs no per-thread records and never delays reuse, so steady-state traffic allocates nothing
/// and a node is spare again the moment it is pushed.
/// </remarks>
public sealed class LockFreeLinkPool<T>
{
    private readonly LinkNodeStore<T> _store = new();

    // Where a push and a pop that lost their exchanges on the top word meet (see EliminationSlots).
    private EliminationSlots _slots;

    /// <summary>The sentinel; the first spare node is its <see cref="SingleLinkNode{T}.Next"/>.</summary>
    internal readonly SingleLinkNode<T> head;

    public LockFreeLinkPool()
    {
        head = _store.Create();
    }

    internal LinkNodeStore<T> Store => _store;

    /// <summary>How many nodes this pool has created, its own sentinel and those of its containers included.</summary>
    internal int NodesCreated => _store.Count;

    /// <summary>Gives a node back for reuse; its item is cleared. The caller must own it (it is in no container).</summary>
    public void Push(SingleLinkNode<T> node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node._store != _store)
            throw new ArgumentException("The node belongs to another pool.", nameof(node));
        node.Item = default!;
        var backoff = default(ContentionBackoff);
        while (true)
        {
            var top = Volatile.Read(ref head._next);
            Volatile.Write(ref node._next, LinkWord.Next(Volatile.Read(ref node._next), LinkWord.RefOf(top)));
            if (SyncMethods.CAS(ref head._next, top, LinkWord.Next(top, node._ref)))
                return;
            // Lost to another thread: leave the node where a pop that lost too can take it.
            if (_slots.TryPark(node._ref))
                return;
            backoff.Spin();
        }
    }

    /// <summary>Takes a spare node, or returns false when there is none.</summary>
    public bool Pop([MaybeNullWhen(false)] out SingleLinkNode<T> node)
    {
        var popped = PopSpare();
        node = popped;
        return popped is not null;
    }

    /// <summary>A spare node with no successor, or a new one when none is spare.</summary>
    public SingleLinkNode<T> Take()
    {
        var node = PopSpare() ?? _store.Create();
        // The owner's own write still raises the count, so exchanges prepared against the node's old link fail.
        Volatile.Write(ref node._next, LinkWord.Next(Volatile.Read(ref node._next), 0));
        return node;
    }

    // Treiber pop of the free list; a pop that loses its exchange, or finds the list empty, takes a parked node.
    private SingleLinkNode<T>? PopSpare()
    {
        var backoff = default(ContentionBackoff);
        while (true)
        {
            var top = Volatile.Read(ref head._next);
            var reference = LinkWord.RefOf(top);
            if (reference == 0)
                return _slots.TryTake(out var parked) ? _store.Get(parked) : null;
            var node = _store.Get(reference);
            var next = Volatile.Read(ref node._next);
            if (SyncMethods.CAS(ref head._next, top, LinkWord.Next(top, LinkWord.RefOf(next))))
                return node;
            if (_slots.TryTake(out var met))
                return _store.Get(met);
            backoff.Spin();
        }
    }

    /// <summary>Counts the spare nodes (the list and the parked ones); only meaningful while no other thread uses the pool.</summary>
    internal int CountSpare()
    {
        var count = _slots.CountParked();
        for (var node = head.Next; node is not null; node = node.Next)
            count++;
        return count;
    }

    /// <summary>Pushes an owned node onto the stack below <paramref name="sentinel"/> (Treiber push with a counted link).</summary>
    internal static void PushLink(SingleLinkNode<T> sentinel, SingleLinkNode<T> node)
    {
        var backoff = default(ContentionBackoff);
        while (true)
        {
            var top = Volatile.Read(ref sentinel._next);
            Volatile.Write(ref node._next, LinkWord.Next(Volatile.Read(ref node._next), LinkWord.RefOf(top)));
            if (SyncMethods.CAS(ref sentinel._next, top, LinkWord.Next(top, node._ref)))
                return;
            backoff.Spin();
        }
    }

    /// <summary>Pops the top node from the stack below <paramref name="sentinel"/>, or nothing when it is empty.</summary>
    internal static SingleLinkNode<T>? PopLink(SingleLinkNode<T> sentinel)
    {
        var store = sentinel._store;
        var backoff = default(ContentionBackoff);
        while (true)
        {
            var top = Volatile.Read(ref sentinel._next);
            var reference = LinkWord.RefOf(top);
            if (reference == 0)
                return null;
            var node = store.Get(reference);
            // If the node was popped meanwhile this successor may be stale, but then the count in the
            // sentinel's link has moved on and the exchange fails.
            var next = Volatile.Read(ref node._next);
            if (SyncMethods.CAS(ref sentinel._next, top, LinkWord.Next(top, LinkWord.RefOf(next))))
                return node;
            backoff.Spin();
        }
    }
}
