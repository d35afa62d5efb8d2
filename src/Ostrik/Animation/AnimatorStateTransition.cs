using System;
using System.Collections.Generic;

namespace Ostrik;

/// <summary>
/// A move from a state (or from any state) to <see cref="destinationState"/> when every condition holds and, with
/// <see cref="hasExitTime"/>, the source has reached <see cref="exitTime"/> (normalised; below 1 on a looping
/// state it is reached on every pass, otherwise once the state's time is at or past it). The two states blend
/// over <see cref="duration"/> (seconds, or a share of the source's length), and the destination starts at
/// normalised time <see cref="offset"/>. A trigger a transition tests is reset when the transition starts.
/// A running transition is not interrupted.
/// </summary>
public sealed class AnimatorStateTransition
{
    private readonly List<AnimatorCondition> _conditions = new();

    public AnimatorState? destinationState;
    public bool hasExitTime;
    public float exitTime = 0.75f;
    public float duration = 0.25f;
    public bool hasFixedDuration = true;
    public float offset;

    /// <summary>For transitions from any state: may it start again while its destination already plays.</summary>
    public bool canTransitionToSelf = true;

    public AnimatorCondition[] conditions
    {
        get => _conditions.ToArray();
        set
        {
            _conditions.Clear();
            _conditions.AddRange(value ?? Array.Empty<AnimatorCondition>());
        }
    }

    internal List<AnimatorCondition> Conditions => _conditions;

    public void AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        _conditions.Add(new AnimatorCondition { mode = mode, threshold = threshold, parameter = parameter ?? string.Empty });
    }
}
