using System;
using System.Collections.Generic;

namespace Ostrik;

/// <summary>The states of one layer, the transitions from any state, and the state a layer starts in.</summary>
public sealed class AnimatorStateMachine
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorStateTransition> _anyStateTransitions = new();

    /// <summary>The state the layer enters first; the first state added unless set.</summary>
    public AnimatorState? defaultState;

    public AnimatorState[] states => _states.ToArray();

    public AnimatorStateTransition[] anyStateTransitions => _anyStateTransitions.ToArray();

    internal List<AnimatorState> States => _states;

    internal List<AnimatorStateTransition> AnyStateTransitions => _anyStateTransitions;

    public AnimatorState AddState(string name)
    {
        var state = new AnimatorState(name);
        _states.Add(state);
        defaultState ??= state;
        return state;
    }

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var t = new AnimatorStateTransition { destinationState = destination };
        _anyStateTransitions.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name) => _states.Find(s => s.name == name);
}
