namespace Ostrik;

/// <summary>A clock that moves only when told, for deterministic tests.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds > 0)
            Now += seconds;
    }
}
