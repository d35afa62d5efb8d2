/*
 * Holds a list of keys sorted by time and turns a time into a value by cubic interpolation between
 * the two keys around it. Evaluate first wraps a time outside the key range, then finds the
 * segment and blends its end values and slopes. Evaluate and the segment search rely on ascending
 * key times, so the constructor, the keys setter and AddKey sort after changing the list, and
 * Evaluate sorts again when the list object is not the one last sorted.
 */
using System;
using System.Collections.Generic;

namespace Ostrik;

/// <summary>
/// A curve through keys, evaluated as cubic Hermite segments from each key's slopes. Outside the keys the
/// curve holds its end values, or repeats with <see cref="WrapMode.Loop"/> and <see cref="WrapMode.PingPong"/>.
/// </summary>
[Serializable]
public sealed class AnimationCurve
{
    [SerializeField]
    private List<Keyframe> m_Keys = new();

    // The key list last sorted; a list put in place from outside (by a JSON reader) is sorted on first use.
    [NonSerialized]
    private List<Keyframe>? _sortedKeys;

    public WrapMode preWrapMode = WrapMode.ClampForever;
    public WrapMode postWrapMode = WrapMode.ClampForever;

    public AnimationCurve()
    {
    }

    public AnimationCurve(params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        m_Keys.AddRange(keys);
        Sort();
    }

    /// <summary>
    /// Reading gives a copy, so editing the returned array leaves the curve unchanged; assign an
    /// array back to apply edits. Null clears the curve.
    /// </summary>
    public Keyframe[] keys
    {
        get => m_Keys.ToArray();
        set
        {
            m_Keys = new List<Keyframe>(value ?? Array.Empty<Keyframe>());
            Sort();
        }
    }

    public int length => m_Keys.Count;

    public Keyframe this[int index] => m_Keys[index];

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public int AddKey(Keyframe key)
    {
        // An exact match on time rejects the key with -1, so the curve keeps its existing key.
        for (var i = 0; i < m_Keys.Count; i++)
        {
            if (m_Keys[i].time == key.time)
                return -1;
        }
        m_Keys.Add(key);
        Sort();
        // Sorting may have moved the key, so its index is looked up by value.
        return m_Keys.IndexOf(key);
    }

    /// <summary>
    /// Removing a key keeps the others in order, so no sort is needed.
    /// </summary>
    public void RemoveKey(int index) => m_Keys.RemoveAt(index);

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd)
            return new AnimationCurve(new Keyframe(timeStart, valueStart));
        var slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>
    /// Two-argument keys have zero slopes, so the curve leaves and arrives flat.
    /// </summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    private void Sort()
    {
        m_Keys.Sort(static (a, b) => a.time.CompareTo(b.time));
        _sortedKeys = m_Keys;
    }

    public float Evaluate(float time)
    {
        if (!ReferenceEquals(_sortedKeys, m_Keys))
            Sort();
        var keys = m_Keys;
        if (keys.Count == 0)
            return 0f;
        if (keys.Count == 1)
            return keys[0].value;
        var first = keys[0].time;
        var last = keys[^1].time;
        var span = last - first;
        if (time < first)
            time = Wrap(time, first, span, preWrapMode);
        else if (time > last)
            time = Wrap(time, first, span, postWrapMode);
        // A clamped time stays outside the range and ends here or in the next check. Past both,
        // time lies strictly between the first and last keys, so the search below stops inside the
        // list.
        if (time <= first)
            return keys[0].value;
        if (time >= last)
            return keys[^1].value;
        var i = 1;
        while (keys[i].time < time)
            i++;
        var k0 = keys[i - 1];
        var k1 = keys[i];
        var dt = k1.time - k0.time;
        if (dt <= 0f)
            return k1.value;
        var t = (time - k0.time) / dt;
        // An infinite slope marks a step: the segment holds its left value until the next key.
        if (float.IsInfinity(k0.outTangent) || float.IsInfinity(k1.inTangent))
            return k0.value;
        // The Hermite weights; slopes are per unit of time, hence the factor dt. At t = 0.5, h00
        // and h01 are 0.5, h10 is 0.125 and h11 is -0.125.
        var t2 = t * t;
        var t3 = t2 * t;
        var h00 = 2 * t3 - 3 * t2 + 1;
        var h10 = t3 - 2 * t2 + t;
        var h01 = -2 * t3 + 3 * t2;
        var h11 = t3 - t2;
        return h00 * k0.value + h10 * dt * k0.outTangent + h01 * k1.value + h11 * dt * k1.inTangent;
    }

    private static float Wrap(float time, float first, float span, WrapMode mode)
    {
        if (span <= 0f)
            return first;
        var local = time - first;
        switch (mode)
        {
            case WrapMode.Loop:
                // With first 0 and span 2, time 5 gives 1 and time -0.5 gives 1.5, as Floor rounds
                // down for negatives too.
                return first + (local - MathF.Floor(local / span) * span);
            case WrapMode.PingPong:
                // One cycle runs forth and back over twice the span: with first 0 and span 2, time
                // 3 folds to 1.
                var cycle = local - MathF.Floor(local / (2 * span)) * 2 * span;
                return first + (cycle <= span ? cycle : 2 * span - cycle);
            default:
                return time;
        }
    }
}
