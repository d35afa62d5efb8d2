using System;

namespace Ostrik;

/// <summary>A component that can sit in one <see cref="ComponentRegistry{T}"/> at a time.</summary>
internal interface IRegistryMember
{
    int RegistryIndex { get; set; }
}

/// <summary>
/// The enabled components of one kind (cameras, renderers, colliders, canvases...). Adding and removing
/// are O(1) (removal swaps the last entry in) and walking allocates nothing. Cleared when a new player starts.
/// </summary>
internal sealed class ComponentRegistry<T>
    where T : class, IRegistryMember
{
    private T[] _items = new T[16];

    public ComponentRegistry()
    {
        Player.Resetting += Clear;
    }

    public int Count { get; private set; }

    /// <summary>Bumped on every add and remove, so callers can cache work that depends on the set.</summary>
    public int Version { get; private set; }

    public T this[int index] => _items[index];

    public ReadOnlySpan<T> Items => new(_items, 0, Count);

    public void Add(T item)
    {
        if (item.RegistryIndex >= 0)
            return;
        if (Count == _items.Length)
            Array.Resize(ref _items, _items.Length * 2);
        item.RegistryIndex = Count;
        _items[Count++] = item;
        Version++;
    }

    public void Remove(T item)
    {
        var index = item.RegistryIndex;
        if (index < 0 || index >= Count || _items[index] != item)
            return;
        var last = _items[--Count];
        _items[index] = last;
        last.RegistryIndex = index;
        _items[Count] = null!;
        item.RegistryIndex = -1;
        Version++;
    }

    public void Clear()
    {
        for (var i = 0; i < Count; i++)
            _items[i].RegistryIndex = -1;
        Array.Clear(_items, 0, Count);
        Count = 0;
        Version++;
    }
}
