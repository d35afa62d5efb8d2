/*
 * Turns a controller into flat arrays joined by index, so that playing needs no lookup by name or
 * reference. For is the way in: it returns the plan cached on the controller while the version
 * matches, and otherwise has Build make a new one. Build hashes the parameters first, because
 * states and transitions look them up, then walks the layers in order. While it does so, clips,
 * channels and behaviours get running numbers that span the whole plan, whereas state indices
 * count within one layer.
 */
using System;
using System.Collections.Generic;

namespace Ostrik;

/// <summary>
/// A controller (with its overrides) compiled for playing: parameters by hash, states and transitions by index,
/// the clips that play, and the animated values ("channels": one float each) that every animator of the
/// controller binds to its own objects. Built once per controller version and shared by its animators.
/// </summary>
internal sealed class AnimatorPlan
{
    /// <summary>
    /// The arrays run in parallel: curves[i] drives the plan channel channels[i], and first[i] is
    /// that same curve's value at time 0. States that play the same clip share one ClipPlan.
    /// </summary>
    internal sealed class ClipPlan
    {
        public AnimationClip clip = null!;
        public AnimationCurve[] curves = Array.Empty<AnimationCurve>();
        public int[] channels = Array.Empty<int>();

        /// <summary>Each curve's value at time 0: the reference an additive layer measures change from.</summary>
        public float[] first = Array.Empty<float>();

        /// <summary>
        /// Length, loop and hasEvents are copied when the plan is built, so a later change to the
        /// clip shows here only once a new plan is made.
        /// </summary>
        public float length;
        public bool loop;
        public bool hasEvents;
    }

    /// <summary>One property of one object: up to four channels (x, y, z, w), -1 where no clip animates that part.</summary>
    internal sealed class Group
    {
        public string path = string.Empty;
        public AnimatedProperty kind;
        /// <summary>
        /// Indexed by a curve's component, which must be 0 to 3; the values are channel numbers of
        /// the whole plan.
        /// </summary>
        public readonly int[] channels = { -1, -1, -1, -1 };
    }

    internal struct Condition
    {
        /// <summary>
        /// Index into the plan's parameters, or -1 when no parameter has the name.
        /// </summary>
        public int parameter;
        public AnimatorConditionMode mode;
        public float threshold;
    }

    internal sealed class Transition
    {
        public AnimatorStateTransition source = null!;
        /// <summary>
        /// Index into the states of the same layer; never -1, since transitions without a valid
        /// destination are left out of the plan.
        /// </summary>
        public int destination;
        public Condition[] conditions = Array.Empty<Condition>();
    }

    internal sealed class State
    {
        public AnimatorState source = null!;
        public int shortNameHash;
        public int fullPathHash;
        public int tagHash;

        /// <summary>The clip slot of a clip state; -1 for a blend tree or no motion.</summary>
        public int clip = -1;

        /// <summary>The blend parameter of a blend tree state; -1 otherwise.</summary>
        public int blendParameter = -1;

        /// <summary>
        /// Thresholds, childClips and childTimeScales are parallel, in the tree's child order.
        /// BlendTree.Weights needs that order to be ascending by threshold. A child without a clip
        /// keeps its place, with -1 in childClips.
        /// </summary>
        public float[] thresholds = Array.Empty<float>();
        public int[] childClips = Array.Empty<int>();
        public float[] childTimeScales = Array.Empty<float>();
        public int speedParameter = -1;
        public Transition[] transitions = Array.Empty<Transition>();

        /// <summary>Index of this state's first behaviour among all the plan's behaviours.</summary>
        public int firstBehaviour;

        /// <summary>
        /// Together with firstBehaviour this marks a contiguous slice of the plan's behaviours.
        /// </summary>
        public int behaviourCount;
        public bool loop;
    }

    internal sealed class Layer
    {
        public string name = string.Empty;
        public State[] states = Array.Empty<State>();
        public Transition[] anyState = Array.Empty<Transition>();
        /// <summary>
        /// Index into states; -1 when the layer has no states or its default state is not among
        /// them.
        /// </summary>
        public int defaultState = -1;
        public float defaultWeight = 1f;
        public AnimatorLayerBlendingMode blending;
    }

    private AnimatorPlan(RuntimeAnimatorController owner, AnimatorController controller)
    {
        this.owner = owner;
        this.controller = controller;
        // Read before Build runs, so if the version moves on during the build, the next call of
        // For sees a mismatch and builds again.
        version = owner.Version;
    }

