/*
 * Exercises RequestTraceback, whose callback runs on the script's thread, and CancelTraceback. In
 * the first test a watcher thread and a looping script hand over through two events and a flag:
 * the loop signals that it has begun, the watcher asks and waits for the answer, then lets the
 * loop end. The second test runs on one thread and counts answers.
 */
using System;
using System.Threading;

namespace Tolva.Tests;

/// <summary>The traceback of a running script, asked from another thread while the script keeps running.</summary>
public sealed class TracebackRequestTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly LuaEnv _env = new();

    public void Dispose() => _env.Dispose();

    [Fact]
    public void A_script_in_a_loop_reports_where_it_is_on_its_own_thread_and_runs_on()
    {
        using var started = new ManualResetEventSlim();
        var released = 0;
        string? traceback = null;
        var reportThread = 0;
        // Asked once the loop has begun: the first test of its condition says so.
        _env.Global.Set("released", (Func<bool>)(() =>
        {
            started.Set();
            return Volatile.Read(ref released) == 1;
        }));
        var watcher = new Thread(() =>
        {
            if (started.Wait(Patience))
            {
                using var got = new ManualResetEventSlim();
                Assert.True(_env.RequestTraceback(t =>
                {
                    traceback = t;
                    reportThread = Environment.CurrentManagedThreadId;
                    got.Set();
                }));
                got.Wait(Patience);
            }
            // Set outside the branch, so the loop ends even if the start signal or the report did
            // not come in time.
            Volatile.Write(ref released, 1);
        });
        watcher.Start();

        var r = _env.DoString("local function spin()\n  local turns = 0\n  while not released() do turns = turns + 1 end\n  return 'done'\nend\nlocal result = spin()\nreturn result", "stuck.lua");

        Assert.True(watcher.Join(Patience));
        Assert.Equal("done", r[0]);
        Assert.Equal(Environment.CurrentManagedThreadId, reportThread);
        Assert.NotNull(traceback);
        Assert.StartsWith("stack traceback:\n\t[string \"stuck.lua\"]:3: in local 'spin'", traceback, StringComparison.Ordinal);
        Assert.Contains("[string \"stuck.lua\"]:6: in main chunk", traceback, StringComparison.Ordinal);
        Assert.Equal(0, _env.StackTop);
    }

    [Fact]
    public void A_request_is_answered_once_and_can_be_withdrawn()
    {
        var reports = 0;
        // Nothing runs yet: the request waits for the first chunk, and the second finds none left.
        Assert.True(_env.RequestTraceback(_ => reports++));
        _env.DoString("local x = 0 for i = 1, 100 do x = x + i end");
        _env.DoString("local y = 1");
        Assert.Equal(1, reports);

        Assert.True(_env.RequestTraceback(_ => reports++));
        _env.CancelTraceback();
        _env.DoString("local z = 2");
        Assert.Equal(1, reports);

        // The test class's own Dispose follows this call, so LuaEnv must accept being disposed
        // twice.
        _env.Dispose();
        Assert.False(_env.RequestTraceback(_ => reports++));
        _env.CancelTraceback();
    }
}
