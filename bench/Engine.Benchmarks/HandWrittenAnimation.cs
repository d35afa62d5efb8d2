/*
 * Plays looping, blended clips on many figures from a single behaviour, without an animator. Bind
 * has to run first: it flattens the three clips into curve and channel arrays, finds each figure's
 * transforms and stores their rest pose. Update then handles one figure at a time, advancing its
 * two times, letting Sample add weighted curve values into scratch arrays that all figures share,
 * and letting Blend turn those sums into the values it writes. Groups, channels and rest values
 * follow one index layout, three slots to a group.
 */
using System;
using System.Collections.Generic;
using Ostrik;

namespace Engine.Benchmarks;

/// <summary>
/// The benchmark's peer: one behaviour that moves every figure as the animators would, written by hand for this
/// one controller. Curves are bound to channels once; each frame it advances each figure's time by the blended
/// length, samples stand and walk by the speed's weights (the walk once, as the two walk children share their
/// time), lays the looping wave over them with full weight, and writes each limb's rotation and each bobbing
/// part's position.
/// </summary>
public sealed class HandWrittenAnimation : ScriptBehaviour
{
    private sealed class Clip
    {
        /// <summary>
        /// curves[i] feeds the channel numbered channels[i], so both arrays have the same length.
        /// </summary>
        public AnimationCurve[] curves = Array.Empty<AnimationCurve>();
        public int[] channels = Array.Empty<int>();
        public float length;
    }

    private Clip _idle = null!;
    private Clip _walk = null!;
    private Clip _waveClip = null!;
    /// <summary>
    /// One entry per pair of path and property kind. Group g owns channels g * 3 to g * 3 + 2 for
    /// x, y and z, so group 2 holds 6, 7 and 8.
    /// </summary>
    private readonly List<(string path, bool position)> _groups = new();
    private Transform[][] _targets = Array.Empty<Transform[]>();
    private float[][] _rest = Array.Empty<float[]>();
    private float[] _speeds = Array.Empty<float>();
    private float[] _baseTime = Array.Empty<float>();
    private float[] _waveTime = Array.Empty<float>();
    /// <summary>
    /// Per channel, _acc sums weight times value and _sum the weights alone. The wave has its own
    /// pair because it covers the base pose instead of averaging with it.
    /// </summary>
    private float[] _acc = Array.Empty<float>();
    private float[] _sum = Array.Empty<float>();
    private float[] _wave = Array.Empty<float>();
    private float[] _waveSum = Array.Empty<float>();