    public readonly RuntimeAnimatorController owner;
    public readonly AnimatorController controller;
    public readonly int version;
    public AnimatorControllerParameter[] parameters = Array.Empty<AnimatorControllerParameter>();
    /// <summary>
    /// Maps a name hash to an index in parameters.
    /// </summary>
    public readonly Dictionary<int, int> parameterByHash = new();
    public Layer[] layers = Array.Empty<Layer>();
    public ClipPlan[] clips = Array.Empty<ClipPlan>();
    public Group[] groups = Array.Empty<Group>();
    public int channelCount;
    /// <summary>
    /// The largest child count of the plan's blend trees, and at least 1 even without any.
    /// </summary>
    public int maxChildren = 1;

    /// <summary>Paths already reported missing below an animator (one warning per path and plan).</summary>
    public readonly HashSet<string> warnedPaths = new(StringComparer.Ordinal);

    /// <summary>The state templates' behaviours, in state order, that every animator copies.</summary>
    public StateMachineBehaviour[] behaviours = Array.Empty<StateMachineBehaviour>();

    /// <summary>The plan of a controller as it is now; null for an override set without a base.</summary>
    public static AnimatorPlan? For(RuntimeAnimatorController rc)
    {
        if (rc.plan is { } existing && existing.version == rc.Version)
            return existing;
        var controller = rc.EffectiveController;
        if (controller is null)
            return null;
        var plan = new AnimatorPlan(rc, controller);
        plan.Build();
        // Stored only after Build has finished: if it throws, the half-built plan is dropped and
        // the next call tries again.
        rc.plan = plan;
        return plan;
    }

    private void Build()
    {
        parameters = controller.parameters;
        // TryAdd keeps the first of two parameters with the same hash: with duplicates at 0 and 3,
        // lookups give 0.
        for (var i = 0; i < parameters.Length; i++)
            parameterByHash.TryAdd(parameters[i].nameHash, i);

        var clipSlots = new Dictionary<AnimationClip, int>(ReferenceEqualityComparer.Instance);
        var clipList = new List<ClipPlan>();
        // Shared by all layers and clips, so clips that animate the same property of the same path
        // meet in the same channels.
        var channelKeys = new Dictionary<(string path, AnimatedProperty kind), Group>();
        var groupList = new List<Group>();
        var behaviourList = new List<StateMachineBehaviour>();
        var channels = 0;

        int ClipSlot(AnimationClip? authored)
        {
            // Overrides are applied before the slot lookup, so two authored clips replaced by the
            // same clip end up in one slot.
            var clip = owner.Resolve(authored);
            if (clip is null)
                return -1;
            if (clipSlots.TryGetValue(clip, out var slot))
                return slot;
            var curves = clip.Curves;
            var plan = new ClipPlan
            {
                clip = clip,
                curves = new AnimationCurve[curves.Count],
                channels = new int[curves.Count],
                first = new float[curves.Count],
                length = clip.length,
                loop = clip.isLooping,
                hasEvents = clip.Events.Count > 0,
            };
            for (var i = 0; i < curves.Count; i++)
            {
                var c = curves[i];
                if (!channelKeys.TryGetValue((c.path, c.kind), out var group))
                {
                    group = new Group { path = c.path, kind = c.kind };
                    channelKeys.Add((c.path, c.kind), group);
                    groupList.Add(group);
                }
                // A channel is numbered when a part is first animated. If one clip has x and y of
                // a property, they get 0 and 1; a second clip with y and z reuses 1 and adds 2,
                // which leaves the group at 0, 1, 2, -1.
                if (group.channels[c.component] < 0)
                    group.channels[c.component] = channels++;
                plan.curves[i] = c.curve;
                plan.channels[i] = group.channels[c.component];
                plan.first[i] = c.curve.Evaluate(0f);
            }
            slot = clipList.Count;
            clipList.Add(plan);
            clipSlots.Add(clip, slot);
            return slot;
        }

        var layerList = new List<Layer>();
        foreach (var layer in controller.Layers)
        {
            var machine = layer.stateMachine;
            var states = machine.States;
            var lp = new Layer
            {
                name = layer.name,
                defaultWeight = layerList.Count == 0 ? 1f : layer.defaultWeight,
                blending = layer.blendingMode,
                states = new State[states.Count],
            };
            // Without a default state the first state is taken.
            lp.defaultState = machine.defaultState is null ? (states.Count > 0 ? 0 : -1) : states.IndexOf(machine.defaultState);
            for (var s = 0; s < states.Count; s++)
            {
                var state = states[s];
                var sp = new State
                {
                    source = state,
                    shortNameHash = state.nameHash,
                    fullPathHash = Animator.StringToHash(layer.name + "." + state.name),
                    tagHash = Animator.StringToHash(state.tag),
                    speedParameter = state.speedParameterActive ? Parameter(state.speedParameter, "the speed of state '" + state.name + "'") : -1,
                    firstBehaviour = behaviourList.Count,
                    behaviourCount = state.Behaviours.Count,
                };
                // Must follow the reading of firstBehaviour above: states with 2, 0 and 3
                // behaviours start at 0, 2 and 2.
                behaviourList.AddRange(state.Behaviours);
                // A state without a motion matches no case and keeps clip and blendParameter at
                // -1.
                switch (state.motion)
                {
                    case AnimationClip clip:
                        sp.clip = ClipSlot(clip);
                        // Looping comes from the clip after overrides, so an override can change
                        // whether the state loops.
                        sp.loop = sp.clip >= 0 && clipList[sp.clip].loop;
                        break;
                    case BlendTree tree:
                        var children = tree.Children;
                        sp.blendParameter = Parameter(tree.blendParameter, "the blend tree of state '" + state.name + "'");
                        sp.thresholds = new float[children.Count];
                        sp.childClips = new int[children.Count];
                        sp.childTimeScales = new float[children.Count];
                        for (var i = 0; i < children.Count; i++)
                        {
                            sp.thresholds[i] = children[i].threshold;
                            sp.childClips[i] = ClipSlot(children[i].motion);
                            // A time scale of 0 becomes 1 and a negative one loses its sign: -2
                            // gives 2.
                            sp.childTimeScales[i] = BlendTree.ChildTimeScale(children[i].timeScale);
                            // One looping child is enough to make the whole state loop.
                            sp.loop |= sp.childClips[i] >= 0 && clipList[sp.childClips[i]].loop;
                        }
                        maxChildren = Math.Max(maxChildren, children.Count);
                        break;
                }
                lp.states[s] = sp;
            }
            for (var s = 0; s < states.Count; s++)
                lp.states[s].transitions = Transitions(states[s].Transitions, states, "state '" + states[s].name + "'");
            lp.anyState = Transitions(machine.AnyStateTransitions, states, "any state");
            layerList.Add(lp);
        }
        layers = layerList.ToArray();
        clips = clipList.ToArray();
        groups = groupList.ToArray();
        channelCount = channels;
        behaviours = behaviourList.ToArray();
    }

