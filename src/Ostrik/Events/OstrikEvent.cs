using System;
using System.Collections.Generic;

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
    private List<PersistentCall> m_PersistentCalls = new();

    public int GetPersistentEventCount() => m_PersistentCalls.Count;

    public OstrikObject? GetPersistentTarget(int index) => (uint)index < (uint)m_PersistentCalls.Count ? m_PersistentCalls[index].target : null;

    public string GetPersistentMethodName(int index) => (uint)index < (uint)m_PersistentCalls.Count ? m_PersistentCalls[index].methodName : string.Empty;

    public void SetPersistentListenerState(int index, OstrikEventCallState state)
    {
        if ((uint)index < (uint)m_PersistentCalls.Count)
            m_PersistentCalls[index].callState = state;
    }

    /// <summary>Adds a persistent listener, as content does when it is loaded.</summary>
    public PersistentCall AddPersistentListener(OstrikObject target, string methodName, PersistentListenerMode mode = PersistentListenerMode.Void)
    {
        ArgumentNullException.ThrowIfNull(target);
        var call = new PersistentCall { target = target, methodName = methodName, mode = mode };
        m_PersistentCalls.Add(call);
        return call;
    }

    /// <summary>Removes every run-time listener; persistent listeners stay.</summary>
    public abstract void RemoveAllListeners();

    protected void InvokePersistent<TDelegate>(Action<TDelegate>? invokeDynamic)
        where TDelegate : Delegate
    {
        for (var i = 0; i < m_PersistentCalls.Count; i++)
        {
            try
            {
                m_PersistentCalls[i].Invoke(invokeDynamic);
            }
            catch (Exception e)
            {
                Debug.LogException(e.InnerException ?? e);
            }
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
        InvokePersistent<OskAction>(null);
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

    [NonSerialized]
    private T0 _arg0 = default!;

    [NonSerialized]
    private Action<OskAction<T0>>? _dynamic;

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
        _arg0 = arg0;
        InvokePersistent(_dynamic ??= d => d(_arg0));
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

    [NonSerialized]
    private (T0, T1) _args;

    [NonSerialized]
    private Action<OskAction<T0, T1>>? _dynamic;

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
        _args = (arg0, arg1);
        InvokePersistent(_dynamic ??= d => d(_args.Item1, _args.Item2));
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
