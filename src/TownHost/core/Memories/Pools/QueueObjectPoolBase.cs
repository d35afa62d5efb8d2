using System;

namespace Brindor.Memories.Pools;

/// <summary>
/// A first-in-first-out pool fed by a factory and preloaded at construction. Preloaded objects go straight
/// into the queue; only objects handed out and returned pass through the take and return callbacks.
/// Every returned object stays in the pool; returning one twice is not detected.
/// </summary>
public abstract class QueueObjectPoolBase<T>
    where T : class
{
    private readonly Func<T?> _newFunc;
    private readonly Action<T>? _getFunc;
    private readonly Action<T>? _releaseFunc;

    protected QueueObjectPoolBase(int preload, Func<T?> newFunc, Action<T>? getFunc = null, Action<T>? releaseFunc = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(preload);
        ArgumentNullException.ThrowIfNull(newFunc);
        _newFunc = newFunc;
        _getFunc = getFunc;
        _releaseFunc = releaseFunc;
        // A queue that is preloaded at all starts with at least four objects.
        if (preload is > 0 and < 4)
            preload = 4;
        DoCreateQueue(preload);
        for (var i = 0; i < preload; i++)
        {
            var obj = newFunc();
            if (obj is not null)
                DoQueueEnqueue(obj);
        }
    }

    /// <summary>Creates the queue; called once, from the base constructor, before any other member.</summary>
    protected abstract void DoCreateQueue(int preload);

    /// <summary>The oldest free object, or nothing when the queue is empty.</summary>
    protected abstract T? DoQueueDequeue();

    protected abstract void DoQueueEnqueue(T obj);

    /// <summary>A free object, or a new one from the factory when none is free (nothing when the factory gives nothing).</summary>
    public T? GetObject()
    {
        var obj = DoQueueDequeue() ?? _newFunc();
        if (obj is not null)
            _getFunc?.Invoke(obj);
        return obj;
    }

    /// <summary>Gives an object back; nothing is ignored.</summary>
    public void ReturnObject(T? obj)
    {
        if (obj is null)
            return;
        _releaseFunc?.Invoke(obj);
        DoQueueEnqueue(obj);
    }
}
