/*
 * Checks easing at two levels. The first tests call Easing.Evaluate directly and compare each
 * curve with a hand-worked value at 0, 0.5 and 1. The later ones build real tweens, advance them
 * with Step and read the animated value. A step moves time by a quarter of a second, so a
 * one-second tween is halfway after two steps.
 */
using System;
using Ostrik.Tweening;

namespace Ostrik.Packages.Tests.Tweening;

public sealed class EaseTests : TweenScene
{
    // Midpoints from the closed forms of each curve, worked out by hand.
    public static TheoryData<Ease, double> Midpoints => new()
    {
        { Ease.Linear, 0.5 },
        { Ease.InSine, 1 - Math.Cos(Math.PI / 4) },
        { Ease.OutSine, Math.Sin(Math.PI / 4) },
        { Ease.InOutSine, 0.5 },
        { Ease.InQuad, 0.25 },
        { Ease.OutQuad, 0.75 },
        { Ease.InOutQuad, 0.5 },
        { Ease.InCubic, 0.125 },
        { Ease.OutCubic, 0.875 },
        { Ease.InOutCubic, 0.5 },
        { Ease.InQuart, 0.0625 },
        { Ease.OutQuart, 0.9375 },
        { Ease.InOutQuart, 0.5 },
        { Ease.InQuint, 0.03125 },
        { Ease.OutQuint, 0.96875 },
        { Ease.InOutQuint, 0.5 },
        { Ease.InExpo, Math.Pow(2, -5) },
        { Ease.OutExpo, 1 - Math.Pow(2, -5) },
        { Ease.InOutExpo, 0.5 },
        { Ease.InCirc, 1 - Math.Sqrt(0.75) },
        { Ease.OutCirc, Math.Sqrt(0.75) },
        { Ease.InOutCirc, 0.5 },
        // Back: t²((s + 1)t − s) with s = 1.70158 dips below 0 before it rises.
        { Ease.InBack, 0.25 * (2.70158 * 0.5 - 1.70158) },
        { Ease.OutBack, 1 - 0.25 * (2.70158 * 0.5 - 1.70158) },
        { Ease.InOutBack, 0.5 },
        // Elastic, period 0.3: at t = 0.5 the sine stands at sin(π/6) and the envelope at 2^-5.
        { Ease.InElastic, -Math.Pow(2, -5) * 0.5 },
        { Ease.OutElastic, 1 + Math.Pow(2, -5) * 0.5 },
        { Ease.InOutElastic, 0.5 },
        // Bounce at 0.5 lies on the second arc: 7.5625 (0.5 − 1.5/2.75)² + 0.75.
        { Ease.InBounce, 1 - (7.5625 * Math.Pow(0.5 - 1.5 / 2.75, 2) + 0.75) },
        { Ease.OutBounce, 7.5625 * Math.Pow(0.5 - 1.5 / 2.75, 2) + 0.75 },
        { Ease.InOutBounce, 0.5 },
    };

    [Theory]
    [MemberData(nameof(Midpoints))]
    public void Each_ease_starts_at_0_ends_at_1_and_passes_its_midpoint(Ease ease, double midpoint)
    {
        Near(0f, Easing.Evaluate(ease, 0f), 1e-6f);
        Near(1f, Easing.Evaluate(ease, 1f), 1e-6f);
        // The tolerance is ten times wider than at the ends, since the midpoints come from double
        // arithmetic and are then cast to float.
        Near((float)midpoint, Easing.Evaluate(ease, 0.5f), 1e-5f);
    }

    [Fact]
    public void Every_named_ease_is_in_the_table()
    {
        // Reads the same table the theory above runs on, so a new Ease value without a midpoint
        // row fails here instead of going untested. Only Unset and Custom are excused.
        var covered = new System.Collections.Generic.HashSet<Ease>();
        foreach (var row in Midpoints)
            covered.Add((Ease)row[0]);
        foreach (var ease in Enum.GetValues<Ease>())
        {
            if (ease is not (Ease.Unset or Ease.Custom))
                Assert.Contains(ease, covered);
        }
    }

    /// <summary>
    /// With overshoot 0 the formula gives 0.25 × 0.5 = 0.125, and with 3 it gives 0.25 × (4 × 0.5 −
    /// 3) = −0.25.
    /// </summary>
    [Theory]
    [InlineData(Ease.InBack, 0f, 0.125f)]
    [InlineData(Ease.InBack, 3f, -0.25f)]
    public void Back_overshoot_is_a_setting(Ease ease, float overshoot, float midpoint)
    {
        // t²((s + 1)t − s) at t = 0.5: overshoot 0 leaves a plain cubic, 3 dips well below the start.
        var x = 0f;
        var tween = Tweens.To(() => x, v => x = v, 1f, 1f).SetEase(ease, overshoot);
        Step(2);
        // Proves the value is read in mid-flight: two steps cover half of the one-second duration.
        Assert.True(tween.IsPlaying);
        Near(midpoint, x);
    }

    [Fact]
    public void A_tween_follows_its_ease_over_time()
    {
        var t = NewTransform();
        t.DoLocalMove(new Vector3(8, 0, 0), 1f).SetEase(Ease.InQuad);

        var xs = new float[4];
        for (var i = 0; i < 4; i++)
        {
            Step();
            xs[i] = t.localPosition.x;
        }

        // InQuad over 8 units gives 8t²: at 0.25, 0.5, 0.75 and 1 that is 0.5, 2, 4.5 and 8.
        // Quarters are exact in binary, so no tolerance is needed.
        Assert.Equal(new[] { 0.5f, 2f, 4.5f, 8f }, xs);
    }

    [Fact]
    public void A_curve_ease_reads_the_curve_over_the_loop()
    {
        // A curve that rises to 1 by the middle and stays there.
        var curve = new AnimationCurve(new Keyframe(0f, 0f, 2f, 2f), new Keyframe(0.5f, 1f, 0f, 0f), new Keyframe(1f, 1f));
        var x = 0f;
        Tweens.To(() => x, v => x = v, 10f, 1f).SetEase(curve);

        Step();
        var quarter = x;
        Step();

        // The first sample lies on the rising part, so the curve itself supplies the expected
        // value. The second lands on the middle key, where the tween is already at 10 with half
        // its time left.
        Near(10f * curve.Evaluate(0.25f), quarter);
        Near(10f, x);
    }

    [Fact]
    public void A_function_ease_is_called_with_the_share_of_the_loop()
    {
        var seen = new System.Collections.Generic.List<float>();
        var x = 0f;
        Tweens.To(() => x, v => x = v, 1f, 1f).SetEase(t =>
        {
            seen.Add(t);
            return t * t * t;
        });

        Step(2);

        // The exact list also fixes the number of calls: one a frame, with none at 0 when the
        // tween begins.
        Assert.Equal(new[] { 0.25f, 0.5f }, seen);
        Near(0.125f, x);
    }
}
