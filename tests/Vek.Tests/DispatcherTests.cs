/*
 * Checks the two ways of handing work to the main thread, MainThreadDispatcher and
 * MainThreadQueue. Work can be handed over from any thread, but it runs only when the test player
 * steps a frame, so the tests queue first, step, and then compare what ran and in which frame.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using Ostrik;

namespace Vek.Tests;

public sealed class DispatcherTests : IDisposable
{
    private readonly VekRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_thousand_posts_from_four_threads_all_run_on_the_main_thread_in_order_per_thread()
    {
        // Needs no lock, because the posted actions add to it on the main thread while the workers
        // only post.
        var handled = new List<(int thread, int seq, int ranOn)>();
        MainThreadDispatcher.Post(static () => { });
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 250; i++)
            {
                // A for loop shares one variable among its lambdas, so without this copy the
                // actions would record whatever i holds when the frame runs.
                var seq = i;
                // Two threads use each dispatcher.
                if (t % 2 == 0)
                    MainThreadDispatcher.Post(() => handled.Add((t, seq, Environment.CurrentManagedThreadId)));
                else
                    MainThreadQueue.QueueOnMainThread(() => handled.Add((t, seq, Environment.CurrentManagedThreadId)));
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Empty(handled);

        _rig.Player.Step();

        Assert.Equal(1000, handled.Count);
        Assert.All(handled, h => Assert.Equal(_rig.MainThreadId, h.ranOn));
        // Order is promised within a thread only; how the four threads mix is left open, so each
        // one is checked by itself.
        for (var t = 0; t < 4; t++)
            Assert.Equal(Enumerable.Range(0, 250), handled.Where(h => h.thread == t).Select(h => h.seq));
    }

    [Fact]
    public void A_queued_action_waits_its_delay_in_frame_time_and_equal_delays_keep_their_order()
    {
        var calls = new List<string>();
        MainThreadQueue.QueueOnMainThread(() => calls.Add("b@" + Time.frameCount), 0.1f);
        MainThreadQueue.QueueOnMainThread(() => calls.Add("c@" + Time.frameCount), 0.1f);
        // Queued last but without a delay, so it runs in frame 1, ahead of the two that wait.
        MainThreadQueue.QueueOnMainThread(() => calls.Add("a@" + Time.frameCount));

        // Frames of 1/20 s: queued before frame 1 (t = 0.05), the delayed ones are due at 0.15, frame 3.
        for (var i = 0; i < 4; i++)
            _rig.Player.Step(0.05f);

        Assert.Equal(new[] { "a@1", "b@3", "c@3" }, calls);
    }

    [Fact]
    public void Work_handed_over_while_the_pump_runs_waits_for_the_next_frame_and_a_failure_does_not_stop_the_rest()
    {
        var calls = new List<string>();
        MainThreadDispatcher.Post(() =>
        {
            calls.Add("first@" + Time.frameCount);
            MainThreadDispatcher.Post(() => calls.Add("posted@" + Time.frameCount));
            MainThreadQueue.QueueOnMainThread(() => calls.Add("queued@" + Time.frameCount));
        });
        MainThreadDispatcher.Post(() => throw new InvalidOperationException("boom"));
        MainThreadDispatcher.Post(() => calls.Add("after@" + Time.frameCount));

        _rig.Player.Step();
        _rig.Player.Step();

        // The nested work was handed over during frame 1 and runs in frame 2, and "after" still
        // runs in frame 1 although the action before it threw.
        Assert.Equal(new[] { "first@1", "after@1", "posted@2", "queued@2" }, calls);
        Assert.Single(_rig.Messages(LogType.Exception), m => m.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Work_of_a_previous_player_is_dropped_and_the_new_player_pumps()
    {
        var calls = new List<string>();
        // Handed over under the rig's player, which is never stepped. The new player takes over
        // before this could run.
        MainThreadDispatcher.Post(() => calls.Add("old"));
        using (var next = new Ostrik.Testing.TestPlayer())
        {
            MainThreadDispatcher.Post(() => calls.Add("new"));
            next.Step();
        }

        Assert.Equal(new[] { "new" }, calls);
    }
}
