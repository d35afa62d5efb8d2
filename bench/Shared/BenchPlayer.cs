using Ostrik;

namespace Benchmarks.Shared;

/// <summary>
/// The player of the headless benchmarks: on a manual clock that the benchmark advances, unpaced, and with the
/// console log off, so that no log line is measured with the frames.
/// </summary>
internal static class BenchPlayer
{
    public static Player Create(out ManualClock clock)
    {
        clock = new ManualClock();
        var player = new Player(new PlayerOptions { Clock = clock, PaceFrames = false });
        ConsoleLog.enabled = false;
        return player;
    }
}
