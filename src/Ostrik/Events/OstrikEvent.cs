using System;

namespace Ostrik.Events;

/// <summary>
/// An event with persistent listeners (saved with the content: target + method name) and run-time listeners
/// (added by code). Persistent listeners run first, then run-time ones in the order added. A listener added or
/// removed while the event runs takes effect from the next invocation. A listener that throws is logged and the
/// others still run.
/// </summary>
[Serializable]
public abstract class OstrikEventBase
{
    [SerializeField]
    private PersistentCallList m_PersistentCalls = new();

    public int GetPersistentEventCount() => m_PersistentCalls.Count;

    public OstrikObject? GetPersistentTarget(int index) => (uint)index < (uint)m_PersistentCalls.Count ? m_PersistentCalls.calls[index].target : null;

    public string GetPersistentMethodName(int index) => (uint)index < (uint)m_PersistentCalls.Count ? m_PersistentCalls.calls[index].methodName : string.Empty;

    /// <summary>Adds a persistent listener, as content does when it is loaded.</summary>
    public PersistentCall AddPersistentListener(OstrikObject target, string methodName, PersistentArgumentKind kind = PersistentArgumentKind.Void)
    {
        ArgumentNullException.ThrowIfNull(target);
        var call = new PersistentCall { target = target, methodName = methodName, argumentKind = kind };
        m_PersistentCalls.calls.Add(call);
        return call;
    }

    /// <summary>Removes every run-time listener; persistent listeners stay.</summary>
    public abstract void RemoveAllListeners();

    /// <summary>Runs the persistent listeners (the argument is boxed only when there are some).</summary>
    protected void InvokePersistent<T>(T argument)
    {
        if (m_PersistentCalls.Count == 0)
            return;
        try
        {
            m_PersistentCalls.Invoke(argument, typeof(T));
        }
        catch (Exception e)
        {
            Debug.LogException(e.InnerException ?? e);
        }
    }

    protected void InvokePersistent()
    {
        if (m_PersistentCalls.Count == 0)
            return;
        try
        {
            m_PersistentCalls.Invoke();
        }
        catch (Exception e)
        {
            Debug.LogException(e.InnerException ?? e);
        }
    }

    internal static void Report(Exception e) => Debug.LogException(e);
}

/// <summary>Run-time listeners held as a copy-on-write array, so invoking allocates nothing.</summary>
internal struct ListenerList<T>
    where T : Delegate
{
    private T[]? _items;

    public readonly T[] Snapshot => _items ?? Array.Empty<T>();

    public readonly int Count => _items?.Length ?? 0;

    public void Add(T listener)
    {
        var old = Snapshot;
        var copy = new T[old.Length + 1];
        old.CopyTo(copy, 0);
        copy[^1] = listener;
        _items = copy;
    }

    public void Remove(T listener)
    {
        var old = Snapshot;
        var index = Array.IndexOf(old, listener);
        if (index < 0)
        {
            // Delegates made from the same method and target are equal but not the same instance.
            for (var i = 0; i < old.Length; i++)
            {
                if (old[i].Equals(listener))
                {
                    index = i;
                    break;
                }
            }
        }
        if (index < 0)
            return;
        var copy = new T[old.Length - 1];
        Array.Copy(old, 0, copy, 0, index);
        Array.Copy(old, index + 1, copy, index, old.Length - index - 1);
        _items = copy;
    }

    public void Clear() => _items = null;
}

[Serializable]
public class OstrikEvent : OstrikEventBase
{
    [NonSerialized]
    private ListenerList<OskAction> _listeners;

    public int runtimeListenerCount => _listeners.Count;

    public void AddListener(OskAction call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _listeners.Add(call);
    }

    public void RemoveListener(OskAction call) => _listeners.Remove(call);

    public override void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        InvokePersistent();
        foreach (var l in _listeners.Snapshot)
        {
            try
            {
                l();
            }
            catch (Exception e)
            {
                Report(e);
            }
        }
    }
}

[Serializable]
public class OstrikEvent<T0> : OstrikEventBase
{
    [NonSerialized]
    private ListenerList<OskAction<T0>> _listeners;

    public int runtimeListenerCount => _listeners.Count;

    public void AddListener(OskAction<T0> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _listeners.Add(call);
    }

    public void RemoveListener(OskAction<T0> call) => _listeners.Remove(call);

    public override void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T0 arg0)
    {
        InvokePersistent(arg0);
        foreach (var l in _listeners.Snapshot)
        {
            try
            {
                l(arg0);
            }
            catch (Exception e)
            {
                Report(e);
            }
        }
    }
}

[Serializable]
public class OstrikEvent<T0, T1> : OstrikEventBase
{
    [NonSerialized]
    private ListenerList<OskAction<T0, T1>> _listeners;

    public int runtimeListenerCount => _listeners.Count;

    public void AddListener(OskAction<T0, T1> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _listeners.Add(call);
    }

    public void RemoveListener(OskAction<T0, T1> call) => _listeners.Remove(call);

    public override void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T0 arg0, T1 arg1)
    {
        InvokePersistent((arg0, arg1));
        foreach (var l in _listeners.Snapshot)
        {
            try
            {
                l(arg0, arg1);
            }
            catch (Exception e)
            {
                Report(e);
            }
        }
    }
}
