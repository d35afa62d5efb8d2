using System.Diagnostics.CodeAnalysis;
using System.Threading;

namespace Brindor.Concurrencies.LockFrees;

/// <summary>
/// A lock-free multi-producer, multi-consumer FIFO queue (Michael–Scott, with counted links and recycled
/// nodes; see <see cref="LockFreeLinkPool{T}"/> for why reuse is safe). Items of one producer come out in
/// the order it enqueued them. It holds no count: a failed <see cref="Dequeue(out T)"/> is the only sign
/// of emptiness.
/// </summary>
public sealed class LockFreeQueue<T>
{
    // Producers exchange the tail, consumers the head: each on its own cache line.
    private PaddedLinkPair _ends;

    internal readonly LockFreeLinkPool<T> trash = new();

    private readonly LinkNodeStore<T> _store;

    public LockFreeQueue()
    {
        _store = trash.Store;
        var sentinel = trash.Take();
        _ends.head = LinkWord.Next(0, sentinel._ref);
        _ends.tail = _ends.head;
    }

    public void Enqueue(T item)
    {
        var node = trash.Take();
        node.Item = item;
        var backoff = default(ContentionBackoff);
        while (true)
        {
            var tail = Volatile.Read(ref _ends.tail);
            var last = _store.Get(LinkWord.RefOf(tail));
            var next = Volatile.Read(ref last._next);
            if (tail != Volatile.Read(ref _ends.tail))
                continue;
            var nextRef = LinkWord.RefOf(next);
            if (nextRef != 0)
            {
                // The tail lags behind: help it on before trying again.
                SyncMethods.CAS(ref _ends.tail, tail, LinkWord.Next(tail, nextRef));
                continue;
            }
            if (SyncMethods.CAS(ref last._next, next, LinkWord.Next(next, node._ref)))
            {
                // May fail when another thread has already moved the tail on; either way it is linked.
                SyncMethods.CAS(ref _ends.tail, tail, LinkWord.Next(tail, node._ref));
                return;
            }
            backoff.Spin();
        }
    }

    /// <summary>Takes the oldest item; false and the default value when the queue is empty.</summary>
    public bool Dequeue([MaybeNullWhen(false)] out T item)
    {
        var backoff = default(ContentionBackoff);
        while (true)
        {
            var head = Volatile.Read(ref _ends.head);
            var tail = Volatile.Read(ref _ends.tail);
            var first = _store.Get(LinkWord.RefOf(head));
            var next = Volatile.Read(ref first._next);
            // While the head word is unchanged its node is still the sentinel, so the successor read above is current.
            if (head != Volatile.Read(ref _ends.head))
                continue;
            var nextRef = LinkWord.RefOf(next);
            if (LinkWord.RefOf(head) == LinkWord.RefOf(tail))
            {
                if (nextRef == 0)
                {
                    item = default;
                    return false;
                }
                SyncMethods.CAS(ref _ends.tail, tail, LinkWord.Next(tail, nextRef));
                continue;
            }
            if (nextRef == 0)
                continue;
            // Read before the exchange: once the head moves on, the node may be recycled and refilled.
            var value = _store.Get(nextRef).Item;
            if (SyncMethods.CAS(ref _ends.head, head, LinkWord.Next(head, nextRef)))
            {
                // The successor is the new sentinel; its item stays until that node is recycled in turn.
                item = value;
                trash.Push(first);
                return true;
            }
            backoff.Spin();
        }
    }

    /// <summary>The oldest item, or the default value when the queue is empty.</summary>
    public T? Dequeue()
    {
        Dequeue(out var item);
        return item;
    }
}
