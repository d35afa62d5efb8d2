namespace Ostrik.Tweening;

/// <summary>A tween of one value: a position, a scale, a rotation, a colour, a number.</summary>
public abstract class Tweener : Tween
{
    private protected Tweener(float duration)
        : base(duration, Ease.Unset)
    {
    }

    /// <summary>True when the end value is counted from the start value (set with SetRelative).</summary>
    public bool IsRelative { get; private set; }

    // Set once the start and end values are known: at start-up, or at once by From.
    private protected bool ValuesReady { get; set; }

    internal void SetRelativeCore(bool isRelative)
    {
        if (ValuesReady)
        {
            Debug.LogWarning("A tween's end value cannot become relative once it has started: " + this);
            return;
        }
        IsRelative = isRelative;
    }

    /// <summary>Turns the tween around: it starts at its end value (counted from the current value when relative) and ends at the current value.</summary>
    internal void FromCore(bool isRelative)
    {
        if (ValuesReady || HasStarted)
        {
            Debug.LogWarning("From must be set before a tween starts: " + this);
            return;
        }
        if (IsKilled || !IsTargetAlive)
            return;
        if (ApplyFrom(isRelative))
            ValuesReady = true;
        else
            Debug.LogWarning("This tween cannot play from a value: " + this);
    }

    /// <summary>Reads the current value as the end, makes the given end value the start and shows it at once; false when the tween cannot do that.</summary>
    private protected abstract bool ApplyFrom(bool isRelative);

    /// <summary>Shows the value at <paramref name="progress"/> of the change, plus <paramref name="cycles"/> whole changes (incremental loops).</summary>
    private protected abstract void Apply(float progress, int cycles, int loop, bool callbacks);

    private protected sealed override void Render(double from, double to, bool forward, bool callbacks)
    {
        if (!IsTargetAlive)
            return;
        Locate(to, out var loop, out var local);
        float share;
        if (Duration <= 0f)
            share = forward ? 1f : 0f;
        else
            share = (float)(TimelineTime(loop, local) * InverseDuration);
        Apply(EaseAt(share), LoopType == LoopType.Incremental ? loop : 0, loop, callbacks);
    }
}
