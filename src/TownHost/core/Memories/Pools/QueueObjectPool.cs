using System;
using System.Collections.Generic;

namespace Brindor.Memories.Pools;

/// <summary>A <see cref="QueueObjectPoolBase{T}"/> on a plain queue. Main thread only.</summary>
public class QueueObjectPool<T> : QueueObjectPoolBase<T>
    where T : class
{
    // Assigned by DoCreateQueue, which the base constructor calls first.
    private Queue<T> _queue = null!;

    public QueueObjectPool(int preload, Func<T?> newFunc, Action<T>? getFunc = null, Action<T>? releaseFunc = null)
        : base(preload, newFunc, getFunc, releaseFunc)
    {
    }

    protected override void DoCreateQueue(int preload) => _queue = new Queue<T>(preload);

    protected override T? DoQueueDequeue() => _queue.TryDequeue(out var obj) ? obj : null;

    protected override void DoQueueEnqueue(T obj) => _queue.Enqueue(obj);
}
