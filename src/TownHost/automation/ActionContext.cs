using System;
using System.Collections.Generic;
using System.Threading;

namespace Vorpin.Stubs;

/// <summary>One command on its way to the main thread and its answer on the way back.</summary>
public sealed class ActionContext : IDisposable
{
    private const int Waiting = 0;
    private const int Taken = 1;
    private const int GivenUp = 2;

    private int _state;

    public ActionContext(Dictionary<string, object?> data)
    {
        this.data = data;
    }

    public Dictionary<string, object?> data { get; }

    public AutoResetEvent handle { get; } = new(false);

    public object? result { get; set; }

    public bool raised { get; set; }

    /// <summary>Claims the context for answering; false when its socket thread has given up on it.</summary>
    internal bool TryTake() => Interlocked.CompareExchange(ref _state, Taken, Waiting) == Waiting;

    /// <summary>Gives up waiting; false when the answer is already being made.</summary>
    internal bool TryGiveUp() => Interlocked.CompareExchange(ref _state, GivenUp, Waiting) == Waiting;

    public void Dispose() => handle.Dispose();
}
