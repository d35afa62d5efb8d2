/*
 * Turns an ease kind and a time share into a progress share, keeping no state between calls. Both
 * public overloads end in one switch, which computes the simple curves in place and hands the rest
 * to private helpers. Back and elastic have only their "in" shape written out, and bounce only its
 * "out" shape. The other variants mirror that shape: one end flips as 1 - f(1 - t), and in-out
 * plays two half-size copies that meet at 0.5. The time share is not clamped on entry, so curves
 * that need exact or valid ends guard themselves.
 */
using System;

namespace Ostrik.Tweening;

/// <summary>
/// The ease formulas. Each maps the elapsed share of a loop t (0 to 1) to the share of the change applied:
/// 0 at t = 0 and 1 at t = 1; back and elastic eases overshoot in between.
/// </summary>
public static class Easing
{
    /// <summary>How far back eases overshoot by default (about 10%).</summary>
    public const float DefaultOvershoot = 1.70158f;

    private const float HalfPi = MathF.PI / 2f;
    private const float TwoPi = MathF.PI * 2f;

    /// <summary>
    /// NaN and 0 are the markers for "use the default", so back eases get DefaultOvershoot and
    /// elastic ones amplitude 1 with their own default period.
    /// </summary>
    public static float Evaluate(Ease ease, float t) => Evaluate(ease, t, float.NaN, 0f);

    /// <param name="overshootOrAmplitude">Back eases: the overshoot; elastic eases: the amplitude (at least 1). NaN means the default.</param>
    /// <param name="period">Elastic eases: the period of the oscillation; 0 or less means the default.</param>
    public static float Evaluate(Ease ease, float t, float overshootOrAmplitude, float period)
    {
        switch (ease)
        {
            case Ease.InSine:
                return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine:
                return MathF.Sin(t * HalfPi);
            case Ease.InOutSine:
                return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad:
                return InOutPower(t, 2);
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                return 1f - Power(1f - t, 3);
            case Ease.InOutCubic:
                return InOutPower(t, 3);
            case Ease.InQuart:
                return Power(t, 4);
            case Ease.OutQuart:
                return 1f - Power(1f - t, 4);
            case Ease.InOutQuart:
                return InOutPower(t, 4);
            case Ease.InQuint:
                return Power(t, 5);
            case Ease.OutQuint:
                return 1f - Power(1f - t, 5);
            case Ease.InOutQuint:
                return InOutPower(t, 5);
            case Ease.InExpo:
                // The power alone gives 2^-10, about 0.001, at t = 0, so the start is forced to
                // exactly 0; at t = 1 it is already 2^0 = 1.
                return t <= 0f ? 0f : MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo:
                return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t <= 0f)
                    return 0f;
                if (t >= 1f)
                    return 1f;
                // Both halves give 0.5 at the middle: 2^0 / 2 and (2 - 2^0) / 2.
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InCirc:
                // Max keeps rounding or a time share past 1 from taking the root of a negative
                // number, which would give NaN.
                return 1f - MathF.Sqrt(MathF.Max(0f, 1f - t * t));
            case Ease.OutCirc:
                return MathF.Sqrt(MathF.Max(0f, 1f - (t - 1f) * (t - 1f)));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(MathF.Max(0f, 1f - 4f * t * t))) / 2f
                    : (MathF.Sqrt(MathF.Max(0f, 1f - (-2f * t + 2f) * (-2f * t + 2f))) + 1f) / 2f;
            case Ease.InBack:
                return InBack(t, Overshoot(overshootOrAmplitude));
            case Ease.OutBack:
                return 1f - InBack(1f - t, Overshoot(overshootOrAmplitude));
            case Ease.InOutBack:
            {
                // The in-out form spreads the overshoot over both halves, as the usual formula does.
                var s = Overshoot(overshootOrAmplitude) * 1.525f;
                return t < 0.5f ? InBack(2f * t, s) / 2f : (2f - InBack(2f - 2f * t, s)) / 2f;
            }
            case Ease.InElastic:
                return InElastic(t, overshootOrAmplitude, period > 0f ? period : 0.3f);
            case Ease.OutElastic:
                return 1f - InElastic(1f - t, overshootOrAmplitude, period > 0f ? period : 0.3f);
            case Ease.InOutElastic:
            {
                var p = period > 0f ? period : 0.45f;
                return t < 0.5f ? InElastic(2f * t, overshootOrAmplitude, p) / 2f : (2f - InElastic(2f - 2f * t, overshootOrAmplitude, p)) / 2f;
            }
            case Ease.InBounce:
                return 1f - OutBounce(1f - t);
            case Ease.OutBounce:
                return OutBounce(t);
            case Ease.InOutBounce:
                return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            default:
                // Linear and any value without a case return the time share unchanged.
                return t;
        }
    }

    /// <summary>
    /// Needs n of at least 1, since the result starts at x and the loop multiplies n - 1 more
    /// times.
    /// </summary>
    private static float Power(float x, int n)
    {
        var r = x;
        for (var i = 1; i < n; i++)
            r *= x;
        return r;
    }

    /// <summary>
    /// The factor 2^(n-1) makes the first half end at 0.5. For n = 3, t = 0.25 gives 4 * 0.015625 =
    /// 0.0625, and t = 0.75 gives the mirror value 0.9375.
    /// </summary>
    private static float InOutPower(float t, int n) =>
        t < 0.5f ? Power(2f, n - 1) * Power(t, n) : 1f - Power(-2f * t + 2f, n) / 2f;

    /// <summary>
    /// Only NaN selects the default, so an overshoot of 0 is honoured and turns the back curve into
    /// a plain cubic.
    /// </summary>
    private static float Overshoot(float value) => float.IsNaN(value) ? DefaultOvershoot : value;

    /// <summary>
    /// Negative while t is below s / (s + 1), which is the pull back: with the default s, t = 0.5
    /// gives about -0.088.
    /// </summary>
    private static float InBack(float t, float s) => t * t * ((s + 1f) * t - s);

    private static float InElastic(float t, float amplitude, float period)
    {
        // At t = 0 the decaying wave still has a small remainder (about -0.0005 with the
        // defaults), so the ends are returned exactly.
        if (t <= 0f)
            return 0f;
        if (t >= 1f)
            return 1f;
        // Asin below is undefined for 1 / a above 1, so a smaller amplitude is raised to 1.
        var a = float.IsNaN(amplitude) || amplitude < 1f ? 1f : amplitude;
        // This phase makes the wave equal 1 at t = 1, whatever the amplitude. With a = 1 it is a
        // quarter period, 0.075 for a period of 0.3.
        var shift = period / TwoPi * MathF.Asin(1f / a);
        var u = t - 1f;
        return -(a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - shift) * TwoPi / period));
    }

    private static float OutBounce(float t)
    {
        // n is d squared, so the first parabola reaches 1 exactly at t = 1 / d. Each later branch
        // recentres t on its own arc and adds that arc's lowest value; neighbours meet at 1, as at
        // t = 2 / d: 0.25 + 0.75.
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d)
            return n * t * t;
        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return n * t * t + 0.75f;
        }
        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return n * t * t + 0.9375f;
        }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
