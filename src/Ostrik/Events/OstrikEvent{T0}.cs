/*
 * An event with one argument, built like OstrikEvent: persistent listeners first, then a snapshot
 * of the run-time ones, each guarded so that a throw is logged and the rest still run.
 */
using System;

namespace Ostrik.Events;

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
        // The type passed along is the declared T0, not the run-time type of the value, so a null
        // argument still has a type.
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
