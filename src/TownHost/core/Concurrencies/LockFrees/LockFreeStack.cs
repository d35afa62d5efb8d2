using System.Diagnostics.CodeAnalysis;

namespace Brindor.Concurrencies.LockFrees;

/// <summary>A lock-free LIFO stack for any number of threads; its nodes are recycled through its own pool.</summary>
public sealed class LockFreeStack<T>
{
    /// <summary>The sentinel; the top item is in its <see cref="SingleLinkNode{T}.Next"/>.</summary>
    internal readonly SingleLinkNode<T> head;

    internal readonly LockFreeLinkPool<T> trash = new();

    public LockFreeStack()
    {
        head = trash.Take();
    }

    public void Push(T item)
    {
        var node = trash.Take();
        node.Item = item;
        LockFreeLinkPool<T>.PushLink(head, node);
    }

    /// <summary>Takes the newest item; false and the default value when the stack is empty.</summary>
    public bool Pop([MaybeNullWhen(false)] out T item)
    {
        var node = LockFreeLinkPool<T>.PopLink(head);
        if (node is null)
        {
            item = default;
            return false;
        }
        // The node is ours once it is unlinked, so its item can no longer change under us.
        item = node.Item;
        trash.Push(node);
        return true;
    }

    /// <summary>The newest item, or the default value when the stack is empty.</summary>
    public T? Pop()
    {
        Pop(out var item);
        return item;
    }
}
