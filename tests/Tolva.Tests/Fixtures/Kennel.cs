using System;

namespace Tolva.Tests.Fixtures;

/// <summary>The failing properties of <see cref="Gauge"/> on a type the reflection fallback binds.</summary>
public sealed class Kennel
{
    public static int Limit
    {
        get => throw new InvalidOperationException("kennel limit unreadable");
        set => throw new InvalidOperationException("kennel limit fixed at " + value);
    }

    public int Level
    {
        get => throw new InvalidOperationException("kennel level unreadable");
        set => throw new InvalidOperationException("kennel level fixed at " + value);
    }
}
