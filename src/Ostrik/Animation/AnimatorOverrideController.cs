using System;
using System.Collections.Generic;

namespace Ostrik;

/// <summary>
/// A controller that plays another one's states with some clips swapped: each clip of the base (found by the
/// clip's name or the clip itself) may have an override. Putting an override set on an animator that plays its
/// base keeps the animator's states, times and parameters; changing an override while it plays takes effect
/// on the next frame.
/// </summary>
public sealed class AnimatorOverrideController : RuntimeAnimatorController
{
    private readonly Dictionary<AnimationClip, AnimationClip> _overrides = new(ReferenceEqualityComparer.Instance);
    private RuntimeAnimatorController? _base;
    private int _version;

    public AnimatorOverrideController()
    {
    }

    public AnimatorOverrideController(RuntimeAnimatorController controller) => runtimeAnimatorController = controller;

    /// <summary>The controller whose clips this set overrides (a controller or another override set).</summary>
    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get => _base;
        set
        {
            if (ReferenceEquals(value, this))
                throw new ArgumentException("An override set cannot be its own base.", nameof(value));
            _base = value;
            _overrides.Clear();
            _version++;
        }
    }

    /// <summary>The override of the base clip of that name, or the base clip itself when it has none; null for no such clip.</summary>
    public AnimationClip? this[string name]
    {
        get
        {
            var original = BaseClip(name);
            return original is null ? null : this[original];
        }
        set
        {
            var original = BaseClip(name);
            if (original is not null)
                this[original] = value;
        }
    }

    /// <summary>The override of a base clip, or the clip itself when it has none. Setting null (or the clip) clears it.</summary>
    public AnimationClip? this[AnimationClip clip]
    {
        get
        {
            ArgumentNullException.ThrowIfNull(clip);
            return _overrides.TryGetValue(clip, out var o) ? o : clip;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(clip);
            if (value is null || ReferenceEquals(value, clip))
            {
                if (_overrides.Remove(clip))
                    _version++;
                return;
            }
            if (_overrides.TryGetValue(clip, out var old) && ReferenceEquals(old, value))
                return;
            _overrides[clip] = value;
            _version++;
        }
    }

    /// <summary>How many clips of the base can be overridden.</summary>
    public int overridesCount => BaseClips().Count;

    /// <summary>Fills <paramref name="overrides"/> with every base clip and its override (null when it has none).</summary>
    public void GetOverrides(List<KeyValuePair<AnimationClip, AnimationClip?>> overrides)
    {
        ArgumentNullException.ThrowIfNull(overrides);
        overrides.Clear();
        foreach (var clip in BaseClips())
            overrides.Add(new KeyValuePair<AnimationClip, AnimationClip?>(clip, _overrides.TryGetValue(clip, out var o) ? o : null));
    }

    /// <summary>Sets the override of each pair's base clip (null clears it); pairs whose key is not a base clip are ignored.</summary>
    public void ApplyOverrides(IList<KeyValuePair<AnimationClip, AnimationClip?>> overrides)
    {
        ArgumentNullException.ThrowIfNull(overrides);
        var clips = BaseClips();
        foreach (var (original, replacement) in overrides)
        {
            if (original is not null && clips.Contains(original))
                this[original] = replacement;
        }
    }

    public override AnimationClip[] animationClips
    {
        get
        {
            var result = new List<AnimationClip>();
            foreach (var clip in BaseClips())
            {
                var c = this[clip]!;
                if (!result.Contains(c))
                    result.Add(c);
            }
            return result.ToArray();
        }
    }

    internal override AnimatorController? EffectiveController => _base?.EffectiveController;

    // Counters only grow, so the sum grows whenever this set or any base below it changes.
    internal override int Version => _version + (_base?.Version ?? 0);

    internal override AnimationClip? Resolve(AnimationClip? clip)
    {
        var below = _base?.Resolve(clip);
        if (clip is null)
            return null;
        // An override here is keyed by a clip of the base as the base plays it, or by the original clip.
        if (below is not null && _overrides.TryGetValue(below, out var o))
            return o;
        return _overrides.TryGetValue(clip, out o) ? o : below;
    }

    /// <summary>The clips of the base as it plays them (after the base's own overrides).</summary>
    private List<AnimationClip> BaseClips()
    {
        var clips = new List<AnimationClip>();
        if (_base is AnimatorController controller)
            controller.CollectClips(clips);
        else if (_base is not null)
            clips.AddRange(_base.animationClips);
        return clips;
    }

    private AnimationClip? BaseClip(string name)
    {
        foreach (var clip in BaseClips())
        {
            if (clip.name == name)
                return clip;
        }
        return null;
    }

    /// <summary>
    /// Reads an override-set document (a base controller by address and overrides by base clip name); every
    /// problem is logged with <paramref name="address"/> and the field, and a document with problems gives null.
    /// </summary>
    public static AnimatorOverrideController? FromJson(ReadOnlyMemory<byte> json, string address, IAssetResolver? assets) =>
        AnimationDocuments.ReadOverrideController(json, address, assets, out _);
}
