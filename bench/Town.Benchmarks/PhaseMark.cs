using System.Diagnostics;
using Ostrik;

namespace Town.Benchmarks;

/// <summary>Notes the time when the frame reaches its place in a phase (first or last of the phase's systems).</summary>
internal sealed class PhaseMark : IFrameSystem
{
    public long At { get; private set; }

    public void Tick() => At = Stopwatch.GetTimestamp();
}
