/*
 * Checks single tweens from creation to kill: when the start value is read, how loops, delay,
 * relative ends and time scales shape the value, and when callbacks fire. A test builds a tween on
 * a fresh transform or ColorBox, chains its settings before the first Step, advances the headless
 * player and reads the target or the tween back. With quarter-second frames and linear ease, a
 * one-second tween covers a quarter of its way per frame, so expected values can be worked out by
 * hand.
 */
using Ostrik.Tweening;

namespace Ostrik.Packages.Tests.Tweening;

public sealed class TweenerTests : TweenScene
{
    [Fact]
    public void A_move_reaches_its_end_on_the_frame_its_duration_runs_out_and_is_then_killed()
    {
        var t = NewTransform();
        t.localPosition = new Vector3(0, 1, 0);
        var tween = t.DoLocalMove(new Vector3(4, 1, 0), 1f);

        var xs = new float[4];
        for (var i = 0; i < 4; i++)
        {
            // Asked before the step, so the tween has to be alive going into the fourth frame too,
            // the one that both writes 4 and ends it.
            Assert.True(tween.IsPlaying);
            Step();
            xs[i] = t.localPosition.x;
        }

        Assert.Equal(new[] { 1f, 2f, 3f, 4f }, xs);
        // A killed tween can still be queried: it reports completion although it is no longer
        // active or counted.
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void The_start_value_is_read_when_the_delay_is_over()
    {
        var t = NewTransform();
        var tween = t.DoLocalMove(new Vector3(10, 0, 0), 1f).SetDelay(0.5f);

        Step();
        Assert.False(tween.HasStarted);
        // Moves the target during the delay. The second quarter-second frame uses up the 0.5 s, so
        // the tween must start from this 6 and not from the 0 it was created at.
        t.localPosition = new Vector3(6, 0, 0);
        Step();

        Assert.True(tween.HasStarted);
        Assert.Equal(new Vector3(6, 0, 0), tween.StartValue);
        Step();
        // A quarter of the remaining way from 6 to 10 is 1, giving 7; three more frames finish the
        // second.
        Near(7f, t.localPosition.x);
        Step(3);
        Assert.True(tween.IsComplete);
        Near(10f, t.localPosition.x);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 2f)]
    public void Game_time_tweens_stop_with_the_time_scale_and_independent_ones_go_on(bool independent, float expectedX)
    {
        var t = NewTransform();
        t.DoLocalMove(new Vector3(4, 0, 0), 1f).SetUpdate(independent);
        Time.timeScale = 0f;

        // Two frames are half a second of unscaled time: the independent tween gets halfway to 4,
        // while the other receives no time.
        Step(2);

        Near(expectedX, t.localPosition.x);
    }

    // A 1-second tween of x from 0 to 4 with two loops, read every quarter second.
    [Theory]
    [InlineData(LoopType.Restart, new[] { 1f, 2f, 3f, 0f, 1f, 2f, 3f, 4f })]
    [InlineData(LoopType.Yoyo, new[] { 1f, 2f, 3f, 4f, 3f, 2f, 1f, 0f })]
    [InlineData(LoopType.Incremental, new[] { 1f, 2f, 3f, 4f, 5f, 6f, 7f, 8f })]
    public void Loop_types_shape_each_loop(LoopType loopType, float[] expected)
    {
        var t = NewTransform();
        var tween = t.DoLocalMove(new Vector3(4, 0, 0), 1f).SetLoops(2, loopType);

        var xs = new float[expected.Length];
        for (var i = 0; i < xs.Length; i++)
        {
            // Frame 4 falls on the loop boundary, which counts as the start of the second loop:
            // Restart shows 0 there, not 4. Only the last frame rests on an end value, which for
            // Yoyo is the start again and for Incremental is 4 + 4 = 8.
            Step();
            xs[i] = t.localPosition.x;
        }

        Assert.Equal(expected, xs);
        Assert.Equal(2, tween.CompletedLoops);
        Assert.False(tween.IsActive);
    }

    /// <summary>
    /// Three loops of 0.5 s give 1.5 with or without a delay. A loop count of 0 plays as one loop,
    /// -1 makes the length infinite, and zero duration stays 0 however many loops are set.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 3, 0f, 1.5f)]
    [InlineData(0.5f, 3, 2f, 1.5f)]
    [InlineData(2f, 0, 0f, 2f)]
    [InlineData(1f, -1, 0f, float.PositiveInfinity)]
    [InlineData(0f, 5, 1f, 0f)]
    public void Full_duration_counts_all_loops_but_not_the_delay(float duration, int loops, float delay, float expected)
    {
        var x = 0f;
        var tween = Tweens.To(() => x, v => x = v, 1f, duration).SetLoops(loops).SetDelay(delay);

        Assert.Equal(expected, tween.FullDuration);
    }

