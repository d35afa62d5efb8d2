/*
 * Checks how sequences lay tweens, pauses and callbacks on one timeline and how loops, easing and
 * the controls act on that timeline as a whole. The tests build a sequence, advance it in
 * quarter-second steps and compare positions or the recorded callback names. Nested tweens are
 * driven by the sequence, which also decides when they are killed. TakeCalls hands over the names
 * recorded since it was last called.
 */
using System.Collections.Generic;
using Ostrik.Tweening;

namespace Ostrik.Packages.Tests.Tweening;

public sealed class SequenceTests : TweenScene
{
    private readonly Transform _a = NewTransform("a");
    private readonly Transform _b = NewTransform("b");
    private readonly Transform _c = NewTransform("c");
    private readonly Transform _d = NewTransform("d");

    /// <summary>
    /// No ease is set, yet the expected values are linear: a one-second move to 1 stands at 0.25
    /// after one frame. Changing the default ease in the scene would break the numbers below.
    /// </summary>
    private static Tweener<Vector3> MoveX(Transform t, float x, float duration) => t.DoLocalMove(new Vector3(x, 0, 0), duration);

    // Timeline: d 0–0.5 (inserted at 0), a and b 0.5–1.5 (a leading pause of 0.5, then joined), a gap of 0.5, c 2–3.
    private Sequence Layout() => Tweens.Sequence()
        .Append(MoveX(_a, 1f, 1f))
        .Join(MoveX(_b, 1f, 1f))
        .PrependInterval(0.5f)
        .AppendInterval(0.5f)
        .Append(MoveX(_c, 1f, 1f))
        .Insert(0f, MoveX(_d, 1f, 0.5f));

    [Fact]
    public void Append_join_insert_and_intervals_place_tweens_on_one_timeline()
    {
        var s = Layout();

        Assert.Equal(3f, s.Duration);
        // Only the four tweens count; the two intervals add time but no entry.
        Assert.Equal(4, s.Count);
        var rows = new List<string>();
        // Twelve frames of 0.25 cover the 3 seconds exactly. Frame 4 is at 1 s, halfway through a
        // and b, which gives "0.5 0.5 0 1".
        for (var frame = 1; frame <= 12; frame++)
        {
            Step();
            rows.Add(Row(_a.localPosition.x, _b.localPosition.x, _c.localPosition.x, _d.localPosition.x));
        }

        Assert.Equal(
            new[]
            {
                "0 0 0 0.5", "0 0 0 1", "0.25 0.25 0 1", "0.5 0.5 0 1", "0.75 0.75 0 1", "1 1 0 1",
                "1 1 0 1", "1 1 0 1", "1 1 0.25 1", "1 1 0.5 1", "1 1 0.75 1", "1 1 1 1",
            },
            rows);
        // Without SetAutoKill(false) a sequence is killed once it completes.
        Assert.False(s.IsActive);
    }

    [Fact]
    public void Prepend_moves_everything_later_by_the_new_tween()
    {
        var s = Tweens.Sequence().Append(MoveX(_a, 1f, 1f)).Prepend(MoveX(_b, 1f, 0.5f));

        // Half a second in, b has finished and a, moved from 0–1 to 0.5–1.5, has not begun. Four
        // more frames bring a to its end at 1.5.
        Step(2);
        Assert.Equal(1f, _b.localPosition.x);
        Assert.Equal(0f, _a.localPosition.x);
        Step(4);
        Assert.Equal(1f, _a.localPosition.x);
        Assert.Equal(1.5f, s.Duration);
    }

    [Fact]
    public void A_nested_tweens_delay_shifts_it_on_the_timeline()
    {
        // Both tweens are placed at 0, but the delay makes b run from 0.5 to 1, so the sequence
        // grows to 1 second.
        var s = Tweens.Sequence().Append(MoveX(_a, 1f, 0.5f)).Join(MoveX(_b, 1f, 0.5f).SetDelay(0.5f));

        Step(2);

        Assert.Equal(1f, s.Duration);
        Assert.Equal(1f, _a.localPosition.x);
        Assert.Equal(0f, _b.localPosition.x);
    }

    [Fact]
    public void Tweens_of_one_target_chain_because_each_reads_its_start_when_reached()
    {
        Tweens.Sequence().Append(MoveX(_a, 2f, 0.5f)).Append(MoveX(_a, 4f, 0.5f));

        Step(3);

        // At 0.75 the second tween is halfway from 2 to 4, hence 3. Had it read its start when it
        // was created, it would go from 0 to 4 and show 2.
        Assert.Equal(3f, _a.localPosition.x);
    }

