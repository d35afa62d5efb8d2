namespace Ostrik.Tweening;

/// <summary>The parameterless callback slots of a tween, in their fixed order (the waypoint slot takes an index and stands apart).</summary>
public enum TweenCallbackKind
{
    /// <summary>The tween starts playing (after its delay), and each time it resumes after a pause.</summary>
    Play = 0,

    /// <summary>The tween was paused while playing.</summary>
    Pause = 1,

    /// <summary>The tween went back to its start: rewound, or played backwards to the start.</summary>
    Rewind = 2,

    /// <summary>The tween's value was updated.</summary>
    Update = 3,

    /// <summary>One loop finished.</summary>
    StepComplete = 4,

    /// <summary>The whole tween finished, all loops included.</summary>
    Complete = 5,

    /// <summary>The tween was killed.</summary>
    Kill = 6,
}
