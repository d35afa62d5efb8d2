namespace Ostrik.Tweening;

/// <summary>
/// Fluent set-up of tweens: each method changes the tween and returns it with its own type, so calls chain
/// (<c>t.DoLocalMove(end, 1f).SetEase(Ease.OutBack).SetLoops(2, LoopType.Yoyo).OnComplete(done)</c>).
/// Set timing (delay, loops) before a tween joins a sequence. Every On... method replaces what the slot held;
/// null clears it.
/// </summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease)
        where T : Tween
    {
        tween.SetEaseCore(ease, float.NaN, 0f);
        return tween;
    }

    /// <param name="overshootOrAmplitude">Back eases: the overshoot (default 1.70158); elastic eases: the amplitude (at least 1).</param>
    /// <param name="period">Elastic eases: the period; 0 means the default.</param>
    public static T SetEase<T>(this T tween, Ease ease, float overshootOrAmplitude, float period = 0f)
        where T : Tween
    {
        tween.SetEaseCore(ease, overshootOrAmplitude, period);
        return tween;
    }

    /// <summary>Eases along a curve read over 0..1 on both axes; null means linear.</summary>
    public static T SetEase<T>(this T tween, AnimationCurve? curve)
        where T : Tween
    {
        tween.SetEaseCore(curve, null);
        return tween;
    }

    /// <summary>Eases with a function of the share of the loop; null means linear.</summary>
    public static T SetEase<T>(this T tween, EaseFunction? function)
        where T : Tween
    {
        tween.SetEaseCore(null, function);
        return tween;
    }

    /// <summary>Sets the number of loops (-1 forever, 0 counts as 1), keeping the loop type.</summary>
    public static T SetLoops<T>(this T tween, int loops)
        where T : Tween
    {
        tween.SetLoopsCore(loops, tween.LoopType);
        return tween;
    }

    public static T SetLoops<T>(this T tween, int loops, LoopType loopType)
        where T : Tween
    {
        tween.SetLoopsCore(loops, loopType);
        return tween;
    }

    /// <summary>Seconds to wait before the first loop. A tween already moving keeps going and waits the new delay from its next restart.</summary>
    public static T SetDelay<T>(this T tween, float delay)
        where T : Tween
    {
        tween.SetDelayCore(delay);
        return tween;
    }

    public static T SetAutoKill<T>(this T tween, bool autoKill = true)
        where T : Tween
    {
        tween.AutoKill = autoKill;
        return tween;
    }

    /// <summary>With <paramref name="isIndependentUpdate"/> the tween runs on real time, unaffected by the game's time scale.</summary>
    public static T SetUpdate<T>(this T tween, bool isIndependentUpdate)
        where T : Tween
    {
        tween.IsIndependentUpdate = isIndependentUpdate;
        return tween;
    }

    public static T SetId<T>(this T tween, object? id)
        where T : Tween
    {
        tween.Id = id;
        return tween;
    }

    /// <summary>Names the object the tween belongs to, for <see cref="Tweens.Kill"/> and friends; a destroyed engine object kills the tween.</summary>
    public static T SetTarget<T>(this T tween, object? target)
        where T : Tween
    {
        tween.Target = target;
        return tween;
    }

    public static T SetTimeScale<T>(this T tween, float timeScale)
        where T : Tween
    {
        tween.TimeScale = timeScale;
        return tween;
    }

    /// <summary>Counts the end value from the start value (set before the tween starts).</summary>
    public static T SetRelative<T>(this T tween, bool isRelative = true)
        where T : Tweener
    {
        tween.SetRelativeCore(isRelative);
        return tween;
    }

    /// <summary>
    /// Plays from the end value to the current value instead: the target jumps to the end value at once.
    /// With <paramref name="isRelative"/> the end value is counted from the current value.
    /// </summary>
    public static T From<T>(this T tween, bool isRelative = false)
        where T : Tweener
    {
        tween.FromCore(isRelative);
        return tween;
    }

    public static T OnPlay<T>(this T tween, TweenCallback? callback)
        where T : Tween => Set(tween, TweenCallbackKind.Play, callback);

    public static T OnPause<T>(this T tween, TweenCallback? callback)
        where T : Tween => Set(tween, TweenCallbackKind.Pause, callback);

    public static T OnRewind<T>(this T tween, TweenCallback? callback)
        where T : Tween => Set(tween, TweenCallbackKind.Rewind, callback);

    public static T OnUpdate<T>(this T tween, TweenCallback? callback)
        where T : Tween => Set(tween, TweenCallbackKind.Update, callback);

    public static T OnStepComplete<T>(this T tween, TweenCallback? callback)
        where T : Tween => Set(tween, TweenCallbackKind.StepComplete, callback);

    public static T OnComplete<T>(this T tween, TweenCallback? callback)
        where T : Tween => Set(tween, TweenCallbackKind.Complete, callback);

    public static T OnKill<T>(this T tween, TweenCallback? callback)
        where T : Tween => Set(tween, TweenCallbackKind.Kill, callback);

    /// <summary>Called with the index of each waypoint a path tween reaches (0 is where it started).</summary>
    public static T OnWaypointChange<T>(this T tween, TweenCallback<int>? callback)
        where T : Tween
    {
        tween.WaypointChangeCallback = callback;
        return tween;
    }

    private static T Set<T>(T tween, TweenCallbackKind kind, TweenCallback? callback)
        where T : Tween
    {
        tween.SetCallback(kind, callback);
        return tween;
    }
}
