using System;
using System.Collections.Generic;

namespace Ostrik;

/// <summary>
/// The listeners an event keeps in content. Event types embed one as a saved field and call
/// <see cref="Invoke"/> before their run-time listeners.
/// </summary>
[Serializable]
public sealed class PersistentCallList
{
    public List<PersistentCall> calls = new();

    public int Count => calls.Count;

    /// <summary>Calls every stored listener in order with the event's argument (or none).</summary>
    public void Invoke(object? eventArgument = null, Type? eventArgumentType = null)
    {
        for (var i = 0; i < calls.Count; i++)
            calls[i].Invoke(eventArgument, eventArgumentType);
    }
}
