using System;
using System.Collections.Generic;

namespace Ostrik;

/// <summary>
/// Curves over time on the objects below an animator: each curve names a path relative to the animator's object
/// ("Model/ArmL"; empty for the object itself) and a property: "localPosition.x|y|z", "localEulerAngles.x|y|z"
/// (degrees), "localRotation.x|y|z|w" (a quaternion), "localScale.x|y|z", "m_IsActive" (active above 0.5) or
/// "material._Color.r|g|b|a" (the renderer's colour, through its property block). Clips also carry events.
/// <para>
/// Wrap modes: <see cref="WrapMode.Loop"/> repeats, <see cref="WrapMode.PingPong"/> goes back and forth,
/// <see cref="WrapMode.ClampForever"/> holds the last frame, and <see cref="WrapMode.Once"/> plays once and then
/// shows the first frame again. Clips come from JSON documents (see <see cref="FromJson"/>) or are built in code.
/// </para>
/// </summary>
public sealed class AnimationClip : Motion
{
    private readonly List<AnimationClipCurve> _curves = new();
    private readonly List<AnimationEvent> _events = new();
    private float _length = -1f;

    public float frameRate = 60f;

    public WrapMode wrapMode = WrapMode.Once;

    /// <summary>Seconds; unless set, the time of the last key of any curve.</summary>
    public float length
    {
        get
        {
            if (_length >= 0f)
                return _length;
            var end = 0f;
            foreach (var c in _curves)
            {
                if (c.curve.length > 0)
                    end = MathF.Max(end, c.curve[c.curve.length - 1].time);
            }
            return end;
        }
        set
        {
            _length = value;
        }
    }

    public override bool isLooping => wrapMode is WrapMode.Loop or WrapMode.PingPong;

    public override float averageDuration => length;

    public bool empty => _curves.Count == 0;

    /// <summary>The clip's events in time order (copies).</summary>
    public AnimationEvent[] events
    {
        get
        {
            var copies = new AnimationEvent[_events.Count];
            for (var i = 0; i < copies.Length; i++)
                copies[i] = new AnimationEvent(_events[i]);
            return copies;
        }
        set
        {
            _events.Clear();
            foreach (var e in value ?? Array.Empty<AnimationEvent>())
                AddEvent(e);
        }
    }

    internal List<AnimationEvent> Events => _events;

    internal List<AnimationClipCurve> Curves => _curves;

    /// <summary>The curves the clip holds, one per path and property.</summary>
    public IReadOnlyList<AnimationClipCurve> curves => _curves;

    public void AddEvent(AnimationEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        var copy = new AnimationEvent();
        copy.CopyFrom(evt);
        var i = _events.FindIndex(e => e.time > copy.time);
        if (i < 0)
            _events.Add(copy);
        else
            _events.Insert(i, copy);
    }

    /// <summary>
    /// Sets the curve of one property of the object at <paramref name="relativePath"/>, replacing an earlier one;
    /// a null curve removes it. <paramref name="type"/> is the component the property belongs to (Transform,
    /// Scenoid or a Renderer); an unknown property throws.
    /// </summary>
    public void SetCurve(string relativePath, Type type, string propertyName, AnimationCurve? curve)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        ArgumentNullException.ThrowIfNull(type);
        if (!AnimationClipCurve.TryParseProperty(propertyName, out var kind, out var component) || !AnimationClipCurve.Fits(kind, type))
            throw new ArgumentException($"'{propertyName}' is not an animatable property of {type.Name}.", nameof(propertyName));
        var index = _curves.FindIndex(c => c.path == relativePath && c.kind == kind && c.component == component);
        if (index >= 0)
            _curves.RemoveAt(index);
        if (curve is not null)
            _curves.Add(new AnimationClipCurve(relativePath, propertyName, kind, component, curve));
    }

    public void ClearCurves()
    {
        _curves.Clear();
    }

    /// <summary>Seconds into the clip shown at a state's normalised time (its whole passes counted before the point).</summary>
    internal float SampleTime(float normalizedTime)
    {
        var len = length;
        switch (wrapMode)
        {
            case WrapMode.Loop:
                return (normalizedTime - MathF.Floor(normalizedTime)) * len;
            case WrapMode.PingPong:
                var cycle = normalizedTime - 2f * MathF.Floor(normalizedTime / 2f);
                return (cycle <= 1f ? cycle : 2f - cycle) * len;
            case WrapMode.Once:
                return normalizedTime >= 1f ? 0f : Math.Clamp(normalizedTime, 0f, 1f) * len;
            default:
                return Math.Clamp(normalizedTime, 0f, 1f) * len;
        }
    }

    /// <summary>
    /// Reads a clip document; every problem is logged with <paramref name="address"/> and the field, and a document
    /// with problems gives null (it plays nothing). See <see cref="AnimationDocuments"/> for the format.
    /// </summary>
    public static AnimationClip? FromJson(ReadOnlyMemory<byte> json, string address, IAssetResolver? assets = null) =>
        AnimationDocuments.ReadClip(json, address, assets, out _);
}
