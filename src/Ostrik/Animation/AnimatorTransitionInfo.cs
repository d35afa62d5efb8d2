namespace Ostrik;

/// <summary>A layer's running transition: how far it is (0 to 1) and how long it takes.</summary>
public readonly struct AnimatorTransitionInfo
{
    internal AnimatorTransitionInfo(float normalizedTime, float duration, DurationUnit durationUnit)
    {
        this.normalizedTime = normalizedTime;
        this.duration = duration;
        this.durationUnit = durationUnit;
    }

    public float normalizedTime { get; }

    /// <summary>Seconds, or a share of the source state's length, as <see cref="durationUnit"/> says.</summary>
    public float duration { get; }

    public DurationUnit durationUnit { get; }
}
