using System;
using System.Diagnostics.CodeAnalysis;

namespace Brindor.Concurrencies.LockFrees;

/// <summary>
/// A lock-free queue with a fixed number of priority levels, one <see cref="LockFreeQueue{T}"/> each. A
/// more urgent level always drains first; items of one level come out in FIFO order.
/// </summary>
public sealed class LimitedPriorityQueue<T, P>
{
    private readonly IPriorityConverter<P> converter;

    private readonly LockFreeQueue<T>[] queueList;

    public LimitedPriorityQueue(IPriorityConverter<P> converter)
    {
        ArgumentNullException.ThrowIfNull(converter);
        var count = converter.PriorityCount;
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1, "converter.PriorityCount");
        this.converter = converter;
        queueList = new LockFreeQueue<T>[count];
        for (var i = 0; i < count; i++)
            queueList[i] = new LockFreeQueue<T>();
    }

    /// <summary>
    /// Adds an item at the level of <paramref name="priority"/>. A priority whose level falls outside the
    /// converter's range is rejected rather than clamped: filing it at the nearest level would silently
    /// reorder work the caller meant otherwise.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The converted level is below 0 or not below the level count.</exception>
    public void Enqueue(T item, P priority)
    {
        var level = converter.Convert(priority);
        if ((uint)level >= (uint)queueList.Length)
            throw new ArgumentOutOfRangeException(nameof(priority), priority, $"Priority level {level} is outside 0 to {queueList.Length - 1}.");
        queueList[level].Enqueue(item);
    }

    /// <summary>Takes the oldest item of the most urgent non-empty level; false and the default value when all are empty.</summary>
    public bool Dequeue([MaybeNullWhen(false)] out T item)
    {
        foreach (var queue in queueList)
        {
            if (queue.Dequeue(out item))
                return true;
        }
        item = default;
        return false;
    }

    /// <summary>That item, or the default value when all levels are empty.</summary>
    public T? Dequeue()
    {
        Dequeue(out var item);
        return item;
    }
}
