using System;
using Brindor.Concurrencies.LockFrees;

namespace Brindor.Memories.Pools;

/// <summary>
/// A <see cref="QueueObjectPoolBase{T}"/> on the lock-free queue: any thread may take and return objects
/// at once. The callbacks run on the calling thread, so they must be safe to run from any thread.
/// </summary>
public class ThreadSafeQueueObjectPool<T> : QueueObjectPoolBase<T>
    where T : class
{
    // Assigned by DoCreateQueue, which the base constructor calls first.
    private LockFreeQueue<T> _queue = null!;

    public ThreadSafeQueueObjectPool(int preload, Func<T?> newFunc, Action<T>? getFunc = null, Action<T>? releaseFunc = null)
        : base(preload, newFunc, getFunc, releaseFunc)
    {
    }

    // The lock-free queue grows node by node, so the preload count gives it nothing to size.
    protected override void DoCreateQueue(int preload) => _queue = new LockFreeQueue<T>();

    protected override T? DoQueueDequeue() => _queue.Dequeue(out var obj) ? obj : null;

    protected override void DoQueueEnqueue(T obj) => _queue.Enqueue(obj);
}
