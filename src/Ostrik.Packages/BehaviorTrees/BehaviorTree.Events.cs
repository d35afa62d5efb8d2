/*
 * Keeps the tree component's event handlers in a dictionary from event name to a handler set,
 * which holds a separate list for each argument count. Registering creates the set for a name on
 * first use, while unregistering and sending only look it up and do nothing for an unknown name.
 * SendEventWithValues reads shared variables and picks the overload that matches how many of them
 * are set.
 */
using System;
using System.Collections.Generic;

namespace Ostrik.BehaviorTrees;

/// <summary>
/// Named events with zero to three arguments. A handler hears the events sent with as many arguments as it
/// takes; handlers run in the reverse order of registration, at once, on the sender's call.
/// </summary>
public sealed partial class BehaviorTree
{
    /// <summary>
    /// Null until the first registration. Ending the tree or assigning another does not clear it,
    /// and a name keeps its entry after its last handler is removed.
    /// </summary>
    private Dictionary<string, TreeEventHandlers>? _events;

    public void RegisterEvent(string eventName, Action handler) => Handlers(eventName).Handlers0.Add(handler);

    public void RegisterEvent(string eventName, Action<object?> handler) => Handlers(eventName).Handlers1.Add(handler);

    public void RegisterEvent(string eventName, Action<object?, object?> handler) => Handlers(eventName).Handlers2.Add(handler);

    public void RegisterEvent(string eventName, Action<object?, object?, object?> handler) => Handlers(eventName).Handlers3.Add(handler);

    public void UnregisterEvent(string eventName, Action handler) => Find(eventName)?.Handlers0.Remove(handler);

    public void UnregisterEvent(string eventName, Action<object?> handler) => Find(eventName)?.Handlers1.Remove(handler);

    public void UnregisterEvent(string eventName, Action<object?, object?> handler) => Find(eventName)?.Handlers2.Remove(handler);

    public void UnregisterEvent(string eventName, Action<object?, object?, object?> handler) => Find(eventName)?.Handlers3.Remove(handler);

    public void SendEvent(string eventName) => Find(eventName)?.Send();

    /// <summary>
    /// An explicit null still counts as an argument: this reaches the one-argument handlers, not
    /// those without arguments.
    /// </summary>
    public void SendEvent(string eventName, object? arg1) => Find(eventName)?.Send(arg1);

    public void SendEvent(string eventName, object? arg1, object? arg2) => Find(eventName)?.Send(arg1, arg2);

    public void SendEvent(string eventName, object? arg1, object? arg2, object? arg3) => Find(eventName)?.Send(arg1, arg2, arg3);

    /// <summary>Sends the values of the leading arguments that are set and bound (not the none binding).</summary>
    public void SendEventWithValues(string eventName, SharedVariable? arg1, SharedVariable? arg2, SharedVariable? arg3)
    {
        // The first unset variable ends the list: with arg1 and arg3 set but arg2 missing, only
        // arg1's value is sent. A set variable whose value is null still counts.
        if (!IsSet(arg1))
            SendEvent(eventName);
        else if (!IsSet(arg2))
            SendEvent(eventName, arg1!.GetValue());
        else if (!IsSet(arg3))
            SendEvent(eventName, arg1!.GetValue(), arg2!.GetValue());
        else
            SendEvent(eventName, arg1!.GetValue(), arg2!.GetValue(), arg3!.GetValue());
    }

    private static bool IsSet(SharedVariable? v) => v is not null && !v.IsNone;

    /// <summary>
    /// Gets or creates the set for a name. A null name throws here, whereas Find treats it as
    /// unknown.
    /// </summary>
    private TreeEventHandlers Handlers(string eventName)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        // Names are compared ordinally, so "Hit" and "hit" are different events.
        _events ??= new Dictionary<string, TreeEventHandlers>(StringComparer.Ordinal);
        if (!_events.TryGetValue(eventName, out var handlers))
        {
            handlers = new TreeEventHandlers();
            _events.Add(eventName, handlers);
        }
        return handlers;
    }

    private TreeEventHandlers? Find(string eventName) =>
        eventName is not null && _events is not null && _events.TryGetValue(eventName, out var handlers) ? handlers : null;
}
