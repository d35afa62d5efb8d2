using System.Collections.Generic;

namespace Ostrik.Tweening;

/// <summary>
/// One tween described in content: what to animate, the end value, duration, delay, ease, loops and the rest. The
/// tween is made when the component starts (playing at once when <see cref="autoPlay"/>), or on demand by
/// <see cref="CreateTween"/> and the controls, which also remake a tween that was killed. Several components on
/// one object can share an <see cref="id"/> and be played together with <see cref="PlayById"/>.
/// </summary>
public sealed class TweenAnimation : ScriptBehaviour
{
    private static readonly List<TweenAnimation> s_scratch = new();

    public TweenAnimationType animationType = TweenAnimationType.LocalMove;

    /// <summary>
    /// The component to animate: its transform for moves, scale and rotation, its rectangle for anchored positions,
    /// or a colour target on its object for colour and fade. Empty means this object.
    /// </summary>
    public Component? target;

    /// <summary>End value of moves, scale and rotation (Euler angles in degrees).</summary>
    public Vector3 endValueV3;

    /// <summary>End value of anchored-position tweens.</summary>
    public Vector2 endValueV2;

    /// <summary>End alpha of fades.</summary>
    public float endValueFloat;

    public Color endValueColor = Color.white;

    public float duration = 1f;
    public float delay;
    public Ease ease = Ease.OutQuad;

    /// <summary>The curve read when <see cref="ease"/> is <see cref="Ease.Custom"/>, over 0..1 on both axes.</summary>
    public AnimationCurve easeCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    /// <summary>Number of loops; -1 loops forever.</summary>
    public int loops = 1;

    public LoopType loopType = LoopType.Restart;
    public RotateMode rotateMode = RotateMode.Fast;

    /// <summary>The end value is counted from the value at the start.</summary>
    public bool isRelative;

    /// <summary>Play from the end value to the current value.</summary>
    public bool isFrom;

    public bool isIndependentUpdate;
    public bool autoPlay = true;
    public bool autoKill = true;

    /// <summary>Name of the animation, shared by components meant to play together; also the tween's id.</summary>
    public string id = string.Empty;

    private Tween? _tween;

    /// <summary>The tween, while it is alive.</summary>
    public Tween? LiveTween => _tween is { IsActive: true } ? _tween : null;

    public bool HasLiveTween => LiveTween is not null;

    /// <summary>Seconds of all loops of the live tween (or of the settings), without the delay; infinity for endless loops.</summary>
    public float FullDuration => LiveTween?.FullDuration ?? (loops < 0 ? float.PositiveInfinity : duration * System.Math.Max(1, loops));

    protected override void Start()
    {
        if (!HasLiveTween)
            CreateTween();
    }

    protected override void OnDestroy() => LiveTween?.Kill();

    /// <summary>Makes the tween from the settings, replacing a live one; null (with a warning) when there is nothing to animate.</summary>
    public Tween? CreateTween()
    {
        LiveTween?.Kill();
        _tween = null;
        var tween = Make();
        if (tween is null)
        {
            Debug.LogWarning($"TweenAnimation \"{id}\" on {name} has no {animationType} target.", this);
            return null;
        }
        if (ease == Ease.Custom)
            tween.SetEase(easeCurve);
        else
            tween.SetEase(ease);
        tween.SetLoops(loops, loopType).SetDelay(delay).SetAutoKill(autoKill).SetUpdate(isIndependentUpdate);
        if (!string.IsNullOrEmpty(id))
            tween.SetId(id);
        if (isRelative)
            tween.SetRelative();
        if (isFrom)
            tween.From();
        if (!autoPlay)
            tween.Pause();
        _tween = tween;
        return tween;
    }

    private Tweener? Make()
    {
        var owner = OstrikObject.IsAlive(target) ? target! : this;
        switch (animationType)
        {
            case TweenAnimationType.LocalMove:
                return owner.transform.DoLocalMove(endValueV3, duration);
            case TweenAnimationType.LocalScale:
                return owner.transform.DoScale(endValueV3, duration);
            case TweenAnimationType.LocalRotate:
                return owner.transform.DoLocalRotate(endValueV3, duration, rotateMode);
            case TweenAnimationType.AnchorPos:
                return owner.transform is RectTransform rect ? rect.DoAnchorPos(endValueV2, duration) : null;
            case TweenAnimationType.Color:
                return FindColorTarget(owner)?.DoColor(endValueColor, duration);
            case TweenAnimationType.Fade:
                return FindColorTarget(owner)?.DoFade(endValueFloat, duration);
            default:
                return null;
        }
    }

    private static IColorTarget? FindColorTarget(Component owner) =>
        owner as IColorTarget ?? owner.GetComponent<IColorTarget>();

    private Tween? Ensure() => LiveTween ?? CreateTween();

    public void Play() => Ensure()?.Play();

    public void PlayForward() => Ensure()?.PlayForward();

    public void PlayBackwards() => Ensure()?.PlayBackwards();

    public void Pause() => LiveTween?.Pause();

    public void TogglePause() => Ensure()?.TogglePause();

    public void Rewind(bool includeDelay = true) => LiveTween?.Rewind(includeDelay);

    public void Restart(bool includeDelay = true) => Ensure()?.Restart(includeDelay);

    public void Complete(bool withCallbacks = false) => LiveTween?.Complete(withCallbacks);

    public void Goto(float position, bool andPlay = false) => Ensure()?.Goto(position, andPlay);

    public void Kill()
    {
        LiveTween?.Kill();
        _tween = null;
    }

    /// <summary>Sets the delay of the settings and of the live tween.</summary>
    public void SetDelay(float seconds)
    {
        delay = seconds;
        LiveTween?.SetDelay(seconds);
    }

    /// <summary>Restarts every tween animation on <paramref name="scenoid"/> named <paramref name="animationId"/>; returns how many.</summary>
    public static int RestartById(Scenoid scenoid, string animationId, bool includeChildren = false) =>
        ForEachWithId(scenoid, animationId, includeChildren, restart: true);

    /// <summary>Plays every tween animation on <paramref name="scenoid"/> named <paramref name="animationId"/>; returns how many.</summary>
    public static int PlayById(Scenoid scenoid, string animationId, bool includeChildren = false) =>
        ForEachWithId(scenoid, animationId, includeChildren, restart: false);

    /// <summary>Adds the tween animations on <paramref name="scenoid"/> named <paramref name="animationId"/> to <paramref name="results"/>.</summary>
    public static void GetById(Scenoid scenoid, string animationId, List<TweenAnimation> results, bool includeChildren = false)
    {
        System.ArgumentNullException.ThrowIfNull(results);
        if (!OstrikObject.IsAlive(scenoid))
            return;
        s_scratch.Clear();
        if (includeChildren)
            scenoid.GetComponentsInChildren(true, s_scratch);
        else
            scenoid.GetComponents(s_scratch);
        foreach (var anim in s_scratch)
        {
            if (string.Equals(anim.id, animationId, System.StringComparison.Ordinal))
                results.Add(anim);
        }
        s_scratch.Clear();
    }

    private static int ForEachWithId(Scenoid scenoid, string animationId, bool includeChildren, bool restart)
    {
        var found = new List<TweenAnimation>();
        GetById(scenoid, animationId, found, includeChildren);
        foreach (var anim in found)
        {
            if (restart)
                anim.Restart();
            else
                anim.Play();
        }
        return found.Count;
    }
}