    [Fact]
    public void Endless_loops_keep_playing_and_cannot_be_completed()
    {
        var t = NewTransform();
        var tween = t.DoScale(2f, 0.5f).SetLoops(-1, LoopType.Yoyo);

        // 41 frames are 10.25 s, or 20.5 loops of half a second. Twenty are complete, so the yoyo
        // is on a forward pass, halfway from scale 1 to 2. The odd count also keeps the reading
        // off a loop boundary.
        Step(41);
        tween.Complete();

        Assert.True(tween.IsPlaying);
        Assert.Equal(20, tween.CompletedLoops);
        Near(new Vector3(1.5f, 1.5f, 1.5f), t.localScale);
    }

    [Fact]
    public void A_relative_end_value_is_added_to_the_start_value()
    {
        var t = NewTransform();
        t.localPosition = new Vector3(1, 1, 1);
        var tween = t.DoLocalMove(new Vector3(2, 0, -1), 1f).SetRelative();

        Step(4);

        Near(new Vector3(3, 1, 0), t.localPosition);
        // EndValue reports the resolved sum, (1, 1, 1) + (2, 0, -1), not the offset that was
        // passed in.
        Assert.Equal(new Vector3(3, 1, 0), tween.EndValue);
    }

    [Theory]
    [InlineData(false, 5f)]
    [InlineData(true, 7f)]
    public void From_jumps_to_the_given_value_at_once_and_plays_back_to_the_current_one(bool relative, float from)
    {
        var t = NewTransform();
        t.localPosition = new Vector3(2, 0, 0);
        t.DoLocalMove(new Vector3(5, 0, 0), 1f).From(relative);

        // No Step has run yet, so the jump comes from the From call itself. Relative adds 5 to the
        // current 2, giving 7; two frames later the value is halfway back, at 4.5, or 3.5 in the
        // absolute case.
        Assert.Equal(from, t.localPosition.x);
        Step(2);
        Near((from + 2f) / 2f, t.localPosition.x);
        Step(2);
        Near(2f, t.localPosition.x);
    }

    [Fact]
    public void From_a_typed_value_works_the_same_for_colours()
    {
        var target = new ColorBox { color = Color.black };
        target.DoColor(Color.black, 1f).From(Color.white);

        Assert.Equal(Color.white, target.color);
        Step(2);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), target.color);
    }

    [Fact]
    public void A_tween_of_zero_length_completes_on_its_first_frame_with_all_its_callbacks()
    {
        var t = NewTransform();
        Record(t.DoLocalMove(new Vector3(3, 0, 0), 0f));

        Step();

        Assert.Equal(3f, t.localPosition.x);
        // The final value is reported through update before step and complete, and kill comes
        // last.
        Assert.Equal(new[] { "play", "update", "step", "complete", "kill" }, TakeCalls(withUpdates: true));
    }

    [Fact]
    public void Colour_and_fade_tweens_change_the_colour_target()
    {
        var box = new ColorBox { color = new Color(1, 0, 0, 1) };
        box.DoColor(new Color(0, 0, 1, 1), 1f);
        var faded = new ColorBox { color = new Color(1, 1, 1, 1) };
        faded.DoFade(0f, 1f);

        Step(2);

        // Both are read at the halfway point. The fade changes alpha alone, so the white stays
        // white.
        Assert.Equal(new Color(0.5f, 0, 0.5f, 1), box.color);
        Assert.Equal(new Color(1, 1, 1, 0.5f), faded.color);
    }

    [Fact]
    public void An_anchored_position_tween_moves_the_rectangle()
    {
        var rect = (RectTransform)Scenoid.CreateWithRect("panel").transform;
        rect.anchoredPosition = new Vector2(10, 0);
        rect.DoAnchorPos(new Vector2(0, 20), 1f);

        Step(3);

        Assert.Equal(new Vector2(2.5f, 15f), rect.anchoredPosition);
    }

    [Fact]
    public void Each_tween_has_its_own_time_scale_on_top_of_the_global_one()
    {
        var a = NewTransform("a");
        var b = NewTransform("b");
        a.DoLocalMove(new Vector3(4, 0, 0), 1f).SetTimeScale(2f);
        b.DoLocalMove(new Vector3(4, 0, 0), 1f);
        Tweens.TimeScale = 0.5f;

        // The scales multiply: a advances 0.25 × 0.5 × 2 = 0.25 s and b 0.125 s, which is 1 and
        // 0.5 of the 4 units.
        Step();

        Near(1f, a.localPosition.x);
        Near(0.5f, b.localPosition.x);
    }

    /// <summary>A stand-in for a UI graphic.</summary>
    internal sealed class ColorBox : IColorTarget
    {
        public Color color { get; set; }
    }
}
