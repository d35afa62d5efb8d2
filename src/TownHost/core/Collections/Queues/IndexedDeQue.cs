/*
 * Stores items in one array used as a ring, where a run starting at _head may pass the last slot
 * and go on at slot 0. Pushes and pops move _head or _tail through mod_negative, while _size alone
 * tells a full ring from an empty one, as _head equals _tail in both. A push into a full ring goes
 * through grow to SetCapacity, which uses copyRuns to lay the items out from slot 0. CopyTo and
 * ToArray share copyRuns too. Enumerators remember _version and compare it on each step, so a new
 * mutating method must raise it.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using System.Threading;
using Ostrik;

namespace Brindor.Collections.Queues;

/// <summary>
/// A double-ended queue on a ring buffer: O(1) push and pop at both ends and O(1) access by position
/// (0 = front). Every change bumps a version so that running enumerations fail fast. Not thread-safe.
/// </summary>
[Serializable]
public class IndexedDeQue<T> : IEnumerable<T>, IReadOnlyCollection<T>, ICollection
{
    /// <summary>
    /// Smallest number of slots a grow asks for; it wins over doubling for lengths below 4, so 0
    /// becomes 4 and 3 becomes 7.
    /// </summary>
    private const int _MinimumGrow = 4;
    private const int _GrowFactor = 200; // per cent
    /// <summary>
    /// Starting length for the collection constructor only; the parameterless one starts at zero
    /// slots and gets its first 4 from grow.
    /// </summary>
    private const int _DefaultCapacity = 4;

    // Kept with the other sizing constants; trimming follows the 90 % rule of TrimExcess instead.
    private const int _ShrinkThreshold = 32;

    /// <summary>
    /// Shared by the empty queues of one T. Nothing is written to it, because its zero length makes
    /// the first push grow before storing.
    /// </summary>
    private static readonly T[] _emptyArray = Array.Empty<T>();

    [SerializeField]
    private T[] _array;

    [SerializeField]
    private int _head;

    /// <summary>
    /// Slot the next PushBack writes, one past the last item and wrapped to 0 at the end of the
    /// array.
    /// </summary>
    [SerializeField]
    private int _tail;

    [SerializeField]
    private int _size;

    /// <summary>
    /// Raised by content and layout changes alike; enumerators compare it only for equality.
    /// </summary>
    [SerializeField]
    private int _version;

    [NonSerialized]
    private object? _syncRoot;

    public IndexedDeQue()
    {
        _array = _emptyArray;
    }

    public IndexedDeQue(int capacity)
    {
        // Checked here so that a negative value is reported under the parameter's name; zero is
        // allowed and allocates nothing.
        if (capacity < 0)
            throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "Non-negative number required.");
        _array = capacity == 0 ? _emptyArray : new T[capacity];
    }

    /// <summary>
    /// Reads the sequence once and pushes each item at the back, so the first one read becomes the
    /// front.
    /// </summary>
    public IndexedDeQue(IEnumerable<T> collection)
    {
        ArgumentNullException.ThrowIfNull(collection);
        _array = new T[_DefaultCapacity];
        foreach (var item in collection)
            PushBack(item);
    }

    /// <summary>Length of the ring buffer.</summary>
    public int Capacity => _array.Length;

    public int Count => _size;

    bool ICollection.IsSynchronized => false;

    object ICollection.SyncRoot
    {
        get
        {
            // Threads racing here may each create an object, but only the first is stored, and the
            // field is read again so they all return that one.
            if (_syncRoot is null)
                Interlocked.CompareExchange(ref _syncRoot, new object(), null);
            return _syncRoot;
        }
    }

    public T this[int index]
    {
        get
        {
            // The unsigned cast covers both bounds in one test: -1 turns into 4294967295, which is
            // never below _size. Slots outside the used run hold stale or default values, so the
            // limit is _size and not the array length.
            if ((uint)index >= (uint)_size)
                throw new ArgumentOutOfRangeException(nameof(index), index, "Index was out of range.");
            // With 8 slots and _head at 6, index 3 gives 9, which wraps to slot 1.
            return _array[mod_negative(_head + index, _array.Length)];
        }
        set
        {
            if ((uint)index >= (uint)_size)
                throw new ArgumentOutOfRangeException(nameof(index), index, "Index was out of range.");
            _array[mod_negative(_head + index, _array.Length)] = value;
            // Replacing an item counts as a change, so assigning by index inside a foreach over
            // the queue makes its next step throw.
            _version++;
        }
    }

    /// <summary>The item at <paramref name="i"/> without a bounds check, for loops that already know <see cref="Count"/>.</summary>
    public T GetElement(int i) => _array[mod_negative(_head + i, _array.Length)];

    public void PushBack(T item)
    {
        // Growing must come first: it resets _head and _tail, and it also keeps the modulus below
        // from being zero.
        if (_size == _array.Length)
            grow();
        _array[_tail] = item;
        _tail = mod_negative(_tail + 1, _array.Length);
        _size++;
        _version++;
    }

    public void PushFront(T item)
    {
        if (_size == _array.Length)
            grow();
        // _head sits on the front item, so it steps back before the write. From slot 0 in a ring
        // of 4, -1 wraps to 3.
        _head = mod_negative(_head - 1, _array.Length);
        _array[_head] = item;
        _size++;
        _version++;
    }

    public T PopFront()
    {
        if (_size == 0)
            throw new InvalidOperationException("EmptyDeQueue");
        var item = _array[_head];
        // Drops the ring's reference so the popped item can be collected; for plain value types
        // the stale slot is harmless and the write is skipped.
        if (RuntimeHelpers.IsReferenceOrContainsReferences<T>())
            _array[_head] = default!;
        _head = mod_negative(_head + 1, _array.Length);
        _size--;
        _version++;
        return item;
    }

    public T PopBack()
    {
        if (_size == 0)
            throw new InvalidOperationException("EmptyDeQueue");
        // _tail is one past the last item, so it steps back before the read; a _tail of 0 means
        // the last item is in the final slot.
        _tail = mod_negative(_tail - 1, _array.Length);
        var item = _array[_tail];
        if (RuntimeHelpers.IsReferenceOrContainsReferences<T>())
            _array[_tail] = default!;
        _size--;
        _version++;
        return item;
    }

    public T PeekFront()
    {
        if (_size == 0)
            throw new InvalidOperationException("EmptyDeQueue");
        return _array[_head];
    }

    public T PeekBack()
    {
        if (_size == 0)
            throw new InvalidOperationException("EmptyDeQueue");
        return _array[mod_negative(_tail - 1, _array.Length)];
    }

    public void Clear()
    {
        // The buffer keeps its length; only slots that may hold references are wiped.
        if (_size > 0 && RuntimeHelpers.IsReferenceOrContainsReferences<T>())
        {
            // A full ring has _head equal to _tail and must take the wrapped branch, which then
            // clears the whole array in two parts.
            if (_head < _tail)
            {
                Array.Clear(_array, _head, _size);
            }
            else
            {
                Array.Clear(_array, _head, _array.Length - _head);
                Array.Clear(_array, 0, _tail);
            }
        }
        _head = 0;
        _tail = 0;
        _size = 0;
        _version++;
    }

    public bool Contains(T item)
    {
        // The default comparer accepts null on either side, so searching for null works.
        var comparer = EqualityComparer<T>.Default;
        for (var i = 0; i < _size; i++)
        {
            if (comparer.Equals(GetElement(i), item))
                return true;
        }
        return false;
    }

    public void CopyTo(T[] array, int arrayIndex)
    {
        ArgumentNullException.ThrowIfNull(array);
        // An index equal to the array length passes, which lets an empty queue be copied to the
        // very end.
        if (arrayIndex < 0 || arrayIndex > array.Length)
            throw new ArgumentOutOfRangeException(nameof(arrayIndex), arrayIndex, "Index was out of range.");
        if (array.Length - arrayIndex < _size)
            throw new ArgumentException("Destination array is not long enough.", nameof(array));
        copyRuns(array, arrayIndex);
    }

    void ICollection.CopyTo(Array array, int index)
    {
        ArgumentNullException.ThrowIfNull(array);
        if (array.Rank != 1)
            throw new ArgumentException("Only single dimensional arrays are supported.", nameof(array));
        if (array.GetLowerBound(0) != 0)
            throw new ArgumentException("The lower bound of the target array must be zero.", nameof(array));
        if (index < 0 || index > array.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, "Index was out of range.");
        if (array.Length - index < _size)
            throw new ArgumentException("Destination array is not long enough.", nameof(array));
        try
        {
            copyRuns(array, index);
        }
        catch (ArrayTypeMismatchException)
        {
            // The element type is only tested by Array.Copy inside copyRuns, so its exceptions are
            // turned into the argument error here. Items copied before a failing cast may already
            // be in the target.
            throw new ArgumentException("Target array type is not compatible with the type of items in the collection.", nameof(array));
        }
        catch (InvalidCastException)
        {
            throw new ArgumentException("Target array type is not compatible with the type of items in the collection.", nameof(array));
        }
    }

    public T[] ToArray()
    {
        // An empty queue returns the shared empty array; otherwise the caller owns a new one.
        if (_size == 0)
            return _emptyArray;
        var result = new T[_size];
        copyRuns(result, 0);
        return result;
    }

    /// <summary>Moves the items to a buffer of exactly <paramref name="capacity"/> slots, front first.</summary>
    public void SetCapacity(int capacity)
    {
        // Refuses to drop items; a capacity equal to the count is allowed and leaves the ring
        // full.
        if (capacity < _size)
            throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "Capacity is less than the number of items.");
        var array = capacity == 0 ? _emptyArray : new T[capacity];
        copyRuns(array, 0);
        _array = array;
        _head = 0;
        // When the items fill the buffer exactly, the slot after the last one is outside the
        // array, so _tail wraps to 0. This also covers capacity 0.
        _tail = _size == capacity ? 0 : _size;
        _version++;
    }

    /// <summary>Shrinks the buffer to the item count when less than 90 % of it is used.</summary>
    public void TrimExcess()
    {
        // The product is cut to a whole number: 10 slots give 9, so 9 items stay put and 8 shrink
        // the buffer to 8.
        var threshold = (int)(_array.Length * 0.9);
        if (_size < threshold)
            SetCapacity(_size);
    }

    /// <summary>
    /// Returns the struct itself, so a foreach on the concrete type allocates nothing; the
    /// interface versions box it.
    /// </summary>
    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => new Enumerator(this);

    IEnumerator IEnumerable.GetEnumerator() => new Enumerator(this);

    private void grow()
    {
        // Computed in 64 bits so that very large buffers clamp instead of overflowing.
        var grown = (long)_array.Length * _GrowFactor / 100;
        var capacity = Math.Max(grown, (long)_array.Length + _MinimumGrow);
        SetCapacity((int)Math.Min(capacity, Array.MaxLength));
    }

    private void copyRuns(Array destination, int destinationIndex)
    {
        if (_size == 0)
            return;
        // Items up to the end of the array. With 8 slots, _head 6 and 5 items, this is 2 (slots 6
        // and 7), and the second copy takes 3 from slot 0.
        var firstRun = Math.Min(_size, _array.Length - _head);
        Array.Copy(_array, _head, destination, destinationIndex, firstRun);
        if (firstRun < _size)
            Array.Copy(_array, 0, destination, destinationIndex + firstRun, _size - firstRun);
    }

    /// <summary>Ring-slot arithmetic: the remainder of <paramref name="value"/> moved into 0 … modulus − 1.</summary>
    private static int mod_negative(int value, int modulus)
    {
        // The remainder takes the sign of value in C#, so -1 % 4 is -1 and needs the modulus added
        // to become 3.
        var remainder = value % modulus;
        return remainder < 0 ? remainder + modulus : remainder;
    }

    /// <summary>Front-to-back walk that fails on the next step once the queue has changed.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private const int NotStarted = -1;
        private const int Ended = -2;

        private readonly IndexedDeQue<T> _q;
        private readonly int _version;
        private int _index;
        private T _currentElement;

        internal Enumerator(IndexedDeQue<T> q)
        {
            _q = q;
            _version = q._version;
            _index = NotStarted;
            _currentElement = default!;
        }

        /// <summary>
        /// Returns the copy taken by the last MoveNext without a version check, so it still works
        /// after the queue has changed.
        /// </summary>
        public readonly T Current
        {
            get
            {
                if (_index < 0)
                    throw new InvalidOperationException(_index == NotStarted ? "EnumNotStarted" : "EnumEnded");
                return _currentElement;
            }
        }

        readonly object? IEnumerator.Current => Current;

        public bool MoveNext()
        {
            // Tested before the end state, so even a finished enumerator throws if the queue has
            // changed since.
            if (_version != _q._version)
                throw new InvalidOperationException("EnumFailedVersion");
            if (_index == Ended)
                return false;
            // The first call moves from -1 to 0, the front; on an empty queue that already equals
            // the size and ends the walk.
            _index++;
            if (_index == _q._size)
            {
                _index = Ended;
                _currentElement = default!;
                return false;
            }
            _currentElement = _q.GetElement(_index);
            return true;
        }

        public void Reset()
        {
            if (_version != _q._version)
                throw new InvalidOperationException("EnumFailedVersion");
            _index = NotStarted;
            _currentElement = default!;
        }

        public void Dispose()
        {
            // Leaves the enumerator as if it had reached the end: MoveNext returns false on an
            // unchanged queue and Current throws.
            _index = Ended;
            _currentElement = default!;
        }
    }
}
