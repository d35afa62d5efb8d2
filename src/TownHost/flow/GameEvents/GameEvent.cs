using System;
using System.Collections.Generic;
using Ostrik;

namespace Controllers.GameEvents;

/// <summary>
/// One game event and its listeners. Subscriptions made or ended while the event fires are deferred to the
/// end of the pass, and the event is then fired again to the updated listeners.
/// </summary>
public class GameEvent
{
    /// <summary>Passes in one fire after which listeners that keep changing the listener set are no longer fired again.</summary>
    public const int MaxRepeatedPasses = 32;

    private bool _isFiring;
    private readonly int _id;
    private readonly List<ListenerData> _list = new(4);
    private readonly List<ListenerData> _toAdd = new(4);
    private readonly List<ListenerData> _toRemove = new(4);

    public GameEvent(int id)
    {
        _id = id;
    }

    public int id => _id;

    public bool isFiring => _isFiring;

    public int listenerCount => _list.Count;

    public void AddListener(ListenerData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (_isFiring)
        {
            _toAdd.Add(data);
            _toRemove.Remove(data);
        }
        else
        {
            _list.Add(data);
        }
    }

    public void RemoveListener(ListenerData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (_isFiring)
        {
            _toRemove.Add(data);
            _toAdd.Remove(data);
        }
        else
        {
            _list.Remove(data);
        }
    }

    /// <summary>
    /// Calls every listener in order with <paramref name="arg"/>. A fire from inside one of its own listeners is
    /// dropped. A listener that throws ends the pass; the exception goes to the caller, and the event can fire again.
    /// </summary>
    public void FireEvent(object? arg)
    {
        if (_isFiring)
            return;
        for (var pass = 1; ; pass++)
        {
            _isFiring = true;
            try
            {
                for (var i = 0; i < _list.Count; i++)
                    _list[i].Invoke(arg);
            }
            catch
            {
                _isFiring = false;
                applyDeferred();
                throw;
            }
            _isFiring = false;
            if (_toAdd.Count == 0 && _toRemove.Count == 0)
                return;
            applyDeferred();
            if (pass >= MaxRepeatedPasses)
            {
                Debug.LogErrorFormat("#BUG# GameEvent {0}: listeners changed the listener set on each of {1} passes; not fired again.", _id, pass);
                return;
            }
        }
    }

    private void applyDeferred()
    {
        foreach (var data in _toRemove)
            _list.Remove(data);
        _toRemove.Clear();
        _list.AddRange(_toAdd);
        _toAdd.Clear();
    }

    /// <summary>Clears every record (they stay allocated until their handles are released) and empties the lists.</summary>
    public void Clear()
    {
        foreach (var data in _toAdd)
            data.Clear();
        foreach (var data in _toRemove)
            data.Clear();
        foreach (var data in _list)
            data.Clear();
        _toAdd.Clear();
        _toRemove.Clear();
        _list.Clear();
    }
}
