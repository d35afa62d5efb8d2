/*
 * Computes the animated values of all layers and writes them to the objects under the animator.
 * BindTargets resolves the plan's groups, each one property of one object, to live objects and
 * records their rest values. Evaluate then samples each layer's slots into weighted sums per
 * channel, where a channel is one float such as the x of a position, and blends the layers in
 * order into _values. Write sends the result to the objects. Sampling a clip also queues the
 * events its slot passed since the last step.
 */
using System;

namespace Ostrik;

public sealed partial class Animator
{
    /// <summary>
    /// While this is false, the next Evaluate binds before it samples.
    /// </summary>
    private bool _targetsBound;
    /// <summary>
    /// Set after a bind: the objects may then hold animated values, so a rebind must reuse the
    /// recorded rest and not read it again.
    /// </summary>
    private bool _keepRest;
    /// <summary>
    /// _targets, _rest, _skip and _restKinds run parallel to plan.groups. A null target is one that
    /// was not found, and Write passes over it.
    /// </summary>
    private OstrikObject?[] _targets = Array.Empty<OstrikObject?>();
    private Vector4[] _rest = Array.Empty<Vector4>();
    private bool[] _skip = Array.Empty<bool>();
    /// <summary>
    /// _defaults, _values, _acc and _weightSums have one entry per channel of the plan.
    /// _childWeights is scratch space sized by plan.maxChildren.
    /// </summary>
    private float[] _defaults = Array.Empty<float>();
    private float[] _values = Array.Empty<float>();
    private float[] _acc = Array.Empty<float>();
    private float[] _weightSums = Array.Empty<float>();
    private float[] _childWeights = Array.Empty<float>();
    private MaterialPropertyBlock? _colorBlock;

    /// <summary>Finds the object of every animated property and takes its rest pose (kept across a rebind of the same objects).</summary>
    private void BindTargets(AnimatorPlan plan)
    {
        var groups = plan.groups;
        var oldTargets = _targets;
        var oldRest = _rest;
        var targets = new OstrikObject?[groups.Length];
        var rest = new Vector4[groups.Length];
        var skip = new bool[groups.Length];
        var root = transform;
        for (var g = 0; g < groups.Length; g++)
        {
            var group = groups[g];
            var t = group.path.Length == 0 ? root : root.Find(group.path);
            if (t is null)
            {
                WarnPathOnce(plan, group.path);
                continue;
            }
            OstrikObject? target = group.kind switch
            {
                AnimatedProperty.Active => t.scenoid,
                AnimatedProperty.Color => t.GetComponent<Renderer>(),
                _ => t,
            };
            targets[g] = target;
            if (target is null)
                continue;
            var kept = -1;
            // The kind must match as well as the object, because one Transform can be the target
            // of position, rotation and scale groups.
            for (var o = 0; _keepRest && o < oldTargets.Length && o < _restKinds.Length && kept < 0; o++)
            {
                if (ReferenceEquals(oldTargets[o], target) && _restKinds[o] == group.kind)
                    kept = o;
            }
            rest[g] = kept >= 0 ? oldRest[kept] : RestOf(target, group.kind);
            if (group.kind == AnimatedProperty.Rotation)
            {
                // Euler curves and quaternion curves on one object: the Euler ones win.
                for (var other = 0; other < groups.Length; other++)
                {
                    // The skipped group is still sampled; Write leaves it out, so the two
                    // rotations don't overwrite each other.
                    if (groups[other].kind == AnimatedProperty.Euler && groups[other].path == group.path)
                    {
                        skip[g] = true;
                        WarnPathOnce(plan, group.path + " (both Euler and quaternion curves; the quaternion ones are ignored)");
                    }
                }
            }
        }
        _targets = targets;
        _rest = rest;
        _skip = skip;
        _restKinds = new AnimatedProperty[groups.Length];
        for (var g = 0; g < groups.Length; g++)
            _restKinds[g] = groups[g].kind;
        var n = plan.channelCount;
        _defaults = new float[n];
        _values = new float[n];
        _acc = new float[n];
        _weightSums = new float[n];
        _childWeights = new float[plan.maxChildren];
        for (var g = 0; g < groups.Length; g++)
        {
            for (var c = 0; c < 4; c++)
            {
                var ch = groups[g].channels[c];
                // A channel of -1 is a component that no curve drives; Write takes it from the
                // rest value.
                if (ch >= 0)
                    _defaults[ch] = rest[g][c];
            }
        }
        _targetsBound = true;
        _keepRest = true;
    }

    private AnimatedProperty[] _restKinds = Array.Empty<AnimatedProperty>();

    /// <summary>
    /// Bounds the event loop when a long step covers very many passes of a short clip.
    /// </summary>
    private const int MaxPasses = 64;

    private static void WarnPathOnce(AnimatorPlan plan, string path)
    {
        if (plan.warnedPaths.Add(path))
            Debug.LogWarning($"Animator controller '{plan.controller.name}': its clips animate '{path}', which is not below an animator that plays it; that curve is not shown.");
    }

