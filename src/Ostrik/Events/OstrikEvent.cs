/*
 * Holds an event without arguments and the listener list that the generic events share. Invoke
 * runs the persistent listeners through the base class, then walks a snapshot of the run-time
 * ones. Add and Remove replace the array instead of changing it, so a walk in progress keeps the
 * array it began with.
 */
using System;

namespace Ostrik.Events;

/// <summary>Run-time listeners held as a copy-on-write array, so invoking allocates nothing.</summary>
internal struct ListenerList<T>
    where T : Delegate
{
    /// <summary>
    /// Null stands for no listeners, so a default struct is ready for use. The struct changes
    /// itself, so a field holding it must not be readonly, or Add would alter a copy.
    /// </summary>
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

    /// <summary>
    /// Takes out one entry: a listener added twice still runs once after one removal. An unknown or
    /// null listener changes nothing.
    /// </summary>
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
        // Runs before the snapshot is taken, so a run-time listener that a persistent one adds or
        // removes already counts in this call; changes made within the loop below wait for the
        // next.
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
