using System;
using System.Collections;
using System.Collections.Generic;

namespace Brindor.Collections.Sets;

/// <summary>
/// A bounded set that remembers the order in which items were last added and, when full, evicts the least
/// recently added one. <see cref="DiscardingOldestItem"/> is raised before each eviction, while
/// <see cref="Oldest"/> still names the item about to go. Not thread-safe.
/// </summary>
public class LRUCache<T> : ICollection<T>, IReadOnlyCollection<T>
    where T : notnull
{
    public const int DefaultCapacity = 1000;

    private const string CapacityError = "LRUCache capacity must be positive.";

    // First node = least recently added, last node = most recently added.
    private readonly LinkedList<T> List = new();
    private readonly Dictionary<T, LinkedListNode<T>> Index;
    private int _capacity;

    public LRUCache()
        : this(DefaultCapacity)
    {
    }

    public LRUCache(int capacity)
    {
        if (capacity < 0)
            throw new InvalidOperationException(CapacityError);
        _capacity = capacity;
        Index = new Dictionary<T, LinkedListNode<T>>();
    }

    /// <summary>Raised with empty event data just before the oldest item is evicted.</summary>
    public event EventHandler? DiscardingOldestItem;

    /// <summary>Maximum number of items; 0 means no limit.</summary>
    public int Capacity
    {
        get => _capacity;
        set
        {
            if (value < 0)
                throw new InvalidOperationException(CapacityError);
            _capacity = value;
        }
    }

    public int Count => Index.Count;

    public bool IsReadOnly => false;

    /// <summary>The least recently added item; the cache must not be empty.</summary>
    public T Oldest => List.First is { } first ? first.Value : throw new InvalidOperationException("LRUCache is empty.");

    /// <summary>Adds the item as the most recent one; an item already present is only moved to the end.</summary>
    public void Add(T item)
    {
        if (Index.TryGetValue(item, out var node))
        {
            // Reusing the node keeps a refresh allocation-free.
            List.Remove(node);
            List.AddLast(node);
            return;
        }
        // A capacity lowered below the count evicts down to it, one event per item.
        LinkedListNode<T>? spare = null;
        while (_capacity != 0 && Index.Count >= _capacity && List.First is not null)
        {
            DiscardingOldestItem?.Invoke(this, EventArgs.Empty);
            if (List.First is { } oldest)
            {
                removeNode(oldest);
                spare = oldest;
            }
        }
        if (spare is null)
        {
            node = List.AddLast(item);
        }
        else
        {
            // The evicted node carries the new item, so a full cache adds without allocating a node.
            spare.Value = item;
            List.AddLast(spare);
            node = spare;
        }
        Index.Add(item, node);
    }

    public bool Remove(T item)
    {
        if (!Index.TryGetValue(item, out var node))
            return false;
        removeNode(node);
        return true;
    }

    public bool Contains(T item) => Index.ContainsKey(item);

    /// <summary>Empties the cache without raising <see cref="DiscardingOldestItem"/>.</summary>
    public void Clear()
    {
        List.Clear();
        Index.Clear();
    }

    /// <summary>Writes the items from least to most recently added, starting at <paramref name="arrayIndex"/>.</summary>
    public void CopyTo(T[] array, int arrayIndex) => List.CopyTo(array, arrayIndex);

    /// <summary>From least to most recently added; cannot be reset.</summary>
    public LRUCacheEnumerator<T> GetEnumerator() => new(List, resettable: false);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => new LRUCacheEnumerator<T>(List, resettable: true);

    private void removeNode(LinkedListNode<T> node)
    {
        List.Remove(node);
        Index.Remove(node.Value);
    }
}
