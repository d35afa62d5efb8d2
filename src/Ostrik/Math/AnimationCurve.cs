using System;

namespace Ostrik;

/// <summary>
/// A curve of one float over time, made of keys joined by cubic Hermite segments shaped by the keys'
/// tangents. Outside the keys the wrap modes decide: hold the end value, loop, or ping-pong. Authored in
/// content as a list of keys; <see cref="Evaluate"/> does not allocate.
/// </summary>
[Serializable]
public sealed class AnimationCurve
{
    [SerializeField]
    private Keyframe[] m_Keys;

    [SerializeField]
    private WrapMode m_PreWrapMode;

    [SerializeField]
    private WrapMode m_PostWrapMode;

    // Keys written by a loader may come in any order; the array is sorted once, the first time it is read.
    [NonSerialized]
    private Keyframe[]? _sortedKeys;

    public AnimationCurve()
    {
        m_Keys = Array.Empty<Keyframe>();
    }

    public AnimationCurve(params Keyframe[] keys)
    {
        m_Keys = keys is null ? Array.Empty<Keyframe>() : (Keyframe[])keys.Clone();
    }

    /// <summary>A straight line between two points.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd)
            return new AnimationCurve(new Keyframe(timeStart, valueStart));
        var slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>An S-shaped curve between two points: flat at both ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd)
            return new AnimationCurve(new Keyframe(timeStart, valueStart));
        return new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
    }

    /// <summary>A flat line at one value.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) => Linear(timeStart, value, timeEnd, value);

    /// <summary>A copy of the keys in time order; setting replaces them all.</summary>
    public Keyframe[] keys
    {
        get => (Keyframe[])SortedKeys.Clone();
        set
        {
            m_Keys = value is null ? Array.Empty<Keyframe>() : (Keyframe[])value.Clone();
            _sortedKeys = null;
        }
    }

    public int length => m_Keys.Length;

    public Keyframe this[int index] => SortedKeys[index];

    public WrapMode preWrapMode
    {
        get => m_PreWrapMode;
        set => m_PreWrapMode = value;
    }

    public WrapMode postWrapMode
    {
        get => m_PostWrapMode;
        set => m_PostWrapMode = value;
    }

    private Keyframe[] SortedKeys
    {
        get
        {
            if (!ReferenceEquals(_sortedKeys, m_Keys))
            {
                m_Keys ??= Array.Empty<Keyframe>();
                Array.Sort(m_Keys, static (a, b) => a.time.CompareTo(b.time));
                _sortedKeys = m_Keys;
            }
            return m_Keys;
        }
    }

    /// <summary>Adds a key at its place in time; returns its index, or -1 when a key already sits at that time.</summary>
    public int AddKey(Keyframe key)
    {
        var keys = SortedKeys;
        var index = 0;
        while (index < keys.Length && keys[index].time < key.time)
            index++;
        if (index < keys.Length && keys[index].time == key.time)
            return -1;
        var grown = new Keyframe[keys.Length + 1];
        Array.Copy(keys, grown, index);
        grown[index] = key;
        Array.Copy(keys, index, grown, index + 1, keys.Length - index);
        m_Keys = grown;
        _sortedKeys = grown;
        return index;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Replaces the key at <paramref name="index"/>; returns the index where it ends up in time order.</summary>
    public int MoveKey(int index, Keyframe key)
    {
        RemoveKey(index);
        var added = AddKey(key);
        if (added >= 0)
            return added;
        // Another key already sits at that time: the moved key takes its place.
        var keys = SortedKeys;
        var at = Array.FindIndex(keys, k => k.time == key.time);
        keys[at] = key;
        return at;
    }

    public void RemoveKey(int index)
    {
        var keys = SortedKeys;
        if ((uint)index >= (uint)keys.Length)
            throw new ArgumentOutOfRangeException(nameof(index), "Key index out of range");
        var shrunk = new Keyframe[keys.Length - 1];
        Array.Copy(keys, shrunk, index);
        Array.Copy(keys, index + 1, shrunk, index, keys.Length - index - 1);
        m_Keys = shrunk;
        _sortedKeys = shrunk;
    }

    /// <summary>The curve's value at <paramref name="time"/>; 0 without keys, the only value with one key.</summary>
    public float Evaluate(float time)
    {
        var keys = SortedKeys;
        var count = keys.Length;
        if (count == 0)
            return 0f;
        if (count == 1 || float.IsNaN(time))
            return keys[0].value;

        var first = keys[0].time;
        var last = keys[count - 1].time;
        var span = last - first;
        if (time < first)
        {
            if (m_PreWrapMode == WrapMode.Clamp || span <= 0f)
                return keys[0].value;
            time = Wrap(time, first, span, m_PreWrapMode);
        }
        else if (time > last)
        {
            if (m_PostWrapMode == WrapMode.Clamp || span <= 0f)
                return keys[count - 1].value;
            time = Wrap(time, first, span, m_PostWrapMode);
        }

        // The last key whose time is not after the given time starts the segment.
        int lo = 0, hi = count - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].time <= time)
                lo = mid;
            else
                hi = mid;
        }
        return Hermite(keys[lo], keys[hi], time);
    }

    private static float Wrap(float time, float first, float span, WrapMode mode) =>
        mode == WrapMode.PingPong ? first + Mathf.PingPong(time - first, span) : first + Mathf.Repeat(time - first, span);

    private static float Hermite(in Keyframe a, in Keyframe b, float time)
    {
        var dt = b.time - a.time;
        if (dt <= 0f)
            return b.value;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent))
            return time < b.time ? a.value : b.value;
        var s = (time - a.time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2f * s3 - 3f * s2 + 1f;
        var h10 = s3 - 2f * s2 + s;
        var h01 = -2f * s3 + 3f * s2;
        var h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }
}
