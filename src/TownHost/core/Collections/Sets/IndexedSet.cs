using System;
using System.Collections;
using System.Collections.Generic;
using System.Runtime.InteropServices;

namespace Brindor.Collections.Sets;

/// <summary>
/// A set that also keeps its items in a list, so hot loops can walk it by index without an enumerator.
/// Removal moves the last item into the hole: O(1), but the order of the remaining items changes.
/// Not thread-safe.
/// </summary>
public class IndexedSet<T> : IList<T>, IReadOnlyList<T>
    where T : notnull
{
    private readonly List<T> m_List;
    private readonly Dictionary<T, int> m_Dictionary;

    public IndexedSet()
    {
        m_List = new List<T>();
        m_Dictionary = new Dictionary<T, int>();
    }

    public IndexedSet(int capacity)
    {
        m_List = new List<T>(capacity);
        m_Dictionary = new Dictionary<T, int>(capacity);
    }

    public int Count => m_List.Count;

    public bool IsReadOnly => false;

    /// <summary>The capacity of the item list.</summary>
    public int Capacity
    {
        get => m_List.Capacity;
        set => m_List.Capacity = value;
    }

    public T this[int index]
    {
        get => m_List[index];
        set
        {
            var old = m_List[index];
            if (m_Dictionary.TryGetValue(value, out var slot) && slot != index)
                throw new ArgumentException("The item is already in the set at another index.", nameof(value));
            m_Dictionary.Remove(old);
            m_List[index] = value;
            m_Dictionary[value] = index;
        }
    }

    /// <summary>Same as <see cref="AddUnique"/>: an item already present is left where it is.</summary>
    public void Add(T item) => AddUnique(item);

    /// <summary>Appends the item unless it is present; true when it was added.</summary>
    public bool AddUnique(T item)
    {
        // One hash lookup both tests and inserts.
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(m_Dictionary, item, out var exists);
        if (exists)
            return false;
        slot = m_List.Count;
        m_List.Add(item);
        return true;
    }

    public bool Remove(T item)
    {
        if (!m_Dictionary.Remove(item, out var index))
            return false;
        fillHole(index);
        return true;
    }

    /// <summary>Removes the item at <paramref name="index"/> by moving the last item into its slot.</summary>
    public void RemoveAt(int index)
    {
        m_Dictionary.Remove(m_List[index]);
        fillHole(index);
    }

    /// <summary>Removes every item that matches; returns how many were removed.</summary>
    public int RemoveAll(Predicate<T> match)
    {
        ArgumentNullException.ThrowIfNull(match);
        var removed = 0;
        var i = 0;
        while (i < m_List.Count)
        {
            if (match(m_List[i]))
            {
                // The slot now holds the former last item, which has not been tested yet.
                RemoveAt(i);
                removed++;
            }
            else
            {
                i++;
            }
        }
        return removed;
    }

    public bool Contains(T item) => m_Dictionary.ContainsKey(item);

    public int IndexOf(T item) => m_Dictionary.TryGetValue(item, out var index) ? index : -1;

    public void Insert(int index, T item) =>
        throw new NotSupportedException("Random Insertion is semantically invalid, since this structure does not guarantee ordering.");

    public void Clear()
    {
        m_List.Clear();
        m_Dictionary.Clear();
    }

    public void CopyTo(T[] array, int arrayIndex) => m_List.CopyTo(array, arrayIndex);

    public void Sort(Comparison<T> comparison)
    {
        m_List.Sort(comparison);
        for (var i = 0; i < m_List.Count; i++)
            m_Dictionary[m_List[i]] = i;
    }

    /// <summary>Walks the slots by index; cannot be reset.</summary>
    public IndexedSetEnumberator<T> GetEnumerator() => new(this, resettable: false);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => new IndexedSetEnumberator<T>(this, resettable: true);

    // The item at index is already unmapped: move the last item into its slot and drop the last slot.
    private void fillHole(int index)
    {
        var last = m_List.Count - 1;
        if (index != last)
        {
            var moved = m_List[last];
            m_List[index] = moved;
            CollectionsMarshal.GetValueRefOrNullRef(m_Dictionary, moved) = index;
        }
        m_List.RemoveAt(last);
    }
}
