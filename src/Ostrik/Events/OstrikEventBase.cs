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
