using System;
using System.Collections.Generic;

namespace Ostrik;

/// <summary>A state of a layer: the motion it plays, how fast, its behaviours and its ways out.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorStateTransition> _transitions = new();
    private readonly List<StateMachineBehaviour> _behaviours = new();
    private string _name = string.Empty;

    public AnimatorState(string name) => this.name = name;

    public string name
    {
        get => _name;
        set
        {
            _name = value ?? string.Empty;
            nameHash = Animator.StringToHash(_name);
        }
    }

    public int nameHash { get; private set; }

    /// <summary>A clip or a blend tree; none plays nothing (for one second a pass).</summary>
    public Motion? motion;

    public float speed = 1f;

    /// <summary>A float parameter that multiplies <see cref="speed"/>, when <see cref="speedParameterActive"/>.</summary>
    public string speedParameter = string.Empty;

    public bool speedParameterActive;

    public string tag = string.Empty;

    public AnimatorStateTransition[] transitions
    {
        get => _transitions.ToArray();
        set
        {
            _transitions.Clear();
            _transitions.AddRange(value ?? Array.Empty<AnimatorStateTransition>());
        }
    }

    /// <summary>The behaviours each animator copies for this state.</summary>
    public StateMachineBehaviour[] behaviours
    {
        get => _behaviours.ToArray();
        set
        {
            _behaviours.Clear();
            _behaviours.AddRange(value ?? Array.Empty<StateMachineBehaviour>());
        }
    }

    internal List<AnimatorStateTransition> Transitions => _transitions;

    internal List<StateMachineBehaviour> Behaviours => _behaviours;

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var t = new AnimatorStateTransition { destinationState = destination };
        _transitions.Add(t);
        return t;
    }

    public T AddStateMachineBehaviour<T>()
        where T : StateMachineBehaviour, new()
    {
        var b = new T();
        _behaviours.Add(b);
        return b;
    }

    public void AddStateMachineBehaviour(StateMachineBehaviour behaviour)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        _behaviours.Add(behaviour);
    }
}
