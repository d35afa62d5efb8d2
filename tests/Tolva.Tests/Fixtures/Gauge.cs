using System;

namespace Tolva.Tests.Fixtures;

/// <summary>A type with a generated binding whose members all fail: one for each way a script reaches generated code.</summary>
public sealed class Gauge
{
    public static int Limit
    {
        get => throw new InvalidOperationException("limit unreadable");
        set => throw new InvalidOperationException("limit fixed at " + value);
    }

    public int Level
    {
        get => throw new InvalidOperationException("level unreadable");
        set => throw new InvalidOperationException("level fixed at " + value);
    }

    public int this[int slot] => throw new InvalidOperationException("no slot " + slot);

    public static Gauge operator +(Gauge a, Gauge b) => throw new InvalidOperationException("gauges do not add");

    public static void Break(string message) => throw new InvalidOperationException(message);

    public void Fail(string message) => throw new InvalidOperationException(message);
}
