/*
 * Gives seconds elapsed since the instance was created, as a double to keep fractions.
 */
using System.Diagnostics;

namespace Ostrik;

/// <summary>The machine's monotonic clock.</summary>
public sealed class RealClock : IClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public double Now => (Stopwatch.GetTimestamp() - _start) / (double)Stopwatch.Frequency;
}
