/*
 * Checks the calls that steer a running tween: pause, play, rewind, restart, direction changes,
 * complete, kill, goto and the controls by target or id. Most tests use Move, which takes x from 0
 * to 4 and records callbacks. With its default duration of 1 s and frames of 0.25 s, x grows by 1
 * per frame, so an expected x is the number of frames played. TakeCalls empties the record, so a
 * second take in a test shows just what came after the first.
 */
using Ostrik.Tweening;

namespace Ostrik.Packages.Tests.Tweening;

public sealed class ControlTests : TweenScene
{
    private readonly Transform _t = NewTransform();

    private Tweener<Vector3> Move(float duration = 1f) => Record(_t.DoLocalMove(new Vector3(4, 0, 0), duration));

    [Fact]
    public void Pause_holds_the_value_and_play_goes_on_from_there()
    {
        var tween = Move();
        Step();
        tween.Pause();
        Step(2);
        Assert.Equal(1f, _t.localPosition.x);
        Assert.False(tween.IsPlaying);

        tween.Play();
        Step();

        Assert.Equal(2f, _t.localPosition.x);
        // Play is reported again on resuming, not just at the first start.
        Assert.Equal(new[] { "play", "pause", "play" }, TakeCalls());
    }

    [Fact]
    public void Pausing_before_the_first_frame_fires_neither_play_nor_pause()
    {
        var tween = Move();
        tween.Pause();
        Step(2);
        // The tween has not run yet, so this first real start is what reports play. The earlier
        // pause had nothing to interrupt and stays silent.
        tween.TogglePause();
        Step();

        Assert.Equal(1f, _t.localPosition.x);
        Assert.Equal(new[] { "play" }, TakeCalls());
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 1f)]
    public void Rewind_goes_to_the_start_and_waits_the_delay_again_only_when_asked(bool includeDelay, float xAfterOneFrame)
    {
        var tween = Move().SetDelay(0.25f).SetAutoKill(false);
        // One frame goes to the delay and two to the move, hence x = 2.
        Step(3);
        Assert.Equal(2f, _t.localPosition.x);

        tween.Rewind(includeDelay);
        Assert.Equal(0f, _t.localPosition.x);
        Assert.False(tween.IsPlaying);
        tween.Play();
        // With the delay included this frame is spent waiting and x stays 0. Without it the move
        // starts at once.
        Step();

        Assert.Equal(xAfterOneFrame, _t.localPosition.x);
        Assert.Equal(new[] { "play", "rewind", "play" }, TakeCalls());
    }

    [Fact]
    public void Rewinding_a_tween_that_is_at_its_start_fires_nothing()
    {
        var tween = Move();
        tween.Rewind();
        // The first rewind also pauses the tween, so this frame neither moves it nor reports play.
        Step();
        tween.Rewind();

        Assert.Empty(TakeCalls());
    }

    [Theory]
    [InlineData(true, new[] { 0f, 0f, 1f })]
    [InlineData(false, new[] { 1f, 2f, 3f })]
    public void Restart_plays_again_from_the_start_with_or_without_the_delay(bool includeDelay, float[] expected)
    {
        var tween = Move().SetDelay(0.5f);
        // Two frames of delay and two of movement. Restarting with the delay therefore gives 0, 0,
        // 1, and without it 1, 2, 3.
        Step(4);
        Assert.Equal(2f, _t.localPosition.x);

        tween.Restart(includeDelay);
        var xs = new float[3];
        for (var i = 0; i < 3; i++)
        {
            Step();
            xs[i] = _t.localPosition.x;
        }

        Assert.Equal(expected, xs);
        // A restart reports play again but no rewind, although it returns to the start.
        Assert.Equal(new[] { "play", "play" }, TakeCalls());
    }

    [Fact]
    public void Restart_can_change_the_delay()
    {
        var tween = Move();
        Step(2);
        tween.Restart(true, changeDelayTo: 0.75f);
        // The new delay of 0.75 s takes exactly these three frames, so movement starts with the
        // next one.
        Step(3);

        Assert.Equal(0.75f, tween.Delay);
        Assert.Equal(0f, _t.localPosition.x);
        Step();
        Assert.Equal(1f, _t.localPosition.x);
    }

    [Fact]
    public void Playing_backwards_returns_to_the_start_stops_and_stays_alive()
    {
        var tween = Move();
        Step(3);
        tween.PlayBackwards();
        Step(2);
        Assert.Equal(1f, _t.localPosition.x);
        // The start is one frame away, and the second frame must not carry x below 0. Arriving
        // there reports rewind and stops the tween, and auto-kill does not apply.
        Step(2);

        Assert.Equal(0f, _t.localPosition.x);
        Assert.True(tween.IsActive);
        Assert.False(tween.IsPlaying);
        Assert.Equal(new[] { "play", "rewind" }, TakeCalls());

        tween.PlayForward();
        Step(4);
        Assert.Equal(4f, _t.localPosition.x);
        Assert.Equal(new[] { "play", "step", "complete", "kill" }, TakeCalls());
    }

    [Fact]
    public void Flip_turns_a_playing_tween_around()
    {
        var tween = Move();
        Step(2);
        tween.Flip();
        Step();

        Assert.True(tween.IsBackwards);
        Assert.Equal(1f, _t.localPosition.x);
    }

    [Theory]
    [InlineData(false, new[] { "kill" })]
    [InlineData(true, new[] { "update", "step", "step", "step", "complete", "kill" })]
    public void Complete_jumps_to_the_end_with_or_without_callbacks(bool withCallbacks, string[] expected)
    {
        var tween = Move().SetLoops(3);
        Step();
        // Drops the play and update of the first frame, so the record below holds the effect of
        // Complete alone.
        TakeCalls();

        tween.Complete(withCallbacks);

        Assert.Equal(4f, _t.localPosition.x);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive);
        // None of the three loops had ended, so each reports its step, while update fires once for
        // the whole jump. Kill is reported even without callbacks, because auto-kill still ends
        // the tween.
        Assert.Equal(expected, TakeCalls(withUpdates: true));
    }

    [Fact]
    public void Complete_without_auto_kill_leaves_a_live_tween_that_can_play_backwards()
    {
        var tween = Move().SetAutoKill(false);
        // Called before any frame has run, so the tween must settle its start and end values
        // first. Two frames back from 4 then give 2.
        tween.Complete();
        Step();

        Assert.True(tween.IsActive);
        Assert.False(tween.IsPlaying);
        tween.PlayBackwards();
        Step(2);
        Assert.Equal(2f, _t.localPosition.x);
    }

    [Fact]
    public void Kill_fires_once_and_turns_every_control_into_nothing()
    {
        var tween = Move();
        Step();
        tween.Kill();
        tween.Kill();
        // From here on the calls reach a dead tween and must change neither the value nor the
        // record.
        tween.Play();
        tween.Restart();
        tween.Complete(true);
        tween.Goto(0.5f);
        Step(4);

        Assert.Equal(1f, _t.localPosition.x);
        Assert.False(tween.IsActive);
        Assert.Equal(new[] { "play", "kill" }, TakeCalls());
    }

    [Fact]
    public void Kill_with_complete_finishes_first()
    {
        var tween = Move().SetAutoKill(false);
        Step();
        TakeCalls();

        tween.Kill(complete: true);

        Assert.Equal(4f, _t.localPosition.x);
        // Completing on the way to the kill reports step and complete, even though auto-kill is
        // off.
        Assert.Equal(new[] { "step", "complete", "kill" }, TakeCalls());
    }

    [Fact]
    public void Goto_moves_silently_and_pauses_unless_asked_to_play()
    {
        var tween = Move().SetLoops(2, LoopType.Yoyo).SetDelay(1f);
        tween.Goto(1.5f);

        // 1.5 s is halfway through the second loop, which runs back from 4 to 0. The position does
        // not count the delay of 1 s.
        Assert.Equal(2f, _t.localPosition.x);
        Assert.False(tween.IsPlaying);
        Assert.Equal(1.5f, tween.Position);
        Assert.Empty(TakeCalls());

        tween.Goto(0.25f, andPlay: true);
        Step();
        // Playing from 0.25 s, one frame leads to 0.5 s and x = 2, so the delay is not waited for
        // after a goto.
        Assert.Equal(2f, _t.localPosition.x);
    }

    [Fact]
    public void Goto_the_end_completes_without_killing()
    {
        var tween = Move();
        tween.Goto(tween.FullDuration);

        Assert.True(tween.IsComplete);
        // Auto-kill is on, yet jumping to the end does not trigger it, unlike Complete.
        Assert.True(tween.IsActive);
        Assert.Equal(4f, _t.localPosition.x);
        Assert.Empty(TakeCalls());
    }

    [Fact]
    public void Controls_by_target_or_id_reach_every_matching_tween()
    {
        var other = NewTransform("other");
        var a = _t.DoLocalMove(Vector3.one, 1f);
        var b = _t.DoScale(2f, 1f).SetId("pulse");
        var c = other.DoScale(2f, 1f).SetId("pulse");

        Assert.Equal(2, Tweens.Pause("pulse"));
        // Matches a and b by their target. The id given to b does not hide it from a search by
        // target.
        Assert.Equal(2, _t.DoKill());
        // Null matches nothing, not even tweens without an id.
        Assert.Equal(0, Tweens.Kill(null));

        Assert.False(a.IsActive);
        Assert.False(b.IsActive);
        Assert.True(c.IsActive);
        // Still paused by the id call above, which is why IsTweening differs below depending on
        // whether playing is required.
        Assert.False(c.IsPlaying);
        Assert.True(Tweens.IsTweening(other));
        Assert.False(Tweens.IsTweening(other, alsoCheckIfPlaying: true));
        Assert.Equal(1, Tweens.KillAll());
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_delayed_call_runs_once_after_its_delay()
    {
        var calls = 0;
        Tweens.DelayedCall(0.5f, () => calls++);

        Step();
        Assert.Equal(0, calls);
        // Goes to 1 s, well past the delay, so a call that repeated would be counted twice.
        Step(3);
        Assert.Equal(1, calls);
    }
}
