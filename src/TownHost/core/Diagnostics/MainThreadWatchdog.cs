using System;
using System.Globalization;
using System.Threading;
using Ostrik;
using Tolva;

namespace Brindor.Diagnostics;

/// <summary>
/// Watches the main thread from a thread of its own: when no frame has finished for <see cref="StallSeconds"/>
/// (a script in an endless loop, say), it says so once, with the Lua traceback of where the script is, and
/// says again when frames finish again. The traceback comes from a one-shot Lua hook, set from the watchdog's
/// thread and run on the main thread at its next Lua instruction; the script is not interrupted (stopping it
/// would mean raising a Lua error across the managed frames below it).
/// </summary>
public sealed class MainThreadWatchdog : IFrameSystem, IDisposable
{
    /// <summary>How long the main thread may take for one frame before it is reported.</summary>
    public const double StallSeconds = 5;

    /// <summary>How often the watchdog's thread looks.</summary>
    public static readonly TimeSpan CheckInterval = TimeSpan.FromMilliseconds(250);

    /// <summary>How long a report waits for the main thread to reach a Lua instruction.</summary>
    public static readonly TimeSpan TracebackWait = TimeSpan.FromSeconds(1);

    private static LuaEnv? s_luaEnv;

    private readonly IClock _clock;
    private readonly ManualResetEventSlim _stop = new();
    private Thread? _thread;
    private Player? _player;
    private long _finishedFrames;
    private long _seenFrames;
    private double _lastProgress;
    private bool _reported;

    /// <param name="clock">A monotonic clock of real time (a manual one in tests, which call <see cref="Check"/> themselves).</param>
    public MainThreadWatchdog(IClock clock)
    {
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
    }

    /// <summary>The Lua environment whose traceback a report shows (the Lua host sets it, and clears it before disposing it).</summary>
    public static void WatchLua(LuaEnv? env) => Volatile.Write(ref s_luaEnv, env);

    /// <summary>Counts the frames of <paramref name="player"/> and looks at them from a background thread until disposed.</summary>
    public static MainThreadWatchdog Start(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        var watchdog = new MainThreadWatchdog(new RealClock()) { _player = player };
        player.AddSystem(FramePhase.FrameFinished, watchdog);
        watchdog._thread = new Thread(watchdog.watch) { IsBackground = true, Name = "MainThreadWatchdog" };
        watchdog._thread.Start();
        return watchdog;
    }

    /// <summary>A frame has finished (main thread, at <see cref="FramePhase.FrameFinished"/>).</summary>
    public void Tick() => Interlocked.Increment(ref _finishedFrames);

    /// <summary>One look, from the watchdog's thread: reports a stall once, and its end.</summary>
    public void Check()
    {
        var frames = Interlocked.Read(ref _finishedFrames);
        var now = _clock.Now;
        if (frames != _seenFrames)
        {
            if (_reported)
                Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "The main thread finished a frame again after {0:0.0} s.", now - _lastProgress));
            _seenFrames = frames;
            _lastProgress = now;
            _reported = false;
            return;
        }
        // Before the first frame there is nothing to compare with: start-up work is not watched.
        if (_reported || frames == 0 || now - _lastProgress < StallSeconds)
            return;
        _reported = true;
        report(now - _lastProgress);
    }

    private void report(double stalled)
    {
        var head = string.Format(CultureInfo.InvariantCulture, "The main thread has not finished a frame for {0:0} s", stalled);
        var traceback = luaTraceback();
        Debug.LogError(traceback is null ? head + "; it is not running a Lua script." : head + "; the Lua script is at:\n" + traceback);
    }

    private static string? luaTraceback()
    {
        var env = Volatile.Read(ref s_luaEnv);
        if (env is null)
            return null;
        string? traceback = null;
        // Not disposed: the hook may still answer after the wait has given up, and then finds it set.
        var answered = new ManualResetEventSlim();
        if (!env.RequestTraceback(t =>
        {
            Volatile.Write(ref traceback, t);
            answered.Set();
        }))
        {
            return null;
        }
        if (!answered.Wait(TracebackWait))
            env.CancelTraceback();
        return Volatile.Read(ref traceback);
    }

    private void watch()
    {
        while (!_stop.Wait(CheckInterval))
        {
            try
            {
                Check();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    public void Dispose()
    {
        _player?.RemoveSystem(FramePhase.FrameFinished, this);
        _player = null;
        _stop.Set();
        if (_thread is { } thread && thread != Thread.CurrentThread)
            thread.Join(CheckInterval + TracebackWait + TracebackWait);
        _thread = null;
    }
}
