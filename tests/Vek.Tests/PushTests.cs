/*
 * Covers the delivery of push messages, the badge count and the request to bring the window to the
 * front. The constructor sets up two scripted messages and both handlers before anything starts,
 * and the handlers write to one shared list. Messages are held back until HandlersRegistered is
 * called, so a test decides when they come through.
 */
using System;
using System.Collections.Generic;
using Ostrik;

namespace Vek.Tests;

public sealed class PushTests : IDisposable
{
    private readonly VekRig _rig = new();
    private readonly List<string> _seen = new();

    public PushTests()
    {
        _rig.Configure(s =>
        {
            s.InitDelaySeconds = 0;
            s.PushMessages.Add(new VekPushMessage { Title = "Shop", Text = "Sale", MsgId = 7, DelaySeconds = 2 });
            s.PushMessages.Add(new VekPushMessage { Title = "Tap", Text = "Open", MsgId = 8, DelaySeconds = 3, Clicked = true });
        });
        VekSdk.Push.AddMessageArriveHandler(m => Seen("arrive " + m.MsgId));
        VekSdk.Push.AddNotificationClickHandler(m => Seen("click " + m.MsgId));
    }

    public void Dispose() => _rig.Dispose();

    private void Seen(string what)
    {
        lock (_seen)
            _seen.Add(what);
    }

    private void Start()
    {
        VekSdk.Init(new VekInitConfig { AppId = "app" });
        _rig.Player.Step();
        _rig.Settle();
    }

    [Fact]
    public void Messages_wait_for_the_handlers_and_scripted_ones_follow_the_start()
    {
        VekSdk.Push.Deliver(new VekPushMessage { Title = "Early", MsgId = 1 });
        Start();
        // Five seconds covers both scripted delays of 2 and 3 s, so all three messages are waiting
        // when the handlers are announced.
        _rig.Advance(5);
        Assert.Empty(_seen);

        VekSdk.Push.HandlersRegistered();
        _rig.Settle();

        // A message marked as clicked reaches only the click handler, and the waiting ones come
        // out in the order they fell due.
        Assert.Equal(new[] { "arrive 1", "arrive 7", "click 8" }, _seen);
    }

    [Fact]
    public void The_badge_counts_arrivals_only_with_the_default_strategy_and_a_tap_clears_it()
    {
        VekSdk.Push.HandlersRegistered();
        VekSdk.Push.Deliver(new VekPushMessage { MsgId = 1 });
        VekSdk.Push.Deliver(new VekPushMessage { MsgId = 2 });
        Assert.Equal(2, VekSdk.Push.BadgeCount);
        // The tap does not add a third arrival; it sets the count of 2 back to zero.
        VekSdk.Push.Deliver(new VekPushMessage { MsgId = 3, Clicked = true });
        Assert.Equal(0, VekSdk.Push.BadgeCount);

        VekSdk.Push.SwitchRedBadge(false);
        VekSdk.Push.Deliver(new VekPushMessage { MsgId = 4 });
        Assert.Equal(0, VekSdk.Push.BadgeCount);
    }

    [Fact]
    public void The_launch_activity_call_asks_the_window_to_come_to_the_front_on_the_next_frame()
    {
        var requests = new List<int>();
        Application.focusRequested += () => requests.Add(Environment.CurrentManagedThreadId);
        // Called from a worker to show that the request is passed on to the main thread. Joining
        // first makes the empty list meaningful, and the second step shows that the request is
        // raised only once.
        var worker = new System.Threading.Thread(VekSdk.Push.StartLaunchActivity);
        worker.Start();
        worker.Join();
        Assert.Empty(requests);

        _rig.Player.Step();
        _rig.Player.Step();

        Assert.Equal(new[] { _rig.MainThreadId }, requests);
        Assert.Equal(1, VekSdk.Push.LaunchActivityStarts);
    }
}
