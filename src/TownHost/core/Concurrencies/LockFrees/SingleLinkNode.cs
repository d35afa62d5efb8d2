using System.Threading;

namespace Brindor.Concurrencies.LockFrees;

/// <summary>
/// A link of the lock-free containers. Nodes are created by a <see cref="LockFreeLinkPool{T}"/> and are
/// recycled through it, so a node is only ever linked into the containers that share that pool.
/// </summary>
public sealed class SingleLinkNode<T>
{
    // The link to the following node as a tagged word (see LinkWord): a node reference and a change count.
    internal long _next;

    internal readonly int _ref;

    internal readonly LinkNodeStore<T> _store;

    /// <summary>The payload; cleared when the node goes back to its pool.</summary>
    public T Item = default!;

    internal SingleLinkNode(LinkNodeStore<T> store, int reference)
    {
        _store = store;
        _ref = reference;
    }

    /// <summary>The following node, or nothing. A snapshot: other threads may relink the node at any time.</summary>
    public SingleLinkNode<T>? Next => _store.Resolve(Volatile.Read(ref _next));
}
