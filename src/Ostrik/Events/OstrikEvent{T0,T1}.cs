/*
 * An event with two arguments, built like OstrikEvent: persistent listeners first, then a snapshot
 * of the run-time ones, each guarded so that a throw is logged and the rest still run.
 */
using System;

namespace Ostrik.Events;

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
        // The base class takes a single value, so both arguments travel as one tuple, and the type
        // passed along is the tuple type.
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