    /// <summary>
    /// Reads a property's present value into four floats, with unused ones at 0. The casts rely on
    /// BindTargets pairing the kind with the right object: a Transform, the Scenoid for Active, a
    /// Renderer for Color.
    /// </summary>
    private static Vector4 RestOf(OstrikObject target, AnimatedProperty kind)
    {
        switch (kind)
        {
            case AnimatedProperty.Position:
                var p = ((Transform)target).localPosition;
                return new Vector4(p.x, p.y, p.z, 0f);
            case AnimatedProperty.Euler:
                var e = ((Transform)target).localEulerAngles;
                return new Vector4(SignedAngle(e.x), SignedAngle(e.y), SignedAngle(e.z), 0f);
            case AnimatedProperty.Rotation:
                var q = ((Transform)target).localRotation;
                return new Vector4(q.x, q.y, q.z, q.w);
            case AnimatedProperty.Scale:
                var s = ((Transform)target).localScale;
                return new Vector4(s.x, s.y, s.z, 0f);
            case AnimatedProperty.Active:
                return new Vector4(((Scenoid)target).activeSelf ? 1f : 0f, 0f, 0f, 0f);
            default:
                var c = ((Renderer)target).EffectiveColor;
                return new Vector4(c.r, c.g, c.b, c.a);
        }
    }

    // Rest angles in (-180, 180], so that blending towards a clip's small swings takes the short way.
    private static float SignedAngle(float degrees)
    {
        // The remainder keeps the sign of its input, so both sides need a correction: 350 becomes
        // -10, -190 becomes 170, and -180 becomes 180.
        var a = degrees % 360f;
        if (a > 180f)
            a -= 360f;
        else if (a <= -180f)
            a += 360f;
        return a;
    }

    private void Evaluate(AnimatorPlan plan)
    {
        // Binding happens before the first write, so the rest values are those the objects had
        // before this animator changed them.
        if (!_targetsBound)
            BindTargets(plan);
        var values = _values.AsSpan();
        for (var i = 0; i < _layers.Length; i++)
        {
            var l = _layers[i];
            var lp = plan.layers[i];
            var weight = i == 0 ? 1f : l.weight;
            // An upper layer without a state or weight is passed over, and its clips then queue no
            // events either. An idle base layer must still load the rest values, or the layers
            // above would blend onto those of the previous frame.
            if (l.current.state < 0 || (i > 0 && weight <= 0f))
            {
                if (i == 0)
                    _defaults.AsSpan().CopyTo(values);
                continue;
            }
            var acc = _acc.AsSpan();
            var sums = _weightSums.AsSpan();
            acc.Clear();
            sums.Clear();
            var additive = i > 0 && lp.blending == AnimatorLayerBlendingMode.Additive;
            var t = l.TransitionProgress;
            Sample(plan, i, l.current, 1f - t, additive);
            if (l.inTransition)
                Sample(plan, i, l.next, t, additive);
            if (i == 0)
            {
                for (var c = 0; c < values.Length; c++)
                    values[c] = acc[c] + (1f - sums[c]) * _defaults[c];
            }
            else if (additive)
            {
                for (var c = 0; c < values.Length; c++)
                    values[c] += weight * acc[c];
            }
            else
            {
                for (var c = 0; c < values.Length; c++)
                    values[c] = values[c] * (1f - weight * sums[c]) + weight * acc[c];
            }
        }
        Write(plan);
    }

    private void Sample(AnimatorPlan plan, int layer, in AnimatorLayerState.Slot slot, float weight, bool additive)
    {
        if (weight <= 0f || slot.state < 0)
            return;
        var s = plan.layers[layer].states[slot.state];
        if (s.clip >= 0)
        {
            SampleClip(plan.clips[s.clip], layer, slot, weight, additive);
            return;
        }
        if (s.childClips.Length == 0)
            return;
        // Uses the shared scratch array, so the weights hold until the next blend tree is sampled.
        var weights = _childWeights.AsSpan(0, s.childClips.Length);
        BlendTree.Weights(s.thresholds, s.blendParameter >= 0 ? _floats[s.blendParameter] : 0f, weights);
        for (var i = 0; i < weights.Length; i++)
        {
            var w = weights[i];
            var clip = s.childClips[i];
            if (w <= 0f || clip < 0)
                continue;
            // Neighbours that play one clip (a walk and the same walk quicker) share their time: sample it once.
            while (i + 1 < weights.Length && s.childClips[i + 1] == clip)
                w += weights[++i];
            SampleClip(plan.clips[clip], layer, slot, weight * w, additive);
        }
    }

