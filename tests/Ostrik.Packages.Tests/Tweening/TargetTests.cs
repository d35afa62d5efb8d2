/*
 * Checks what becomes of a tween when its target is destroyed, missing or throws, and when the
 * player is replaced. In each case the affected tween must end without disturbing its neighbours,
 * and only a throwing setter may leave a log entry. The tests look at IsActive, the recorded
 * callbacks and Log after stepping quarter-second frames.
 */
using System;
using Ostrik.Testing;
using Ostrik.Tweening;

namespace Ostrik.Packages.Tests.Tweening;

public sealed class TargetTests : TweenScene
{
    [Fact]
    public void A_target_destroyed_mid_tween_kills_the_tween_on_the_next_frame_and_nothing_else()
    {
        var doomed = NewTransform("doomed");
        var other = NewTransform("other");
        var tween = Record(doomed.DoLocalMove(new Vector3(4, 0, 0), 1f));
        other.DoLocalMove(new Vector3(4, 0, 0), 1f);
        Step();

        OstrikObject.Destroy(doomed.scenoid);
        // Destroy takes effect at the end of a frame, so the first step still finds the target
        // alive and the second one kills the tween.
        Step(2);

        Assert.False(tween.IsActive);
        // There is a kill but no complete, as the tween never reached its end.
        Assert.Equal(new[] { "play", "kill" }, TakeCalls());
        Assert.Equal(3f, other.localPosition.x);
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void A_paused_tween_whose_target_is_destroyed_is_killed_too()
    {
        var doomed = NewTransform("doomed");
        var tween = Record(doomed.DoScale(2f, 1f));
        tween.Pause();

        OstrikObject.Destroy(doomed.scenoid);
        Step(2);

        Assert.False(tween.IsActive);
        // "play" is missing because the tween was paused before its first frame. The kill shows
        // that targets are checked for paused tweens too.
        Assert.Equal(new[] { "kill" }, TakeCalls());
        Assert.Equal(0, Tweens.ActiveCount);
    }

    public static TheoryData<string, Func<Transform, Tween>> TransformTweens => new()
    {
        { "move", t => t.DoMove(Vector3.one, 1f) },
        { "local move", t => t.DoLocalMove(Vector3.one, 1f) },
        { "scale", t => t.DoScale(2f, 1f) },
        { "rotate", t => t.DoRotate(Vector3.one, 1f) },
        { "local rotate", t => t.DoLocalRotate(Vector3.one, 1f, RotateMode.LocalAxisAdd) },
        { "euler y", t => t.DoLocalEulerY(90f, 1f) },
        { "path", t => t.DoLocalPath(new[] { Vector3.one }, 1f) },
        { "anchored", t => ((RectTransform)t).DoAnchorPos(Vector2.one, 1f) },
    };

    [Theory]
    [MemberData(nameof(TransformTweens))]
    public void A_tween_made_on_a_destroyed_transform_is_inert(string kind, Func<Transform, Tween> make)
    {
        // Every case gets a RectTransform because the "anchored" one casts to it; the other cases
        // work on it as on a plain Transform.
        var t = Scenoid.CreateWithRect(kind).transform;
        // The target has to be gone before make runs. A deferred Destroy would leave it alive
        // until the end of a frame, and a normal tween would be created.
        OstrikObject.DestroyImmediate(t.scenoid);

        var tween = Record(make(t).SetLoops(2).SetEase(Ease.OutBounce).SetDelay(0.5f));
        tween.Play();
        tween.Restart();
        tween.Goto(0.5f);
        tween.Complete(true);
        Step(8);

        Assert.False(tween.IsActive);
        Assert.Empty(Calls);
        Assert.Empty(Log.Entries);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Tweens_on_missing_targets_do_nothing()
    {
        Transform? missing = null;
        IColorTarget? noColor = null;

        // The null reaches the tween methods because they are extension methods; the "!" only
        // silences the compiler.
        var move = missing!.DoLocalMove(Vector3.one, 1f);
        var fade = noColor!.DoFade(0f, 1f);
        // If either lambda ran, s.transform would throw on the null.
        var typed = Tweens.To<Scenoid>(null!, static s => s.transform.localPosition, static (s, v) => s.transform.localPosition = v, Vector3.one, 1f);
        Step(8);

        Assert.False(move.IsActive);
        Assert.False(fade.IsActive);
        Assert.False(typed.IsActive);
    }

    [Fact]
    public void A_sequence_goes_on_when_one_of_its_targets_is_destroyed()
    {
        var doomed = NewTransform("doomed");
        var kept = NewTransform("kept");
        var s = Tweens.Sequence()
            .Append(doomed.DoLocalMove(new Vector3(4, 0, 0), 1f))
            .Join(kept.DoLocalMove(new Vector3(4, 0, 0), 1f));
        Step();

        OstrikObject.Destroy(doomed.scenoid);
        Step(3);

        Assert.Equal(4f, kept.localPosition.x);
        // The lost child does not hold the sequence up: after four frames in all it completes on
        // time.
        Assert.True(s.IsComplete);
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void A_target_that_throws_ends_its_own_tween_only()
    {
        var x = 0f;
        var broken = Tweens.To(() => 0f, _ => throw new InvalidOperationException("setter broke"), 1f, 1f);
        var fine = Tweens.To(() => x, v => x = v, 1f, 1f);

        Step(2);

        Assert.False(broken.IsActive);
        Assert.True(fine.IsActive);
        // Both frames reached the second tween, so the exception was caught and logged within the
        // step that raised it.
        Assert.Equal(0.5f, x);
        Assert.Single(Log.Messages(LogType.Exception));
    }

    [Fact]
    public void A_new_player_drops_the_tweens_of_the_old_one_without_callbacks()
    {
        var tween = Record(NewTransform().DoLocalMove(Vector3.one, 1f));
        Step();
        // Discards the "play" entry, so that an empty Calls below shows the tween was dropped
        // without a kill callback.
        TakeCalls();

        using var next = new TestPlayer(Frame);
        next.Step();

        Assert.False(tween.IsActive);
        Assert.Empty(Calls);
        Assert.Equal(0, Tweens.ActiveCount);
        // The new player also brings the default ease back to OutQuad, while the tweens above
        // moved evenly.
        Assert.Equal(Ease.OutQuad, Tweens.DefaultEase);
    }
}
