using System.Collections.Generic;
using UIs.Widgets;

namespace TownHost.Tests.UI;

/// <summary>Stands in for a script table handed to the host: it only knows whether it was released.</summary>
internal class FakeScriptTable : IScriptReference
{
    public bool IsValid { get; private set; } = true;

    public int Disposals { get; private set; }

    public void Dispose()
    {
        IsValid = false;
        Disposals++;
    }
}

/// <summary>Stands in for a script function: records each call's arguments as text.</summary>
internal sealed class FakeScriptFunction : FakeScriptTable, IScriptFunction
{
    public List<string> Calls { get; } = new();

    public void Call<T1, T2>(T1 a1, T2 a2) => Calls.Add($"({Text(a1)}, {a2}, )".Replace(", )", ")", System.StringComparison.Ordinal));

    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3) => Calls.Add($"({Text(a1)}, {a2}, {a3})");

    private static string Text(object? v) => v is FakeScriptTable ? "state" : v?.ToString() ?? "nil";
}
