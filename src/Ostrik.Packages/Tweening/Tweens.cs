using System;
using System.Collections.Generic;

namespace Ostrik.Tweening;

/// <summary>
/// Entry point of the tweening package: makes generic tweens and sequences, holds the defaults, and controls
/// tweens by target or id. Tweens run by themselves once the player has started; the Do... extension methods
/// (<see cref="TransformTweens"/>, <see cref="ColorTweens"/>) cover the usual targets.
/// <para>
/// A value owned by a type the package does not know (a UI graphic's colour, a material's colour) is tweened
/// through <see cref="To{TTarget}(TTarget, Func{TTarget, Color}, Action{TTarget, Color}, Color, float)"/> with
/// static accessors, for example
/// <c>Tweens.To(image, static g => g.color, static (g, c) => g.color = c, Color.red, 0.3f)</c>;
/// the target then works with <see cref="Kill"/> and a destroyed target stops its tweens.
/// </para>
/// </summary>
public static class Tweens
{
    /// <summary>Ease of new tweens (sequences always start linear).</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    public static bool DefaultAutoKill { get; set; } = true;

    /// <summary>New tweens play at once; without it they wait for Play.</summary>
    public static bool DefaultAutoPlay { get; set; } = true;

    /// <summary>Speed factor of all tweens, on top of the game's time scale.</summary>
    public static float TimeScale { get; set; } = 1f;

