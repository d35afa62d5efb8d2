using System;
using System.Collections.Generic;
using System.Threading;

namespace Vorpin.Stubs;

/// <summary>One command on its way to the main thread and its answer on the way back.</summary>
public sealed class ActionContext : IDisposable
{
    public ActionContext(Dictionary<string, object?> data)
    {
        this.data = data;
    }

    public Dictionary<string, object?> data { get; }

    public AutoResetEvent handle { get; } = new(false);

    public object? result { get; set; }

    public bool raised { get; set; }

    public void Dispose() => handle.Dispose();
}
