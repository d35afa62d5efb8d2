using System;
using System.Collections.Generic;

namespace Ostrik;

/// <summary>
/// A 1D blend of clips by a float parameter: between two neighbouring thresholds the two clips share the weight
/// linearly; below the first and above the last, the end clip has it all. Every child plays at the same
/// normalised time, so a walk and a run keep their steps in phase; the state's length is the weighted mean of
/// the children's lengths, each divided by its time scale.
/// </summary>
public sealed class BlendTree : Motion
{
    private readonly List<ChildMotion> _children = new();

    public string blendParameter = string.Empty;

    /// <summary>The children in threshold order.</summary>
    public ChildMotion[] children
    {
        get => _children.ToArray();
        set
        {
            _children.Clear();
            _children.AddRange(value ?? Array.Empty<ChildMotion>());
            _children.Sort(static (a, b) => a.threshold.CompareTo(b.threshold));
        }
    }

    internal List<ChildMotion> Children => _children;

    public void AddChild(AnimationClip motion, float threshold, float timeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(motion);
        var c = new ChildMotion { motion = motion, threshold = threshold, timeScale = timeScale };
        var i = _children.FindIndex(x => x.threshold > threshold);
        if (i < 0)
            _children.Add(c);
        else
            _children.Insert(i, c);
    }

    public override bool isLooping
    {
        get
        {
            foreach (var c in _children)
            {
                if (c.motion is { isLooping: true })
                    return true;
            }
            return false;
        }
    }

    public override float averageDuration
    {
        get
        {
            if (_children.Count == 0)
                return 0f;
            var sum = 0f;
            foreach (var c in _children)
                sum += (c.motion?.length ?? 0f) / ChildTimeScale(c.timeScale);
            return sum / _children.Count;
        }
    }

    internal static float ChildTimeScale(float timeScale) => timeScale == 0f ? 1f : MathF.Abs(timeScale);

    /// <summary>
    /// Writes the weight of each child for a parameter value into <paramref name="weights"/> (in child order,
    /// thresholds ascending).
    /// </summary>
    internal static void Weights(ReadOnlySpan<float> thresholds, float value, Span<float> weights)
    {
        weights.Clear();
        var n = thresholds.Length;
        if (n == 0)
            return;
        if (value <= thresholds[0] || n == 1)
        {
            weights[0] = 1f;
            return;
        }
        if (value >= thresholds[n - 1])
        {
            weights[n - 1] = 1f;
            return;
        }
        var i = 1;
        while (thresholds[i] < value)
            i++;
        var span = thresholds[i] - thresholds[i - 1];
        var t = span <= 0f ? 1f : (value - thresholds[i - 1]) / span;
        weights[i - 1] = 1f - t;
        weights[i] = t;
    }
}
