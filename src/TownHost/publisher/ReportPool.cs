using System;
using System.Collections.Generic;

namespace Thirds.Morvane;

/// <summary>
/// A first-in-first-out pool fed by a factory and preloaded, for the reporter's builders and maps. Main thread.
/// </summary>
internal sealed class ReportPool<T>
    where T : class
{
    private readonly Queue<T> _queue;
    private readonly Func<T> _newFunc;
    private readonly Action<T>? _releaseFunc;

    public ReportPool(int preload, Func<T> newFunc, Action<T>? releaseFunc)
    {
        _newFunc = newFunc;
        _releaseFunc = releaseFunc;
        _queue = new Queue<T>(preload);
        for (var i = 0; i < preload; i++)
            _queue.Enqueue(newFunc());
    }

    public T GetObject() => _queue.TryDequeue(out var item) ? item : _newFunc();

    public void ReturnObject(T? item)
    {
        if (item is null)
            return;
        _releaseFunc?.Invoke(item);
        _queue.Enqueue(item);
    }
}
