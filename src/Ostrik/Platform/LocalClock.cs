using System;

namespace Ostrik;

/// <summary>
/// The wall clock, for time stamps that people read (log lines, file names). Game logic reads
/// <see cref="Time"/> instead, so that tests can drive it.
/// </summary>
public static class LocalClock
{
#pragma warning disable RS0030 // the one place that may read the wall clock
    public static DateTime Now => DateTime.Now;

    public static DateTime UtcNow => DateTime.UtcNow;
#pragma warning restore RS0030
}