    /// <summary>Tweens that are not inside a sequence and not killed.</summary>
    public static int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in TweenRunner.Instance.All)
            {
                if (t.IsActive && !t.IsNested)
                    n++;
            }
            return n;
        }
    }

    public static int PlayingCount
    {
        get
        {
            var n = 0;
            foreach (var t in TweenRunner.Instance.All)
            {
                if (t.IsPlaying && !t.IsNested)
                    n++;
            }
            return n;
        }
    }

    internal static void ResetSettings()
    {
        DefaultEase = Ease.OutQuad;
        DefaultAutoKill = true;
        DefaultAutoPlay = true;
        TimeScale = 1f;
    }

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        FromDelegates(getter, setter, endValue, duration);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        FromDelegates(getter, setter, endValue, duration);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        FromDelegates(getter, setter, endValue, duration);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        FromDelegates(getter, setter, endValue, duration);

    /// <summary>Tweens a value of <paramref name="target"/> through accessors that take the target (static lambdas make no closure).</summary>
    public static Tweener<float> To<TTarget>(TTarget target, Func<TTarget, float> getter, Action<TTarget, float> setter, float endValue, float duration)
        where TTarget : class => OfTarget(target, getter, setter, endValue, duration);

    public static Tweener<Vector2> To<TTarget>(TTarget target, Func<TTarget, Vector2> getter, Action<TTarget, Vector2> setter, Vector2 endValue, float duration)
        where TTarget : class => OfTarget(target, getter, setter, endValue, duration);

    public static Tweener<Vector3> To<TTarget>(TTarget target, Func<TTarget, Vector3> getter, Action<TTarget, Vector3> setter, Vector3 endValue, float duration)
        where TTarget : class => OfTarget(target, getter, setter, endValue, duration);

    public static Tweener<Color> To<TTarget>(TTarget target, Func<TTarget, Color> getter, Action<TTarget, Color> setter, Color endValue, float duration)
        where TTarget : class => OfTarget(target, getter, setter, endValue, duration);

    /// <summary>An empty sequence, playing unless <see cref="DefaultAutoPlay"/> is off; add tweens before the next frame.</summary>
    public static Sequence Sequence() => Register(new Sequence());

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds (its complete callback).</summary>
    public static Sequence DelayedCall(float delay, TweenCallback callback, bool ignoreTimeScale = false)
    {
        var s = Sequence().AppendInterval(delay);
        s.IsIndependentUpdate = ignoreTimeScale;
        s.SetCallback(TweenCallbackKind.Complete, callback);
        return s;
    }

    /// <summary>Kills the tweens whose target or id is <paramref name="targetOrId"/>; returns how many.</summary>
    public static int Kill(object? targetOrId, bool complete = false) =>
        ForEach(targetOrId, static (t, complete) => t.Kill(complete), complete);

    public static int KillAll(bool complete = false) => ForEach(AnyTween, static (t, complete) => t.Kill(complete), complete);

    public static int Play(object? targetOrId) => ForEach(targetOrId, static (t, _) => t.Play(), false);

    public static int Pause(object? targetOrId) => ForEach(targetOrId, static (t, _) => t.Pause(), false);

    public static int PlayForward(object? targetOrId) => ForEach(targetOrId, static (t, _) => t.PlayForward(), false);

    public static int PlayBackwards(object? targetOrId) => ForEach(targetOrId, static (t, _) => t.PlayBackwards(), false);

    public static int Restart(object? targetOrId, bool includeDelay = true) =>
        ForEach(targetOrId, static (t, includeDelay) => t.Restart(includeDelay), includeDelay);

    public static int Rewind(object? targetOrId, bool includeDelay = true) =>
        ForEach(targetOrId, static (t, includeDelay) => t.Rewind(includeDelay), includeDelay);

    public static int Complete(object? targetOrId, bool withCallbacks = false) =>
        ForEach(targetOrId, static (t, withCallbacks) => t.Complete(withCallbacks), withCallbacks);

    /// <summary>True when a live tween has this target or id (and, when asked, is playing).</summary>
    public static bool IsTweening(object? targetOrId, bool alsoCheckIfPlaying = false)
    {
        foreach (var t in TweenRunner.Instance.All)
        {
            if (Matches(t, targetOrId) && (!alsoCheckIfPlaying || t.IsPlaying))
                return true;
        }
        return false;
    }

    /// <summary>Adds the live tweens whose target or id is <paramref name="targetOrId"/> to <paramref name="results"/>.</summary>
    public static void GetTweens(object? targetOrId, List<Tween> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        foreach (var t in TweenRunner.Instance.All)
        {
            if (Matches(t, targetOrId))
                results.Add(t);
        }
    }

    /// <summary>
    /// Advances all tweens by the given times, for hosts that drive tweens without a player (tools, benchmarks).
    /// With a player running this adds to its own update.
    /// </summary>
    public static void ManualUpdate(float deltaTime, float unscaledDeltaTime) => TweenRunner.Instance.Update(deltaTime, unscaledDeltaTime);

    internal static T Register<T>(T tween)
        where T : Tween
    {
        TweenRunner.Instance.Add(tween);
        return tween;
    }

    /// <summary>A tween on a target that is gone: it exists so that calls on it are harmless, and never runs.</summary>
    internal static T Inert<T>(T tween)
        where T : Tween
    {
        tween.KillSilently();
        return tween;
    }

    private static Tweener<T> FromDelegates<T>(Func<T> getter, Action<T> setter, T endValue, float duration)
        where T : struct
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return Register(new Tweener<T>(new DelegateAccess<T>(getter, setter), endValue, duration));
    }

    internal static Tweener<T> OfTarget<TTarget, T>(TTarget? target, Func<TTarget, T> getter, Action<TTarget, T> setter, T endValue, float duration)
        where TTarget : class
        where T : struct
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        if (target is null || target is OstrikObject o && !OstrikObject.IsAlive(o))
            return Inert(new Tweener<T>(new InertAccess<T>(), endValue, duration));
        return Register(new Tweener<T>(new TargetAccess<TTarget, T>(target, getter, setter), endValue, duration));
    }

    // Stands for "every tween" in the walks below; a null key matches nothing.
    private static readonly object AnyTween = new();

    private static bool Matches(Tween t, object? targetOrId) =>
        t.IsActive && !t.IsNested && targetOrId is not null
        && (ReferenceEquals(targetOrId, AnyTween) || ReferenceEquals(t.Target, targetOrId) || Equals(t.Id, targetOrId));

    // Walks a snapshot count: tweens made by the calls (a restart's callbacks, say) are not visited.
    private static int ForEach(object? targetOrId, Action<Tween, bool> action, bool flag)
    {
        var all = TweenRunner.Instance.All;
        var count = all.Count;
        var n = 0;
        for (var i = 0; i < count && i < all.Count; i++)
        {
            var t = all[i];
            if (!Matches(t, targetOrId))
                continue;
            action(t, flag);
            n++;
        }
        return n;
    }
}
