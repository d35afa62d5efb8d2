/*
 * Checks which callbacks a tween fires, in which order and in which frame. Record attaches
 * callbacks that write to a shared list, and TakeCalls returns what has gathered there since the
 * last take, leaving out updates unless asked for them. Tests step the player between takes to pin
 * calls to frames. A plain Step advances 0.25 s, so a tween of 0.5 s takes two frames.
 */
using System;
using System.Collections.Generic;
using Ostrik.Tweening;

namespace Ostrik.Packages.Tests.Tweening;

public sealed class CallbackTests : TweenScene
{
    private readonly Transform _t = NewTransform();

    [Fact]
    public void Each_callback_fires_once_in_order_over_two_loops()
    {
        Record(_t.DoLocalMove(new Vector3(1, 0, 0), 0.5f).SetLoops(2));

        var frames = new List<string>();
        for (var frame = 1; frame <= 5; frame++)
        {
            Step();
            frames.Add(string.Join(",", TakeCalls(withUpdates: true)));
        }

        // The loops end at 0.5 s and 1 s, in frames 2 and 4. Complete and kill follow the step of
        // the last loop, and frame 5 is silent because the tween is dead.
        Assert.Equal(
            new[] { "play,update", "update,step", "update", "update,step,complete,kill", "" },
            frames);
    }

    [Fact]
    public void Loops_passed_within_one_frame_each_report_a_step()
    {
        Record(_t.DoLocalMove(new Vector3(1, 0, 0), 0.1f).SetLoops(3));

        // One frame of 1 s passes all three loops of 0.1 s, and none of their steps may be merged
        // or lost.
        Player.Step(1f);

        Assert.Equal(new[] { "play", "step", "step", "step", "complete", "kill" }, TakeCalls());
    }

    // Each setter must land in its own slot: the slot a kind names holds what the matching On... method set.
    public static TheoryData<TweenCallbackKind, Func<Tween, TweenCallback, Tween>> Slots => new()
    {
        { TweenCallbackKind.Play, (t, c) => t.OnPlay(c) },
        { TweenCallbackKind.Pause, (t, c) => t.OnPause(c) },
        { TweenCallbackKind.Rewind, (t, c) => t.OnRewind(c) },
        { TweenCallbackKind.Update, (t, c) => t.OnUpdate(c) },
        { TweenCallbackKind.StepComplete, (t, c) => t.OnStepComplete(c) },
        { TweenCallbackKind.Complete, (t, c) => t.OnComplete(c) },
        { TweenCallbackKind.Kill, (t, c) => t.OnKill(c) },
    };

    [Theory]
    [MemberData(nameof(Slots))]
    public void Each_slot_is_settable_replaceable_and_clearable(TweenCallbackKind kind, Func<Tween, TweenCallback, Tween> set)
    {
        // Not passed to Record, which would fill the slots that must be empty here.
        var tween = _t.DoLocalMove(Vector3.one, 1f);
        TweenCallback first = () => { };
        TweenCallback second = () => { };

        set(tween, first);
        // Going through all kinds also catches a setter that writes to a second slot besides its
        // own.
        foreach (var other in Enum.GetValues<TweenCallbackKind>())
            Assert.Equal(other == kind ? first : null, tween.GetCallback(other));

        tween.SetCallback(kind, second);
        Assert.Same(second, tween.GetCallback(kind));
        tween.SetCallback(kind, null);
        Assert.Null(tween.GetCallback(kind));
    }

    [Fact]
    public void A_cleared_slot_is_not_called()
    {
        var tween = Record(_t.DoLocalMove(Vector3.one, 0.25f));
        tween.OnComplete(null).OnKill(null).OnPlay(null);

        // The tween lasts one frame, so play, step, complete and kill all fall due here, and the
        // step slot is the one still set.
        Step();

        Assert.Equal(new[] { "step" }, TakeCalls());
    }

    [Fact]
    public void A_restart_from_the_complete_callback_wins_over_auto_kill()
    {
        var runs = 0;
        Tweener<Vector3>? tween = null;
        tween = _t.DoLocalMove(new Vector3(1, 0, 0), 0.5f).OnComplete(() =>
        {
            // Restarts after the first and second run. The third is left to finish and be killed,
            // which takes 6 of the 10 frames.
            if (++runs < 3)
                tween!.Restart();
        });

        Step(10);

        Assert.Equal(3, runs);
        Assert.False(tween.IsActive);
        Assert.Equal(1f, _t.localPosition.x);
    }

    [Fact]
    public void A_kill_from_the_update_callback_stops_the_rest_of_the_frame()
    {
        var tween = Record(_t.DoLocalMove(new Vector3(1, 0, 0), 0.25f));
        // This replaces the update callback set by Record, so it has to write "update" itself.
        tween.OnUpdate(() =>
        {
            Calls.Add("update");
            tween.Kill();
        });

        Step(2);

        Assert.Equal(new[] { "play", "update", "kill" }, TakeCalls(withUpdates: true));
        // The frame's value is applied before the update callback runs, so the target is at the
        // end although step and complete never fire.
        Assert.Equal(1f, _t.localPosition.x);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_tween_goes_on()
    {
        var tween = _t.DoLocalMove(new Vector3(1, 0, 0), 0.5f).OnUpdate(() => throw new InvalidOperationException("bad callback"));

        Step(2);

        Assert.Equal(1f, _t.localPosition.x);
        Assert.False(tween.IsActive);
        // One entry per frame: the callback is called again in the second frame after failing in
        // the first.
        Assert.Equal(2, Log.Count("InvalidOperationException: bad callback"));
    }

    [Fact]
    public void A_path_reports_each_waypoint_it_reaches_in_order()
    {
        // Legs of 1, 1 and 2 units over 2 seconds: a unit every half second.
        var waypoints = new[] { new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(3, 1, 0) };
        var tween = Record(_t.DoLocalPath(waypoints, 2f));

        var seen = new List<string>();
        for (var frame = 1; frame <= 8; frame++)
        {
            Step();
            seen.Add(string.Join(",", Array.FindAll(TakeCalls(), c => c.StartsWith("waypoint", StringComparison.Ordinal))));
        }

        // waypoint0 is the starting point and is reported in the first frame. The others lie 1, 2
        // and 4 units along the path, at 0.5, 1 and 2 s, which are frames 2, 4 and 8.
        Assert.Equal(new[] { "waypoint0", "waypoint1", "", "waypoint2", "", "", "", "waypoint3" }, seen);
        Near(new Vector3(3, 1, 0), _t.localPosition);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void A_path_passing_several_waypoints_in_one_frame_reports_each_and_yoyo_reports_them_back()
    {
        var waypoints = new[] { new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(3, 0, 0) };
        Record(_t.DoLocalPath(waypoints, 1f).SetLoops(2, LoopType.Yoyo));

        Step(2);
        // A frame covers 0.75 units, so two frames reach 1.5, past the start and the first
        // waypoint.
        Assert.Equal(new[] { "play", "waypoint0", "waypoint1" }, TakeCalls());
        Step(2);
        Assert.Equal(new[] { "waypoint2", "waypoint3", "step" }, TakeCalls());
        Player.Step(1f);
        // The way back begins at waypoint3, which was already reported on arrival and is not
        // repeated.
        Assert.Equal(new[] { "waypoint2", "waypoint1", "waypoint0", "step", "complete", "kill" }, TakeCalls());
    }
}
