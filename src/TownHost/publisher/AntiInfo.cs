using System;
using Ostrik;

namespace Thirds.Morvane;

/// <summary>
/// An account's anti-addiction record: a state code and the second of game time at which play must stop.
/// Game time is the engine's scaled time since start, in whole seconds.
/// </summary>
public struct AntiInfo : IEquatable<AntiInfo>
{
    /// <summary>The game-time second at which play must stop.</summary>
    public int canPlayTime;

    /// <summary>0 … 9; 0 means no limit.</summary>
    public int StateCode;

    public AntiInfo(int stateCode, int canPlayTime)
    {
        StateCode = stateCode;
        this.canPlayTime = canPlayTime;
    }

    private static int Now => (int)Time.timeAsDouble;

    /// <summary>Seconds of play left, never below 0.</summary>
    public readonly int CanPlayTime => Math.Max(0, canPlayTime - Now);

    public readonly bool CanPlay => StateCode == 0 || canPlayTime - Now > 0;

    public readonly bool Equals(AntiInfo other) => canPlayTime == other.canPlayTime && StateCode == other.StateCode;

    public override readonly bool Equals(object? obj) => obj is AntiInfo other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(canPlayTime, StateCode);

    public static bool operator ==(AntiInfo left, AntiInfo right) => left.Equals(right);

    public static bool operator !=(AntiInfo left, AntiInfo right) => !left.Equals(right);

    public override readonly string ToString() => $"({StateCode}, {canPlayTime})";
}
