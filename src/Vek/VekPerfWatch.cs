/*
 * Measures frames on the main thread and leaves file access to the SDK's worker, so writing does
 * not hold up a frame. Start adds a Sampler to the current player; its Tick sums frame times until
 * the interval has passed, then builds a line and passes it to Write. Start and Stop share the
 * sampler field without a lock, so both belong on the main thread.
 */
using System;
using System.Globalization;
using System.IO;
using Ostrik;

namespace Vek;

/// <summary>
/// The performance monitor: samples frame time and memory on the main thread and writes one CSV
/// line per interval to "perf.csv" in the SDK's data folder (written on the SDK's thread).
/// </summary>
public sealed class VekPerfWatch
{
    public const string FileName = "perf.csv";
    /// <summary>
    /// The order must match the line built in Sampler.Tick. An existing file keeps the header it
    /// was created with.
    /// </summary>
    private const string Header = "time,frames,avg_frame_ms,max_frame_ms,managed_mb,working_set_mb,gen0_collections";

    private readonly VekRuntime _runtime;
    private Sampler? _sampler;
    private bool _failedOnce;

    internal VekPerfWatch(VekRuntime runtime)
    {
        _runtime = runtime;
    }

    public bool IsRunning => _sampler is not null;

    public string SamplesFile => Path.Combine(_runtime.DataFolder, FileName);

    /// <summary>Starts sampling with the current player's frames. Main thread.</summary>
    public void Start()
    {
        if (_sampler is not null || Player.Current is not { } player)
            return;
        _sampler = new Sampler(this, player);
        player.AddSystem(FramePhase.EndOfFrame, _sampler);
        _runtime.DebugLog("performance monitor started: " + SamplesFile);
    }

    public void Stop()
    {
        if (_sampler is null)
            return;
        // Uses the player the sampler was added to, as the current one may have changed. The
        // unfinished interval is not written.
        _sampler.Player.RemoveSystem(FramePhase.EndOfFrame, _sampler);
        _sampler = null;
    }

    private void Write(string line) => _runtime.Worker.Schedule(() =>
    {
        try
        {
            var path = SamplesFile;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var header = !File.Exists(path);
            File.AppendAllText(path, header ? Header + "\n" + line + "\n" : line + "\n");
        }
        catch (Exception e) when (VekFiles.IsIoFailure(e))
        {
            // Only the first failure is logged; later lines are still tried.
            if (!_failedOnce)
                VekLog.Warning($"Performance samples could not be written: {e.Message}");
            _failedOnce = true;
        }
    });

    private sealed class Sampler : IFrameSystem
    {
        private readonly VekPerfWatch _owner;
        private double _windowStart = Time.realtimeSinceStartupAsDouble;
        private int _frames;
        private double _sum;
        private double _max;

        public Sampler(VekPerfWatch owner, Player player)
        {
            _owner = owner;
            Player = player;
        }

        public Player Player { get; }

        // Per frame this only adds numbers; the line is built once per interval.
        public void Tick()
        {
            var dt = Time.unscaledDeltaTime;
            _frames++;
            _sum += dt;
            if (dt > _max)
                _max = dt;
            var now = Time.realtimeSinceStartupAsDouble;
            if (now - _windowStart < _owner._runtime.Settings.PerfIntervalSeconds)
                return;
            // At least one frame is counted by now, so the division is valid. Seconds become
            // milliseconds: 120 frames summing to 2.4 give 20.00. Invariant culture keeps the
            // decimal mark a dot, so it cannot split a column. The collection count is a running
            // total, not a figure per interval.
            var line = string.Create(CultureInfo.InvariantCulture,
                $"{LocalClock.Now:yyyy-MM-dd HH:mm:ss.fff},{_frames},{_sum / _frames * 1000:F2},{_max * 1000:F2},"
                + $"{GC.GetTotalMemory(false) / 1048576.0:F1},{Environment.WorkingSet / 1048576.0:F1},{GC.CollectionCount(0)}");
            _owner.Write(line);
            // Counts from now, not from the planned end, so an overrun does not shorten the next
            // interval.
            _windowStart = now;
            _frames = 0;
            _sum = 0;
            _max = 0;
        }
    }
}
