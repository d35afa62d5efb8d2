/*
 * Checks how AnimationCurve evaluates between, at and outside its keys, and how it keeps those
 * keys ordered. Between two keys the value follows a cubic Hermite, shaped by the left key's
 * outgoing and the right key's incoming tangent; outside them the wrap modes decide. The last
 * class covers curves filled by JsonUtility.
 */
using System;

namespace Ostrik.Tests;

public sealed class AnimationCurveTests
{
    private static void Near(float expected, float actual) =>
        Assert.True(MathF.Abs(expected - actual) < 1e-5f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(-1f, 2f)]
    [InlineData(0f, 2f)]
    [InlineData(0.5f, 3f)]
    [InlineData(2f, 6f)]
    [InlineData(3f, 6f)]
    public void A_linear_curve_is_a_straight_line_held_at_its_ends(float time, float expected)
    {
        var curve = AnimationCurve.Linear(0f, 2f, 2f, 6f);

        Near(expected, curve.Evaluate(time));
    }

    // Hermite with flat tangents: h01(s) = 3s² − 2s³ of the rise.
    [Theory]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.84375f)]
    public void Ease_in_out_follows_the_flat_tangent_hermite(float time, float expected)
    {
        Near(expected, AnimationCurve.EaseInOut(0f, 0f, 1f, 1f).Evaluate(time));
    }

    [Fact]
    public void Tangents_shape_the_segment()
    {
        // Slopes of 4 out of the first key and 0 into the second: h00·0 + h10·1·4 + h01·1 at s = 0.5.
        var curve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 4f), new Keyframe(1f, 1f, 0f, 0f));

        // The outgoing slope adds 0.125 × 4 = 0.5 to the 0.5 of the rise, so the curve is already
        // at 1 half way.
        Near(0.125f * 4f + 0.5f, curve.Evaluate(0.5f));
    }

    [Fact]
    public void An_infinite_tangent_holds_the_value_until_the_next_key()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f));

        // A straight line would be at 4.96 here. The jump to 5 comes exactly at the second key.
        Near(1f, curve.Evaluate(0.99f));
        Near(5f, curve.Evaluate(1f));
    }

    // A line from (1, 0) to (3, 4), read outside its keys.
    [Theory]
    [InlineData(WrapMode.ClampForever, 0f, 0f)]
    [InlineData(WrapMode.ClampForever, 4f, 4f)]
    [InlineData(WrapMode.Loop, 4f, 2f)]
    [InlineData(WrapMode.Loop, 3.5f, 1f)]
    [InlineData(WrapMode.Loop, 0.5f, 3f)]
    [InlineData(WrapMode.PingPong, 4f, 2f)]
    [InlineData(WrapMode.PingPong, 3.5f, 3f)]
    [InlineData(WrapMode.PingPong, 0.5f, 1f)]
    public void Wrap_modes_decide_outside_the_keys(WrapMode mode, float time, float expected)
    {
        // The span is 2, so Loop reads 0.5 as 2.5 and gives 3, while PingPong mirrors it at the
        // first key to 1.5 and gives 1.
        var curve = AnimationCurve.Linear(1f, 0f, 3f, 4f);
        curve.preWrapMode = mode;
        curve.postWrapMode = mode;

        Near(expected, curve.Evaluate(time));
    }

    [Fact]
    public void Keys_are_kept_in_time_order_whatever_order_they_come_in()
    {
        var curve = new AnimationCurve(new Keyframe(2f, 20f), new Keyframe(0f, 0f), new Keyframe(1f, 10f));

        Assert.Equal(new[] { 0f, 1f, 2f }, Array.ConvertAll(curve.keys, k => k.time));
        Assert.Equal(1, curve.AddKey(0.5f, 5f));
        // A second key at the same time is refused with −1, leaving four keys, and three after the
        // removal below.
        Assert.Equal(-1, curve.AddKey(0.5f, 7f));
        curve.RemoveKey(0);
        Assert.Equal(3, curve.length);
        Assert.Equal(0.5f, curve[0].time);
        // Half way between the keys (1, 10) and (2, 20).
        Near(15f, curve.Evaluate(1.5f));
    }

    [Fact]
    public void Empty_and_single_key_curves_are_constant()
    {
        // With no keys the value is 0; with one key its value holds at any time, even before the
        // key.
        Near(0f, new AnimationCurve().Evaluate(3f));
        Near(7f, new AnimationCurve(new Keyframe(1f, 7f)).Evaluate(-3f));
    }
}

public class AnimationCurveFromJsonTests
{
    [System.Serializable]
    public class Holder
    {
        public AnimationCurve curve = new();
    }

    [Fact]
    public void Keys_read_out_of_order_by_the_json_reader_still_evaluate_in_time_order()
    {
        // The later key comes first in the text. A search that assumes time order would go wrong
        // unless the keys are sorted after reading.
        var json = "{\"curve\":{\"m_Keys\":[{\"time\":1,\"value\":10,\"inTangent\":0,\"outTangent\":0},{\"time\":0,\"value\":0,\"inTangent\":0,\"outTangent\":0}]}}";
        var holder = JsonUtility.FromJson<Holder>(json);
        Assert.Equal(0f, holder.curve.Evaluate(0f));
        Assert.Equal(10f, holder.curve.Evaluate(1f));
        Assert.Equal(5f, holder.curve.Evaluate(0.5f), 3);
    }
}