    [Fact]
    public void Callbacks_of_the_sequence_its_tweens_and_its_timeline_fire_once_each_in_time_order()
    {
        var s = Tweens.Sequence()
            .AppendCallback(() => Calls.Add("at 0"))
            .Append(Record(MoveX(_a, 1f, 0.5f), "a."))
            .AppendCallback(() => Calls.Add("at 0.5"))
            .Append(Record(MoveX(_b, 1f, 0.5f), "b."))
            .InsertCallback(0.75f, () => Calls.Add("at 0.75"));
        Record(s, "s.");

        // The sequence ends with the fourth frame; the fifth would expose any callback that fired
        // late or twice.
        Step(5);

        // Entries at the same time follow the order in which they were added: at 0.5, a completes,
        // then the callback fires, then b begins. The nested tweens are not killed as they
        // complete but with the sequence, after "s.complete".
        Assert.Equal(
            new[]
            {
                "s.play", "at 0", "a.play", "a.step", "a.complete", "at 0.5", "b.play", "at 0.75",
                "b.step", "b.complete", "s.step", "s.complete", "a.kill", "b.kill", "s.kill",
            },
            TakeCalls());
    }

    [Fact]
    public void A_yoyo_sequence_plays_its_tweens_back_and_passes_its_callbacks_again()
    {
        var s = Tweens.Sequence()
            .Append(MoveX(_a, 1f, 0.5f))
            .AppendCallback(() => Calls.Add("middle"))
            .Append(MoveX(_b, 1f, 0.5f))
            .SetLoops(2, LoopType.Yoyo);

        var rows = new List<string>();
        for (var frame = 1; frame <= 8; frame++)
        {
            Step();
            // Taking the calls every frame ties each callback to the frame it fired in. A frame
            // without callbacks leaves a trailing space in its row.
            rows.Add(Row(_a.localPosition.x, _b.localPosition.x) + " " + string.Join(",", TakeCalls()));
        }

        // The timeline turns at frame 4. The way back reaches 0.5 again at frame 6, where "middle"
        // fires for the second time.
        Assert.Equal(
            new[] { "0.5 0 ", "1 0 middle", "1 0.5 ", "1 1 ", "1 0.5 ", "1 0 middle", "0.5 0 ", "0 0 " },
            rows);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void A_restart_loop_puts_every_tween_back_and_fires_start_callbacks_again()
    {
        Tweens.Sequence()
            .AppendCallback(() => Calls.Add("start"))
            .Append(Record(MoveX(_a, 1f, 0.5f), "a."))
            .SetLoops(2);

        Step();
        Assert.Equal(0.5f, _a.localPosition.x);
        Step();
        // The frame that ends the first loop already shows the start of the second, so 0 is seen
        // and not 1. Only the last loop leaves the tween at its end.
        Assert.Equal(0f, _a.localPosition.x);
        Step(2);

        // The snap back to the start is silent: no rewind, and the start callback fires again as the loop begins.
        Assert.Equal(1f, _a.localPosition.x);
        // "a.play" appears once although the tween runs twice, while its step and complete
        // callbacks fire in both loops.
        Assert.Equal(new[] { "start", "a.play", "a.step", "a.complete", "start", "a.step", "a.complete", "a.kill" }, TakeCalls());
    }

    [Fact]
    public void Complete_brings_every_tween_to_its_end_in_time_order()
    {
        var s = Tweens.Sequence()
            .Append(MoveX(_a, 2f, 1f))
            .Append(MoveX(_a, 5f, 1f))
            .Join(Record(MoveX(_b, 1f, 1f), "b."));

        // No frame has run yet, so completing must also start each tween. The order matters for a:
        // the move to 2 has to be applied before the move to 5, or a would end at 2.
        s.Complete(withCallbacks: true);

        Assert.Equal(5f, _a.localPosition.x);
        Assert.Equal(1f, _b.localPosition.x);
        Assert.Equal(new[] { "b.play", "b.step", "b.complete", "b.kill" }, TakeCalls());
    }

    [Fact]
    public void Playing_a_sequence_backwards_returns_every_tween_to_its_start()
    {
        // Auto-kill has to be off, because the four steps below complete the sequence and a killed
        // one could not be played backwards.
        var s = Tweens.Sequence().Append(MoveX(_a, 1f, 0.5f)).Append(MoveX(_b, 1f, 0.5f)).SetAutoKill(false);
        Step(4);
        s.PlayBackwards();
        Step();
        // One frame back from 1 s is 0.75, the middle of the second tween.
        Assert.Equal(0.5f, _b.localPosition.x);
        Step(3);

        Assert.Equal(0f, _a.localPosition.x);
        Assert.Equal(0f, _b.localPosition.x);
        Assert.True(s.IsActive);
    }

    [Fact]
    public void Rewound_and_played_again_the_sequence_fires_its_first_callback_again()
    {
        var s = Tweens.Sequence().AppendCallback(() => Calls.Add("start")).Append(MoveX(_a, 1f, 0.5f)).SetAutoKill(false);
        Step(2);
        s.Rewind();
        Assert.Equal(0f, _a.localPosition.x);
        s.Play();
        Step(2);

        // Two entries, one for each play: the rewind passes time 0 without firing the callback
        // itself.
        Assert.Equal(new[] { "start", "start" }, TakeCalls());
        Assert.Equal(1f, _a.localPosition.x);
    }

    [Fact]
    public void A_sequence_inside_a_sequence_plays_at_its_place()
    {
        var inner = Tweens.Sequence().Append(MoveX(_b, 1f, 0.5f)).Append(MoveX(_c, 1f, 0.5f));
        // The inner sequence lasts 1 s and takes 0.5–1.5 of the outer one, so two yoyo loops need
        // 3 s, or twelve frames.
        Tweens.Sequence().Append(MoveX(_a, 1f, 0.5f)).Append(inner).SetLoops(2, LoopType.Yoyo);

        Step(3);
        Assert.Equal("1 0.5 0", Row(_a.localPosition.x, _b.localPosition.x, _c.localPosition.x));
        // Frame 8 is at 2 s, half a second into the way back, so the timeline stands at 1 s: b is
        // done and c is back at its start.
        Step(5);
        Assert.Equal("1 1 0", Row(_a.localPosition.x, _b.localPosition.x, _c.localPosition.x));
        Step(4);

        Assert.Equal("0 0 0", Row(_a.localPosition.x, _b.localPosition.x, _c.localPosition.x));
    }

    [Fact]
    public void Killing_a_sequence_kills_its_tweens_whose_own_controls_do_nothing()
    {
        var child = Record(MoveX(_a, 1f, 1f), "a.");
        var s = Tweens.Sequence().Append(child);
        // Both calls are ignored because the sequence owns the child; the next step still moves it
        // to 0.25. The one "a.kill" recorded comes from s.Kill().
        child.Kill();
        child.Pause();
        Step();
        Assert.Equal(0.25f, _a.localPosition.x);

        s.Kill();

        Assert.False(child.IsActive);
        Assert.Equal(new[] { "a.play", "a.kill" }, TakeCalls());
    }

    [Fact]
    public void A_sequence_takes_no_tweens_once_started_and_never_takes_one_twice()
    {
        var first = MoveX(_a, 1f, 1f);
        var s = Tweens.Sequence().Append(first).Append(first);
        var other = Tweens.Sequence();
        other.Append(first);
        // Starts the sequence, which closes it to the append below.
        Step();
        s.Append(MoveX(_b, 1f, 1f));

        Assert.Equal(1, s.Count);
        Assert.Equal(0, other.Count);
        Assert.Equal(1f, s.Duration);
        // One warning for each refusal: the tween appended twice, the tween offered to another
        // sequence, and the append after the start.
        Assert.Equal(3, System.Linq.Enumerable.Count(Log.Messages(LogType.Warning)));
    }

    [Fact]
    public void An_endless_tween_plays_once_inside_a_sequence()
    {
        var s = Tweens.Sequence().Append(MoveX(_a, 1f, 0.5f).SetLoops(-1));

        // One pass of 0.5 s is counted, since an endless child would leave no place for anything
        // after it. The change is reported with a warning.
        Assert.Equal(0.5f, s.Duration);
        Assert.Single(Log.Messages(LogType.Warning));
    }

    [Fact]
    public void An_eased_sequence_warps_its_whole_timeline()
    {
        Tweens.Sequence().Append(MoveX(_a, 1f, 0.5f)).Append(MoveX(_b, 1f, 0.5f)).SetEase(Ease.InQuad);

        Step(2);

        // Half the time in, InQuad has covered a quarter of the timeline: half of the first tween.
        Assert.Equal(0.5f, _a.localPosition.x);
        Assert.Equal(0f, _b.localPosition.x);
    }
}
