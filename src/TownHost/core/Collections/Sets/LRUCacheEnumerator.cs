using System;
using System.Collections;
using System.Collections.Generic;

namespace Brindor.Collections.Sets;

/// <summary>
/// Walks an <see cref="LRUCache{T}"/> from least to most recently added; a change to the cache during the
/// walk makes the next step fail. The typed walk of <c>foreach</c> cannot be reset; the untyped one resets
/// to before the first item.
/// </summary>
public struct LRUCacheEnumerator<T> : IEnumerator<T>
    where T : notnull
{
    private readonly LinkedList<T> _list;
    private readonly bool _resettable;
    private LinkedList<T>.Enumerator _inner;

    internal LRUCacheEnumerator(LinkedList<T> list, bool resettable)
    {
        _list = list;
        _resettable = resettable;
        _inner = list.GetEnumerator();
    }

    public readonly T Current => _inner.Current;

    readonly object IEnumerator.Current => _inner.Current;

    public bool MoveNext() => _inner.MoveNext();

    public void Reset()
    {
        if (!_resettable)
            throw new NotSupportedException();
        _inner = _list.GetEnumerator();
    }

    public void Dispose() => _inner.Dispose();
}