    public void Bind(Transform[] roots, AnimatorController controller)
    {
        var clips = controller.animationClips;
        AnimationClip Named(string n) => Array.Find(clips, c => c.name == n)!;
        var channels = new Dictionary<(string, string), int>();
        Clip Make(AnimationClip source)
        {
            var c = new Clip { length = source.length, curves = new AnimationCurve[source.curves.Count], channels = new int[source.curves.Count] };
            for (var i = 0; i < source.curves.Count; i++)
            {
                var curve = source.curves[i];
                var position = curve.propertyName.StartsWith("localPosition", StringComparison.Ordinal);
                var g = _groups.IndexOf((curve.path, position));
                if (g < 0)
                {
                    g = _groups.Count;
                    _groups.Add((curve.path, position));
                }
                // The property name has to end in x, y or z, which gives 0, 1 or 2.
                var axis = curve.propertyName[^1] - 'x';
                if (!channels.TryGetValue((curve.path, curve.propertyName), out var ch))
                    channels[(curve.path, curve.propertyName)] = ch = g * 3 + axis;
                c.curves[i] = curve.curve;
                c.channels[i] = ch;
            }
            return c;
        }
        // All three clips must be made before the arrays below are sized, since each can add
        // groups.
        _idle = Make(Named("Idle"));
        _walk = Make(Named("Walk"));
        _waveClip = Make(Named("Wave"));
        var n = _groups.Count * 3;
        _acc = new float[n];
        _sum = new float[n];
        _wave = new float[n];
        _waveSum = new float[n];
        _targets = new Transform[roots.Length][];
        _rest = new float[roots.Length][];
        _speeds = new float[roots.Length];
        _baseTime = new float[roots.Length];
        _waveTime = new float[roots.Length];
        for (var f = 0; f < roots.Length; f++)
        {
            _speeds[f] = f % 2 == 0 ? 0.7f : 2.0f;
            _targets[f] = new Transform[_groups.Count];
            _rest[f] = new float[n];
            for (var g = 0; g < _groups.Count; g++)
            {
                var t = roots[f].Find(_groups[g].path)!;
                _targets[f][g] = t;
                // The pose at this moment becomes the rest value, so figures must not be posed yet
                // when Bind runs.
                var v = _groups[g].position ? t.localPosition : t.localEulerAngles;
                _rest[f][g * 3] = v.x;
                _rest[f][g * 3 + 1] = v.y;
                _rest[f][g * 3 + 2] = v.z;
            }
        }
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        // Before Bind, _targets is empty and the loop does nothing.
        for (var f = 0; f < _targets.Length; f++)
        {
            // Stand at 0, walk at 1.4 and the walk at twice its speed at 2.8.
            var s = _speeds[f];
            float wIdle, wWalk, length;
            // At speed 0.7 both weights are 0.5 and the cycle lasts the mean of the two clip
            // lengths.
            if (s < 1.4f)
            {
                wWalk = s / 1.4f;
                wIdle = 1f - wWalk;
                length = wIdle * _idle.length + wWalk * _walk.length;
            }
            else
            {
                // Only the cycle length changes here: speed 2.0 gives quick = 0.43, so the cycle
                // takes about 0.79 of the walk's length.
                var quick = Math.Min((s - 1.4f) / 1.4f, 1f);
                wIdle = 0f;
                wWalk = 1f;
                length = (1f - quick) * _walk.length + quick * _walk.length / 2f;
            }
            // Time is counted in cycles, not seconds, so stand and walk stay in phase though their
            // clips may differ in length.
            _baseTime[f] += dt / length;
            _waveTime[f] += dt / _waveClip.length;
            // The scratch still holds the previous figure's sums, which would leak into this one.
            Array.Clear(_acc);
            Array.Clear(_sum);
            Array.Clear(_wave);
            Array.Clear(_waveSum);
            Sample(_idle, _baseTime[f], wIdle, _acc, _sum);
            Sample(_walk, _baseTime[f], wWalk, _acc, _sum);
            Sample(_waveClip, _waveTime[f], 1f, _wave, _waveSum);
            var rest = _rest[f];
            var targets = _targets[f];
            for (var g = 0; g < targets.Length; g++)
            {
                var i = g * 3;
                var x = Blend(i, rest);
                var y = Blend(i + 1, rest);
                var z = Blend(i + 2, rest);
                if (_groups[g].position)
                    targets[g].localPosition = new Vector3(x, y, z);
                else
                    targets[g].localRotation = Quaternion.Euler(x, y, z);
            }
        }
    }

    private float Blend(int c, float[] rest)
    {
        // Weight that no clip supplied goes to the rest value: with _acc 15, _sum 0.5 and rest 10
        // the base is 20.
        var baseValue = _acc[c] + (1f - _sum[c]) * rest[c];
        // Where the wave has a curve its sum is 1 and the base drops out; elsewhere it is 0 and
        // the base passes unchanged.
        return baseValue * (1f - _waveSum[c]) + _wave[c];
    }

    private static void Sample(Clip clip, float normalizedTime, float weight, float[] acc, float[] sum)
    {
        if (weight <= 0f)
            return;
        // Keeps the fraction of the cycle, so 2.25 samples a quarter of the way into the clip.
        var t = (normalizedTime - MathF.Floor(normalizedTime)) * clip.length;
        for (var i = 0; i < clip.curves.Length; i++)
        {
            acc[clip.channels[i]] += weight * clip.curves[i].Evaluate(t);
            sum[clip.channels[i]] += weight;
        }
    }
}