    private Transition[] Transitions(List<AnimatorStateTransition> transitions, List<AnimatorState> states, string from)
    {
        var result = new List<Transition>(transitions.Count);
        foreach (var t in transitions)
        {
            // The search covers this layer's states only, so a destination in another layer also
            // gives -1. The index fits the layer's compiled states because they keep the same
            // order.
            var destination = t.destinationState is null ? -1 : states.IndexOf(t.destinationState);
            if (destination < 0)
            {
                Debug.LogWarning($"Animator controller '{controller.name}': a transition from {from} leads to no state of its layer; it never starts.");
                continue;
            }
            var conditions = t.Conditions;
            var tp = new Transition { source = t, destination = destination, conditions = new Condition[conditions.Count] };
            for (var i = 0; i < conditions.Count; i++)
            {
                // A condition whose parameter is missing stays in the array with index -1;
                // dropping it would leave the transition with one requirement fewer.
                tp.conditions[i] = new Condition
                {
                    parameter = Parameter(conditions[i].parameter, "a transition from " + from),
                    mode = conditions[i].mode,
                    threshold = conditions[i].threshold,
                };
            }
            result.Add(tp);
        }
        return result.ToArray();
    }

    /// <summary>
    /// Finds a parameter's index by the hash of its name, a null name counting as empty. When there
    /// is none it warns and returns -1, which callers store as it is; user is the phrase that tells
    /// the reader of the warning where the name is used.
    /// </summary>
    private int Parameter(string name, string user)
    {
        if (parameterByHash.TryGetValue(Animator.StringToHash(name ?? string.Empty), out var index))
            return index;
        Debug.LogWarning($"Animator controller '{controller.name}': {user} uses parameter '{name}', which does not exist.");
        return -1;
    }
}
