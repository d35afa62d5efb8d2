/*
 * Runs the state machine of each layer: it advances times, applies requests, tests transitions and
 * calls state behaviours. Play and CrossFade merely record a request in the layer; Step consumes
 * it later, so callers see no change until then. Step moves the layers in order through StepLayer
 * and then has Evaluate compute the pose from the slots. A layer holds two slots, current and
 * next, and next is in use during a transition. Enter and Exit fill and empty the slots and notify
 * the behaviours.
 */
using System;

namespace Ostrik;

public sealed partial class Animator
{
    /// <summary>
    /// Plays a state at once (no blend) at the next update. <paramref name="layer"/> -1 takes the first layer that
    /// has the state. <paramref name="normalizedTime"/> is where to start; negative infinity starts at 0, or keeps
    /// the state's time when it already plays. An unknown state is reported and ignored.
    /// </summary>
    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Request(AnimatorLayerState.RequestKind.Play, stateNameHash, null, layer, normalizedTime, 0f, true);

    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Request(AnimatorLayerState.RequestKind.Play, StringToHash(stateName), stateName, layer, normalizedTime, 0f, true);

    /// <summary>
    /// Blends from the current state to another over a share of the current state's length, starting the other at
    /// <paramref name="normalizedTimeOffset"/> (negative infinity: 0). Takes effect at the next update.
    /// </summary>
    public void CrossFade(int stateHashName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity) =>
        Request(AnimatorLayerState.RequestKind.CrossFade, stateHashName, null, layer, normalizedTimeOffset, normalizedTransitionDuration, false);

    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity) =>
        Request(AnimatorLayerState.RequestKind.CrossFade, StringToHash(stateName), stateName, layer, normalizedTimeOffset, normalizedTransitionDuration, false);

    /// <summary>Blends to another state over <paramref name="fixedTransitionDuration"/> seconds; the offset is in seconds too.</summary>
    public void CrossFadeInFixedTime(int stateHashName, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f) =>
        Request(AnimatorLayerState.RequestKind.CrossFade, stateHashName, null, layer, fixedTimeOffset, fixedTransitionDuration, true);

    public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f) =>
        Request(AnimatorLayerState.RequestKind.CrossFade, StringToHash(stateName), stateName, layer, fixedTimeOffset, fixedTransitionDuration, true);

    /// <summary>The state a layer plays (the source, during a transition); zeros without a controller or layer.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        EnsurePlan();
        // The unsigned comparison rejects negative indexes too: -1 becomes the largest uint, so
        // one test covers both ends.
        return (uint)layerIndex < (uint)_layers.Length ? Info(layerIndex, _layers[layerIndex].current) : default;
    }

    /// <summary>The state a layer moves to during a transition; zeros otherwise.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex)
    {
        EnsurePlan();
        return (uint)layerIndex < (uint)_layers.Length && _layers[layerIndex].inTransition ? Info(layerIndex, _layers[layerIndex].next) : default;
    }

    public AnimatorTransitionInfo GetAnimatorTransitionInfo(int layerIndex)
    {
        EnsurePlan();
        if ((uint)layerIndex >= (uint)_layers.Length || !_layers[layerIndex].inTransition)
            return default;
        var l = _layers[layerIndex];
        return new AnimatorTransitionInfo(l.TransitionProgress, l.transitionGiven, l.transitionUnit);
    }

    public bool IsInTransition(int layerIndex)
    {
        EnsurePlan();
        return (uint)layerIndex < (uint)_layers.Length && _layers[layerIndex].inTransition;
    }

    /// <summary>
    /// Stores the request in the layer after checking that the state exists. There is one place per
    /// layer, so a second request before the next step replaces the first.
    /// </summary>
    private void Request(AnimatorLayerState.RequestKind kind, int hash, string? name, int layer, float time, float duration, bool fixedDuration)
    {
        EnsurePlan();
        var plan = _plan;
        if (plan is null)
            return;
        var state = -1;
        if (layer < 0)
        {
            // layer follows the loop, so on a hit it names the layer that has the state and the
            // request below goes there.
            for (var i = 0; i < plan.layers.Length && state < 0; i++)
            {
                state = FindState(plan.layers[i], hash);
                layer = i;
            }
        }
        else if (layer < plan.layers.Length)
        {
            state = FindState(plan.layers[layer], hash);
        }
        // A layer index past the end leaves state at -1 and is reported here too.
        if (state < 0)
        {
            Debug.LogWarning($"Animator '{this.name}': no state {(name is null ? "with hash " + hash : "'" + name + "'")} in layer {layer}; the request is ignored.");
            return;
        }
        var l = _layers[layer];
        l.request = kind;
        l.requestState = state;
        l.requestTime = time;
        l.requestDuration = duration;
        l.requestFixed = fixedDuration;
    }

    private AnimatorStateInfo Info(int layer, in AnimatorLayerState.Slot slot)
    {
        if (slot.state < 0 || _plan is null)
            return default;
        var s = _plan.layers[layer].states[slot.state];
        return new AnimatorStateInfo(s.shortNameHash, s.fullPathHash, s.tagHash, slot.time, slot.length, s.loop, s.source.speed, SpeedMultiplier(s));
    }

    /// <summary>
    /// The parameter is used as it is: 0 holds the state still and a negative value runs it
    /// backwards.
    /// </summary>
    private float SpeedMultiplier(AnimatorPlan.State s) => s.speedParameter >= 0 ? _floats[s.speedParameter] : 1f;

    /// <summary>One update of every layer's state machine and of the pose, by <paramref name="deltaTime"/> (already scaled by <see cref="speed"/>).</summary>
    internal void Step(float deltaTime)
    {
        EnsurePlan();
        var plan = _plan;
        if (plan is null)
            return;
        for (var i = 0; i < _layers.Length; i++)
        {
            StepLayer(plan, i, deltaTime);
            // A behaviour may have given the animator another controller: that one starts next frame.
            if (!ReferenceEquals(plan, _plan))
                return;
        }
        // The pose comes after all layers have moved, so it blends layers that stand at the same
        // step.
        Evaluate(plan);
    }

    private void StepLayer(AnimatorPlan plan, int index, float dt)
    {
        var l = _layers[index];
        var lp = plan.layers[index];
        // entered marks a slot filled during this step. It holds back the Update callback below
        // and event queuing in QueueEvents, and is cleared here so that both start with the
        // following step.
        l.current.entered = false;
        l.next.entered = false;
        // The first step enters the default state at time 0 without advancing it, so the first
        // pose shows the start of that state.
        if (!l.started)
        {
            l.started = true;
            l.request = AnimatorLayerState.RequestKind.None;
            if (lp.defaultState >= 0)
                Enter(index, ref l.current, lp.defaultState, 0f);
            return;
        }
        if (l.current.state < 0)
            return;

        // During a transition both slots advance, so the source keeps moving while it fades.
        // Elapsed time uses the absolute step, so a transition also completes when the step is
        // negative.
        Advance(plan, lp, ref l.current, dt);
        if (l.inTransition)
        {
            Advance(plan, lp, ref l.next, dt);
            l.transitionElapsed += MathF.Abs(dt);
            if (l.transitionElapsed >= l.transitionSeconds)
                FinishTransition(index, l);
        }

        // This runs after a finished transition was closed, so the new state's own transitions can
        // fire in the same step. A request takes the place of the transition tests, and it can
        // interrupt a running transition, which the tests can't.
        if (l.request != AnimatorLayerState.RequestKind.None)
            ApplyRequest(plan, lp, index, l);
        else if (!l.inTransition)
            CheckTransitions(plan, lp, index, l);

        // A state entered in this step has had its Enter call and gets its first Update in the
        // next one.
        if (!l.current.entered && l.current.state >= 0)
            CallBehaviours(lp, index, l.current, BehaviourCall.Update);
        if (l.inTransition && !l.next.entered)
            CallBehaviours(lp, index, l.next, BehaviourCall.Update);
    }

    private void Advance(AnimatorPlan plan, AnimatorPlan.Layer lp, ref AnimatorLayerState.Slot slot, float dt)
    {
        var s = lp.states[slot.state];
        // The length is taken again at each step because a blend parameter may have changed it.
        // Slot time counts passes, not seconds: a step of 0.5 s at speed 1 in a state 2 s long
        // adds 0.25, and time 1.25 is a quarter into the second pass.
        slot.length = StateLength(plan, s);
        slot.previousTime = slot.time;
        slot.time += dt * s.source.speed * SpeedMultiplier(s) / slot.length;
    }

    /// <summary>Seconds one pass of a state takes: its clip's length, or the blend tree's weighted length; 1 without motion.</summary>
    private float StateLength(AnimatorPlan plan, AnimatorPlan.State s)
    {
        float length;
        if (s.clip >= 0)
        {
            length = plan.clips[s.clip].length;
        }
        else if (s.blendParameter >= 0 || s.childClips.Length > 0)
        {
            Span<float> weights = stackalloc float[s.childClips.Length];
            BlendTree.Weights(s.thresholds, s.blendParameter >= 0 ? _floats[s.blendParameter] : 0f, weights);
            length = 0f;
            for (var i = 0; i < weights.Length; i++)
            {
                // A child played at a higher time scale counts as shorter. Weights 0.25 and 0.75
                // on clips of 1 s and 2 s at scale 1 give 0.25 + 1.5 = 1.75 s.
                if (weights[i] > 0f && s.childClips[i] >= 0)
                    length += weights[i] * plan.clips[s.childClips[i]].length / s.childTimeScales[i];
            }
        }
        else
        {
            length = 1f;
        }
        // Callers divide by this, so a length near zero is replaced by 1.
        return length > 1e-5f ? length : 1f;
    }

    /// <summary>
    /// Puts a state into a slot and notifies its behaviours. previousTime equals time, so no span
    /// counts as played yet. The callback comes last because a behaviour may query the animator and
    /// must find the slot filled.
    /// </summary>
    private void Enter(int layer, ref AnimatorLayerState.Slot slot, int state, float time)
    {
        var lp = _plan!.layers[layer];
        slot.state = state;
        slot.time = time;
        slot.previousTime = time;
        slot.length = StateLength(_plan, lp.states[state]);
        slot.entered = true;
        CallBehaviours(lp, layer, slot, BehaviourCall.Enter);
    }

    private void Exit(int layer, ref AnimatorLayerState.Slot slot)
    {
        if (slot.state < 0)
            return;
        var lp = _plan!.layers[layer];
        // The slot is emptied before the callbacks run, and the copy carries the state's last time
        // to them. A behaviour that asks for the state in this slot gets zeros, while its info
        // argument still describes the state being left. Exiting an empty slot does nothing.
        var left = slot;
        slot.state = -1;
        CallBehaviours(lp, layer, left, BehaviourCall.Exit);
    }

    private void FinishTransition(int layer, AnimatorLayerState l)
    {
        // The source exits before next is moved over it, or its Exit call would be lost. The moved
        // slot keeps its times, so the new state plays on without a jump. The emptied slot needs
        // state -1, since 0 would name the layer's first state.
        Exit(layer, ref l.current);
        l.current = l.next;
        l.next = new AnimatorLayerState.Slot { state = -1 };
        l.inTransition = false;
        l.transitionElapsed = 0f;
    }

    private void ApplyRequest(AnimatorPlan plan, AnimatorPlan.Layer lp, int layer, AnimatorLayerState l)
    {
        var kind = l.request;
        // Cleared before any callback, so a request a behaviour makes during Enter or Exit stays
        // for the next step instead of being wiped.
        l.request = AnimatorLayerState.RequestKind.None;
        var state = l.requestState;
        if (kind == AnimatorLayerState.RequestKind.Play)
        {
            // Negative infinity means that no time was given. If the state already is the current
            // one, it then plays on untouched, with no Exit or Enter call, though a running
            // transition away from it is dropped. With a given time the state is left and entered
            // again.
            var keepTime = float.IsNegativeInfinity(l.requestTime);
            if (l.inTransition)
            {
                Exit(layer, ref l.next);
                l.inTransition = false;
            }
            if (keepTime && l.current.state == state)
                return;
            Exit(layer, ref l.current);
            Enter(layer, ref l.current, state, keepTime ? 0f : l.requestTime);
            return;
        }
        // Both forms end as seconds for the blend and a normalized offset. Normalized: 0.25 from a
        // state 2 s long gives 0.5 s. Fixed: the duration already is in seconds, and an offset of
        // 0.5 s into a state 2 s long becomes 0.25. The duration as given is passed on too, for
        // AnimatorTransitionInfo.
        var seconds = l.requestDuration;
        var offset = l.requestTime;
        var unit = l.requestFixed ? DurationUnit.Fixed : DurationUnit.Normalized;
        if (!l.requestFixed)
        {
            seconds *= l.current.length;
            if (float.IsNegativeInfinity(offset))
                offset = 0f;
        }
        else
        {
            offset /= StateLength(plan, lp.states[state]);
        }
        StartTransition(layer, l, state, offset, seconds, l.requestDuration, unit);
    }

    private void CheckTransitions(AnimatorPlan plan, AnimatorPlan.Layer lp, int layer, AnimatorLayerState l)
    {
        // Any-state transitions have priority; the state's own are tested when none of those
        // fired.
        if (TryTransitions(plan, lp.anyState, layer, l, true))
            return;
        TryTransitions(plan, lp.states[l.current.state].transitions, layer, l, false);
    }

    /// <summary>
    /// Starts the first transition in array order whose tests pass and returns true, so the order
    /// of the array is the priority.
    /// </summary>
    private bool TryTransitions(AnimatorPlan plan, AnimatorPlan.Transition[] transitions, int layer, AnimatorLayerState l, bool fromAnyState)
    {
        for (var i = 0; i < transitions.Length; i++)
        {
            var t = transitions[i];
            var source = t.source;
            // Without this test, an any-state transition whose condition stays true would restart
            // its own destination again and again.
            if (fromAnyState && t.destination == l.current.state && !source.canTransitionToSelf)
                continue;
            // Exit time is ignored for any-state transitions.
            if (source.hasExitTime && !fromAnyState && !ExitTimeReached(l.current, source.exitTime, plan.layers[layer].states[l.current.state].loop))
                continue;
            if (!ConditionsHold(plan, t.conditions))
                continue;
            // Triggers are reset after all conditions hold, so a transition that fails on another
            // condition leaves its triggers set for later ones.
            ConsumeTriggers(plan, t.conditions);
            var seconds = source.hasFixedDuration ? source.duration : source.duration * l.current.length;
            StartTransition(layer, l, t.destination, source.offset, seconds, source.duration, source.hasFixedDuration ? DurationUnit.Fixed : DurationUnit.Normalized);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Tells whether playback passed the exit time. In a loop with an exit time below 1 this is
    /// true once per pass: for 0.75, a step from 1.7 to 1.8 gives floor(1.05) = 1 against
    /// floor(0.95) = 0. From 1 up, a loop passes just in the step that crosses that time. A state
    /// that doesn't loop passes from that time on, so its conditions may come true later.
    /// </summary>
    private static bool ExitTimeReached(in AnimatorLayerState.Slot slot, float exitTime, bool loop)
    {
        if (loop && exitTime < 1f)
            return MathF.Floor(slot.time - exitTime) > MathF.Floor(slot.previousTime - exitTime);
        return slot.time >= exitTime && (!loop || slot.previousTime < exitTime);
    }

    /// <summary>
    /// All conditions must hold, and an empty list does, which lets a transition depend on exit
    /// time alone. A negative parameter index makes the condition fail.
    /// </summary>
    private bool ConditionsHold(AnimatorPlan plan, AnimatorPlan.Condition[] conditions)
    {
        for (var i = 0; i < conditions.Length; i++)
        {
            var c = conditions[i];
            if (c.parameter < 0)
                return false;
            var isFloat = plan.parameters[c.parameter].type == AnimatorControllerParameterType.Float;
            // Ints, bools and triggers become floats here, so one switch serves all types; If and
            // IfNot test against zero.
            var value = isFloat ? _floats[c.parameter] : _ints[c.parameter];
            var holds = c.mode switch
            {
                AnimatorConditionMode.If => value != 0f,
                AnimatorConditionMode.IfNot => value == 0f,
                AnimatorConditionMode.Greater => value > c.threshold,
                AnimatorConditionMode.Less => value < c.threshold,
                AnimatorConditionMode.Equals => value == c.threshold,
                AnimatorConditionMode.NotEqual => value != c.threshold,
                _ => false,
            };
            if (!holds)
                return false;
        }
        return true;
    }

    private void ConsumeTriggers(AnimatorPlan plan, AnimatorPlan.Condition[] conditions)
    {
        foreach (var c in conditions)
        {
            // Bools, ints and floats keep their values; a trigger is the one kind that a
            // transition uses up.
            if (c.parameter >= 0 && plan.parameters[c.parameter].type == AnimatorControllerParameterType.Trigger)
                _ints[c.parameter] = 0;
        }
    }

    private void StartTransition(int layer, AnimatorLayerState l, int state, float offset, float seconds, float given, DurationUnit unit)
    {
        // An interrupted transition gives up its destination, and the source stays current, so the
        // new blend starts from the source state and not from the mixed pose.
        if (l.inTransition)
        {
            Exit(layer, ref l.next);
            l.inTransition = false;
        }
        // With no duration, the states are swapped at once and next stays unused.
        if (seconds <= 0f)
        {
            Exit(layer, ref l.current);
            Enter(layer, ref l.current, state, offset);
            return;
        }
        // The transition's fields are set before Enter, because a behaviour called from there may
        // ask for the transition info.
        l.inTransition = true;
        l.transitionElapsed = 0f;
        l.transitionSeconds = seconds;
        l.transitionGiven = given;
        l.transitionUnit = unit;
        Enter(layer, ref l.next, state, offset);
    }

    private enum BehaviourCall
    {
        Enter,
        Update,
        Exit,
    }

    private void CallBehaviours(AnimatorPlan.Layer lp, int layer, in AnimatorLayerState.Slot slot, BehaviourCall call)
    {
        var s = lp.states[slot.state];
        // The behaviours of all states lie in one array and a state owns a run of it: first 4 and
        // count 2 means entries 4 and 5. If the array is too short for that run, none is called.
        if (s.behaviourCount == 0 || _behaviours.Length < s.firstBehaviour + s.behaviourCount)
            return;
        // Taken once before the calls, so all behaviours of the state get the same info even if
        // one of them changes the animator.
        var info = Info(layer, slot);
        for (var i = 0; i < s.behaviourCount; i++)
        {
            var b = _behaviours[s.firstBehaviour + i];
            try
            {
                switch (call)
                {
                    case BehaviourCall.Enter:
                        b.OnStateEnter(this, info, layer);
                        break;
                    case BehaviourCall.Update:
                        b.OnStateUpdate(this, info, layer);
                        break;
                    default:
                        b.OnStateExit(this, info, layer);
                        break;
                }
            }
            catch (Exception e)
            {
                // An exception is logged and the loop goes on, so one failing behaviour stops
                // neither the others nor the layer's step.
                Debug.LogException(e);
            }
        }
    }
}
