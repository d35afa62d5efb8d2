using System;
using System.Collections.Generic;

namespace Ostrik.BehaviorTrees;

/// <summary>The handlers of one named event, by the number of arguments they take.</summary>
internal sealed class TreeEventHandlers
{
    public readonly List<Action> Handlers0 = new(2);
    public readonly List<Action<object?>> Handlers1 = new(2);
    public readonly List<Action<object?, object?>> Handlers2 = new(2);
    public readonly List<Action<object?, object?, object?>> Handlers3 = new(2);

    // Walked from the end: a handler may unregister itself or others; handlers added meanwhile wait for the next event.
    public void Send()
    {
        for (var i = Handlers0.Count - 1; i >= 0; i--)
        {
            if (i < Handlers0.Count)
                Handlers0[i]();
        }
    }

    public void Send(object? a)
    {
        for (var i = Handlers1.Count - 1; i >= 0; i--)
        {
            if (i < Handlers1.Count)
                Handlers1[i](a);
        }
    }

    public void Send(object? a, object? b)
    {
        for (var i = Handlers2.Count - 1; i >= 0; i--)
        {
            if (i < Handlers2.Count)
                Handlers2[i](a, b);
        }
    }

    public void Send(object? a, object? b, object? c)
    {
        for (var i = Handlers3.Count - 1; i >= 0; i--)
        {
            if (i < Handlers3.Count)
                Handlers3[i](a, b, c);
        }
    }
}
