using System;
using System.Collections.Generic;
using System.Diagnostics.CodeAnalysis;

namespace Brindor.Objects.Caches;

/// <summary>
/// Records identified by integer handles. Released records are kept and handed out again, with whatever
/// state they had: resetting them is the caller's business (the release callback is the place). Handles run
/// 1 … 2147483647 and wrap, skipping handles still in use. Main thread only.
/// </summary>
public class DataCache<T>
    where T : class
{
    private const int DefaultCapacity = 256;

    private readonly Dictionary<int, T> _spawned;
    private readonly Queue<T> _queue;
    private int _stepUniqueId;
    private readonly Func<T> _newFunc;

    public DataCache(Func<T> newFunc)
        : this(newFunc, DefaultCapacity)
    {
    }

    public DataCache(Func<T> newFunc, int capacity)
    {
        ArgumentNullException.ThrowIfNull(newFunc);
        _spawned = new Dictionary<int, T>(capacity);
        _queue = new Queue<T>(capacity);
        _newFunc = newFunc;
    }

    public T? GetData(int id) => _spawned.TryGetValue(id, out var data) ? data : null;

    public bool TryGetData(int id, [MaybeNullWhen(false)] out T data) => _spawned.TryGetValue(id, out data);

    /// <summary>The last handle given out; setting it stands in for a long run of earlier handles (tests of the wrap).</summary>
    internal int lastHandleId
    {
        get => _stepUniqueId;
        set => _stepUniqueId = value;
    }

    /// <summary>The next handle of this cache's own counter that is not in use.</summary>
    public int nextHandleId()
    {
        do
        {
            _stepUniqueId = (_stepUniqueId % int.MaxValue) + 1;
        }
        while (_stepUniqueId == 0 || _spawned.ContainsKey(_stepUniqueId));
        return _stepUniqueId;
    }

    /// <summary>A free record (or a new one) under a fresh handle of this cache's counter.</summary>
    public T NewData(out int handleId)
    {
        handleId = nextHandleId();
        return spawn(handleId);
    }

    /// <summary>
    /// A free record (or a new one) under a handle drawn from <paramref name="nextHandleFunc"/>, drawing again
    /// while the value is 0 or already in use here; this is how several caches share one handle space.
    /// </summary>
    public T NewData(Func<int> nextHandleFunc, out int handleId)
    {
        ArgumentNullException.ThrowIfNull(nextHandleFunc);
        do
        {
            handleId = nextHandleFunc();
        }
        while (handleId == 0 || _spawned.ContainsKey(handleId));
        return spawn(handleId);
    }

    /// <summary>Calls <paramref name="func"/> on the record, then keeps it for reuse. A handle not in use does nothing.</summary>
    public void ReleaseData(int id, Action<T>? func = null)
    {
        if (!_spawned.TryGetValue(id, out var data))
            return;
        func?.Invoke(data);
        _spawned.Remove(id);
        _queue.Enqueue(data);
    }

    /// <summary>
    /// Calls <paramref name="walk"/> on every record in use, then forgets them (they are not kept for reuse)
    /// and restarts the handle counter. Records already free stay free.
    /// </summary>
    public void Clear(Action<T>? walk = null)
    {
        if (walk is not null)
        {
            foreach (var data in _spawned.Values)
                walk(data);
        }
        _spawned.Clear();
        _stepUniqueId = 0;
    }

    /// <summary>A live view of the records in use.</summary>
    public Dictionary<int, T>.ValueCollection AllSpawnedDatas() => _spawned.Values;

    private T spawn(int handleId)
    {
        var data = _queue.Count > 0 ? _queue.Dequeue() : _newFunc();
        // A record of nothing would later be handed out again from the free queue.
        if (data is null)
            throw new InvalidOperationException("The record factory of DataCache<" + typeof(T).Name + "> gave nothing.");
        _spawned.Add(handleId, data);
        return data;
    }
}
