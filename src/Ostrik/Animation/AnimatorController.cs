using System;
using System.Collections.Generic;

namespace Ostrik;

/// <summary>
/// Parameters and layers of states that an <see cref="Animator"/> plays. Built in code or read from a JSON
/// document (<see cref="FromJson"/>). Animators bind a controller when they first play it and again when a
/// parameter or layer is added; other edits (states, transitions, clips) reach a playing animator on its
/// <see cref="Animator.Rebind"/>.
/// </summary>
public sealed class AnimatorController : RuntimeAnimatorController
{
    private readonly List<AnimatorControllerLayer> _layers = new();
    private readonly List<AnimatorControllerParameter> _parameters = new();
    private int _version;

    public AnimatorControllerLayer[] layers => _layers.ToArray();

    public AnimatorControllerParameter[] parameters => _parameters.ToArray();

    internal List<AnimatorControllerLayer> Layers => _layers;

    internal List<AnimatorControllerParameter> Parameters => _parameters;

    public AnimatorControllerLayer AddLayer(string name)
    {
        var layer = new AnimatorControllerLayer { name = name ?? string.Empty };
        _layers.Add(layer);
        _version++;
        return layer;
    }

    public void AddLayer(AnimatorControllerLayer layer)
    {
        ArgumentNullException.ThrowIfNull(layer);
        _layers.Add(layer);
        _version++;
    }

    public AnimatorControllerParameter AddParameter(string name, AnimatorControllerParameterType type)
    {
        var p = new AnimatorControllerParameter { name = name, type = type };
        _parameters.Add(p);
        _version++;
        return p;
    }

    public override AnimationClip[] animationClips
    {
        get
        {
            var clips = new List<AnimationClip>();
            CollectClips(clips);
            return clips.ToArray();
        }
    }

    /// <summary>Every clip the states play, in layer and state order, each once.</summary>
    internal void CollectClips(List<AnimationClip> clips)
    {
        void Add(AnimationClip? c)
        {
            if (c is not null && !clips.Contains(c))
                clips.Add(c);
        }
        foreach (var layer in _layers)
        {
            foreach (var state in layer.stateMachine.States)
            {
                switch (state.motion)
                {
                    case AnimationClip clip:
                        Add(clip);
                        break;
                    case BlendTree tree:
                        foreach (var child in tree.Children)
                            Add(child.motion);
                        break;
                }
            }
        }
    }

    internal override AnimatorController EffectiveController => this;

    internal override int Version => _version;

    internal override AnimationClip? Resolve(AnimationClip? clip) => clip;

    /// <summary>
    /// Reads a controller document; every problem is logged with <paramref name="address"/> and the field, and a
    /// document with problems gives null (it plays nothing). Clips are named by address and found through
    /// <paramref name="assets"/>. See <see cref="AnimationDocuments"/> for the format.
    /// </summary>
    public static AnimatorController? FromJson(ReadOnlyMemory<byte> json, string address, IAssetResolver? assets) =>
        AnimationDocuments.ReadController(json, address, assets, out _);
}
