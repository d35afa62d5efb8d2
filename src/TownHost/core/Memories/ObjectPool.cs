using System;
using System.Collections.Generic;
using Ostrik;

namespace Brindor.Memories;

/// <summary>
/// A stack of free objects with take and return callbacks. Main thread only. Returning the object that is
/// already on top of the free stack is logged and ignored; a double return with others in between is not
/// noticed, so callers still own the rule "return once".
/// </summary>
public class ObjectPool<T>
    where T : class, new()
{
    private readonly Stack<T> m_Stack = new();
    private readonly Action<T>? m_ActionOnGet;
    private readonly Action<T>? m_ActionOnRelease;

    public ObjectPool(Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
    }

    /// <summary>Objects this pool has created.</summary>
    public int countAll { get; private set; }

    public int countActive => countAll - countInactive;

    public int countInactive => m_Stack.Count;

    public T Get()
    {
        if (!m_Stack.TryPop(out var element))
        {
            element = new T();
            countAll++;
        }
        m_ActionOnGet?.Invoke(element);
        return element;
    }

    public void Release(T element)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (m_Stack.TryPeek(out var top) && ReferenceEquals(top, element))
        {
            // Pushing it again would hand the same object to two owners.
            Debug.LogError("Internal error. Trying to destroy object that is already released to pool.");
            return;
        }
        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
    }
}
