/*
 * Checks what the watchdog logs when frames stop finishing: one error per stall, with the Lua
 * traceback if a script is running, and one warning once frames finish again. The watchdog is
 * registered for FrameFinished, so stepping the player tells it that a frame ended, while moving
 * the clock without a step simulates a stall. A log callback queues the watchdog's messages, and
 * Reports returns a snapshot of them. The watched Lua environment is static, so it is cleared
 * before and after each test.
 */
using System;
using System.Collections.Concurrent;
using System.Linq;
using System.Threading;
using Brindor.Diagnostics;
using Ostrik;
using Ostrik.Testing;
using Tolva;

namespace TownHost.Tests.Core;

/// <summary>
/// The main-thread watchdog on a manual clock: the test calls its look (<see cref="MainThreadWatchdog.Check"/>)
/// itself, from the thread the watchdog would use, while frames run or do not.
/// </summary>
public sealed class MainThreadWatchdogTests : IDisposable
{
    /// <summary>
    /// Real time, unlike the manual clock: it bounds the waits between threads so that a failure
    /// cannot hang the test.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly TestPlayer _player = new();
    private readonly ManualClock _clock = new();
    private readonly MainThreadWatchdog _watchdog;
    /// <summary>
    /// A concurrent queue, because Check may log from the watcher thread while the test thread also
    /// logs.
    /// </summary>
    private readonly ConcurrentQueue<(LogType type, string message)> _log = new();
    private readonly LogCallback _onLog;

    public MainThreadWatchdogTests()
    {
        _watchdog = new MainThreadWatchdog(_clock);
        _player.Player.AddSystem(FramePhase.FrameFinished, _watchdog);
        // Kept in a field because Dispose must remove the same delegate instance from the static
        // event.
        _onLog = (message, _, type) =>
        {
            if (message.StartsWith("The main thread", StringComparison.Ordinal))
                _log.Enqueue((type, message));
        };
        Application.logMessageReceivedThreaded += _onLog;
        MainThreadWatchdog.WatchLua(null);
    }

    public void Dispose()
    {
        Application.logMessageReceivedThreaded -= _onLog;
        MainThreadWatchdog.WatchLua(null);
        _watchdog.Dispose();
        _player.Dispose();
    }

    private (LogType type, string message)[] Reports() => _log.ToArray();

    [Fact]
    public void A_stall_of_five_seconds_is_reported_once_and_its_end_once()
    {
        // Start-up before the first frame is not watched.
        _clock.Advance(30);
        _watchdog.Check();
        _player.Step();
        _watchdog.Check();
        _clock.Advance(4.9);
        _watchdog.Check();
        Assert.Empty(Reports());

        // 4.9 + 0.2 makes 5.1 s, which crosses the limit and is printed as 5 s. The 30 s that
        // follow bring the stall to the 35.1 s named in the warning, without a second error.
        _clock.Advance(0.2);
        _watchdog.Check();
        _clock.Advance(30);
        _watchdog.Check();
        _watchdog.Check();
        Assert.Equal(new[] { (LogType.Error, "The main thread has not finished a frame for 5 s; it is not running a Lua script.") }, Reports());

        _player.Step();
        _watchdog.Check();
        _player.Step();
        // The next stall is counted from the Check that notices the latest frame, not from the
        // frame itself: 1 + 6 = 7 s pass after the step, yet the error says 6 s.
        _clock.Advance(1);
        _watchdog.Check();
        _clock.Advance(6);
        _watchdog.Check();
        Assert.Equal(
            new[]
            {
                (LogType.Error, "The main thread has not finished a frame for 5 s; it is not running a Lua script."),
                (LogType.Warning, "The main thread finished a frame again after 35.1 s."),
                (LogType.Error, "The main thread has not finished a frame for 6 s; it is not running a Lua script."),
            },
            Reports());
    }

    /// <summary>
    /// Calls a Lua function from inside a frame, but only while armed, so a normal frame can finish
    /// first; without one the watchdog would still be in the unwatched start-up phase.
    /// </summary>
    private sealed class LuaTick : IFrameSystem
    {
        private readonly LuaFunction _tick;

        public LuaTick(LuaFunction tick) => _tick = tick;

        public bool Armed { get; set; }

        public void Tick()
        {
            if (Armed)
                _tick.Call();
        }
    }

    [Fact]
    public void A_script_stuck_in_a_loop_is_reported_with_its_Lua_traceback_and_goes_on_when_it_ends()
    {
        using var env = new LuaEnv();
        MainThreadWatchdog.WatchLua(env);
        using var looping = new ManualResetEventSlim();
        var released = 0;
        // Called by the script on each pass of its loop: it signals that the loop has been
        // entered, then reads the flag that ends it.
        env.Global.Set("released", (Func<bool>)(() =>
        {
            looping.Set();
            return Volatile.Read(ref released) == 1;
        }));
        env.DoString("local Town = {}\nfunction Town.tick()\n  while not released() do\n  end\nend\nfunction tick() Town.tick() end", "GameLogic/Town.lua");
        using var tickFunction = env.Global.Get<LuaFunction>("tick");
        var tick = new LuaTick(tickFunction);
        _player.Player.AddSystem(FramePhase.Packages, tick);
        _player.Step();
        _watchdog.Check();

        // A second thread has to do the looking, since the test thread is stuck inside Step until
        // the script returns.
        var watcher = new Thread(() =>
        {
            if (looping.Wait(Patience))
            {
                _clock.Advance(6);
                _watchdog.Check();
            }
            // Set outside the if, so the loop ends even when the wait timed out; otherwise Step
            // would not return.
            Volatile.Write(ref released, 1);
        });
        tick.Armed = true;
        watcher.Start();
        _player.Step();
        Assert.True(watcher.Join(Patience));
        tick.Armed = false;
        _watchdog.Check();

        var reports = Reports();
        Assert.Equal(2, reports.Length);
        Assert.Equal(LogType.Error, reports[0].type);
        Assert.StartsWith("The main thread has not finished a frame for 6 s; the Lua script is at:\nstack traceback:\n\t[string \"GameLogic/Town.lua\"]:3: in field 'tick'", reports[0].message, StringComparison.Ordinal);
        Assert.Contains("[string \"GameLogic/Town.lua\"]:6: in function <[string \"GameLogic/Town.lua\"]:6>", reports[0].message, StringComparison.Ordinal);
        Assert.Equal((LogType.Warning, "The main thread finished a frame again after 6.0 s."), reports[1]);
        Assert.Equal(2, Reports().Count(r => r.message.StartsWith("The main thread", StringComparison.Ordinal)));
    }
}