    private void SampleClip(AnimatorPlan.ClipPlan clip, int layer, in AnimatorLayerState.Slot slot, float weight, bool additive)
    {
        var time = clip.clip.SampleTime(slot.time);
        var curves = clip.curves;
        var channels = clip.channels;
        var acc = _acc;
        var sums = _weightSums;
        for (var i = 0; i < curves.Length; i++)
        {
            var v = curves[i].Evaluate(time);
            // An additive layer adds the difference from clip.first, so a curve that stays at that
            // value changes nothing.
            if (additive)
                v -= clip.first[i];
            var ch = channels[i];
            // Value and weight are summed apart, so Evaluate can tell a channel without curves
            // from one whose value is 0.
            acc[ch] += weight * v;
            sums[ch] += weight;
        }
        if (clip.hasEvents)
            QueueEvents(clip, layer, slot, weight);
    }

    /// <summary>Queues the clip's events whose times this step passed: once per pass, however far the step went.</summary>
    private void QueueEvents(AnimatorPlan.ClipPlan clip, int layer, in AnimatorLayerState.Slot slot, float weight)
    {
        var length = clip.length;
        // A slot entered in this step has not played yet, and a state held still passes no event.
        if (slot.entered || length <= 0f || slot.time == slot.previousTime)
            return;
        // Slot times are passes, so times length gives seconds. Min and max make backward play
        // cover the same kind of span as forward play.
        var from = MathF.Min(slot.previousTime, slot.time) * length;
        var to = MathF.Max(slot.previousTime, slot.time) * length;
        var period = clip.clip.wrapMode switch
        {
            WrapMode.Loop => length,
            WrapMode.PingPong => 2f * length,
            _ => float.PositiveInfinity,
        };
        var events = clip.clip.Events;
        AnimatorStateInfo info = default;
        var haveInfo = false;
        for (var e = 0; e < events.Count; e++)
        {
            var at = events[e].time;
            // Every time at + k * period in [from, to); a step is not let to fire one event more than MaxPasses times.
            var once = float.IsPositiveInfinity(period);
            // Finds the first repeat at or after from. With period 2, an event at 0.5 and a span
            // from 4 to 5, ceil(3.5 / 2) = 2 gives 4.5, which fires; the next, 6.5, lies beyond
            // the span. An event exactly at to is left for the next forward step, so it doesn't
            // fire twice.
            var when = once ? at : at + MathF.Ceiling((from - at) / period) * period;
            for (var pass = 0; when < to && pass < MaxPasses; pass++, when += period)
            {
                // For an event that doesn't repeat, this is where one that was passed in an
                // earlier step is dropped.
                if (when < from)
                    break;
                if (!haveInfo)
                {
                    info = Info(layer, slot);
                    haveInfo = true;
                }
                AnimatorSystem.QueueEvent(this, events[e], clip.clip, weight, info);
                if (once)
                    break;
            }
        }
    }

    private void Write(AnimatorPlan plan)
    {
        var groups = plan.groups;
        var values = _values;
        for (var g = 0; g < groups.Length; g++)
        {
            var target = _targets[g];
            // A target may have been destroyed since the bind, so this is tested at each write.
            if (target is null || target._destroyed || _skip[g])
                continue;
            var group = groups[g];
            var ch = group.channels;
            var rest = _rest[g];
            // Components without a curve are written with their rest value. If a clip moves just
            // x, y and z are set back to rest too, over anything a script assigned.
            var x = ch[0] >= 0 ? values[ch[0]] : rest.x;
            var y = ch[1] >= 0 ? values[ch[1]] : rest.y;
            var z = ch[2] >= 0 ? values[ch[2]] : rest.z;
            var w = ch[3] >= 0 ? values[ch[3]] : rest.w;
            switch (group.kind)
            {
                case AnimatedProperty.Position:
                    ((Transform)target).SetLocalPositionIfChanged(new Vector3(x, y, z));
                    break;
                case AnimatedProperty.Euler:
                    ((Transform)target).SetLocalRotationIfChanged(Quaternion.Euler(x, y, z));
                    break;
                case AnimatedProperty.Rotation:
                    ((Transform)target).SetLocalRotationIfChanged(new Quaternion(x, y, z, w));
                    break;
                case AnimatedProperty.Scale:
                    ((Transform)target).SetLocalScaleIfChanged(new Vector3(x, y, z));
                    break;
                case AnimatedProperty.Active:
                    var scenoid = (Scenoid)target;
                    // Blending can give values between 0 and 1; the object counts as active above
                    // one half.
                    var active = x > 0.5f;
                    if (scenoid.activeSelf != active)
                        scenoid.SetActive(active);
                    break;
                default:
                    SetColor((Renderer)target, new Color(x, y, z, w));
                    break;
            }
        }
    }

    private void SetColor(Renderer renderer, Color color)
    {
        // A block the renderer already has gets its colour changed in place, so its other
        // properties stay. Otherwise the animator's own block is cleared and handed over with the
        // colour alone.
        var block = renderer.PropertyBlock;
        if (block is null)
        {
            _colorBlock ??= new MaterialPropertyBlock();
            _colorBlock.Clear();
            _colorBlock.SetColor("_Color", color);
            renderer.SetPropertyBlock(_colorBlock);
            return;
        }
        block.SetColor("_Color", color);
    }
}
