using System;
using System.Collections;
using System.Collections.Generic;

namespace Brindor.Collections.Sets;

/// <summary>
/// Walks an <see cref="IndexedSet{T}"/> by slot, reading the slot afresh at each step (no version check).
/// The typed walk of <c>foreach</c> cannot be reset; the untyped one resets to before slot 0.
/// </summary>
public struct IndexedSetEnumberator<T> : IEnumerator<T>
    where T : notnull
{
    private readonly IndexedSet<T> _set;
    private readonly bool _resettable;
    private int _index;
    private T _current;

    internal IndexedSetEnumberator(IndexedSet<T> set, bool resettable)
    {
        _set = set;
        _resettable = resettable;
        _index = -1;
        _current = default!;
    }

    public readonly T Current => _current;

    readonly object IEnumerator.Current => _current;

    public bool MoveNext()
    {
        if (_index + 1 < _set.Count)
        {
            _index++;
            _current = _set[_index];
            return true;
        }
        _index = _set.Count;
        _current = default!;
        return false;
    }

    public void Reset()
    {
        if (!_resettable)
            throw new NotSupportedException();
        _index = -1;
        _current = default!;
    }

    public readonly void Dispose()
    {
    }
}
