using System;

namespace Ostrik.Tweening;

/// <summary>
/// Tweens of transforms: positions, scale, rotation, paths, and the anchored position of UI rectangles. The
/// transform is the tween's target. On a missing or destroyed transform these return a killed tween that does nothing.
/// </summary>
public static class TransformTweens
{
    public static Tweener<Vector3> DoMove(this Transform target, Vector3 endValue, float duration) =>
        Tweens.OfTarget(Live(target), static t => t.position, static (t, v) => t.position = v, endValue, duration);

    public static Tweener<Vector3> DoLocalMove(this Transform target, Vector3 endValue, float duration) =>
        Tweens.OfTarget(Live(target), static t => t.localPosition, static (t, v) => t.localPosition = v, endValue, duration);

    /// <summary>Tweens the local scale.</summary>
    public static Tweener<Vector3> DoScale(this Transform target, Vector3 endValue, float duration) =>
        Tweens.OfTarget(Live(target), static t => t.localScale, static (t, v) => t.localScale = v, endValue, duration);

    /// <summary>Tweens the local scale to the same value on all axes.</summary>
    public static Tweener<Vector3> DoScale(this Transform target, float endValue, float duration) =>
        DoScale(target, new Vector3(endValue, endValue, endValue), duration);

    /// <summary>Tweens the world rotation to Euler angles (degrees), read by <paramref name="mode"/>.</summary>
    public static Tweener DoRotate(this Transform target, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotation(target, endValue, duration, mode, local: false);

    /// <summary>Tweens the local rotation to Euler angles (degrees), read by <paramref name="mode"/>.</summary>
    public static Tweener DoLocalRotate(this Transform target, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotation(target, endValue, duration, mode, local: true);

    /// <summary>
    /// Turns the transform about its local vertical axis to <paramref name="eulerY"/> degrees, keeping its current
    /// local Euler X and Z angles.
    /// </summary>
    public static Tweener DoLocalEulerY(this Transform target, float eulerY, float duration, RotateMode mode = RotateMode.Fast)
    {
        if (!OstrikObject.IsAlive(target))
            return Rotation(null, Vector3.zero, duration, mode, local: true);
        var euler = target.localEulerAngles;
        return Rotation(target, new Vector3(euler.x, eulerY, euler.z), duration, mode, local: true);
    }

    /// <summary>Moves through <paramref name="waypoints"/> (world positions) along straight lines at an even speed.</summary>
    public static Tweener DoPath(this Transform target, Vector3[] waypoints, float duration) =>
        Path(target, waypoints, duration, local: false);

    /// <summary>Moves through <paramref name="waypoints"/> (local positions) along straight lines at an even speed.</summary>
    public static Tweener DoLocalPath(this Transform target, Vector3[] waypoints, float duration) =>
        Path(target, waypoints, duration, local: true);

    public static Tweener<Vector2> DoAnchorPos(this RectTransform target, Vector2 endValue, float duration) =>
        Tweens.OfTarget(Live(target), static t => t.anchoredPosition, static (t, v) => t.anchoredPosition = v, endValue, duration);

    private static T? Live<T>(T? target)
        where T : OstrikObject => OstrikObject.IsAlive(target) ? target : null;

    private static Tweener Rotation(Transform? target, Vector3 endValue, float duration, RotateMode mode, bool local)
    {
        var tween = new RotationTweener(Live(target), endValue, duration, mode, local);
        return tween.Target is null ? Tweens.Inert(tween) : Tweens.Register(tween);
    }

    private static Tweener Path(Transform? target, Vector3[] waypoints, float duration, bool local)
    {
        var tween = new PathTweener(Live(target), waypoints ?? Array.Empty<Vector3>(), duration, local);
        return tween.Target is null ? Tweens.Inert(tween) : Tweens.Register(tween);
    }
}
