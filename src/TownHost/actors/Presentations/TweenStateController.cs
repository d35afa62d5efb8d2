using System;
using System.Collections.Generic;
using Ostrik;
using Ostrik.Tweening;

namespace Actors;

/// <summary>
/// Named groups of tweens: a key is a child path below the controller, and every operation acts on the tween
/// animations of that child that have a live tween.
/// </summary>
public sealed class TweenStateController : ScriptBehaviour
{
    private Dictionary<string, TweenAnimation[]>? _tweenAnimCache;

    /// <summary>The tween animations on the child at <paramref name="key"/>: empty when it has none, null when there is no such child. Only non-empty arrays are cached.</summary>
    public TweenAnimation[]? GetTweenAnims(string? key)
    {
        if (string.IsNullOrEmpty(key))
            return null;
        _tweenAnimCache ??= new Dictionary<string, TweenAnimation[]>();
        if (_tweenAnimCache.TryGetValue(key, out var cached))
        {
            if (cached.Length > 0 && Array.TrueForAll(cached, IsAlive))
                return cached;
            _tweenAnimCache.Remove(key);
        }
        var child = transform.Find(key);
        if (child is null)
            return null;
        var anims = child.GetComponents<TweenAnimation>();
        if (anims.Length > 0)
            _tweenAnimCache[key] = anims;
        return anims;
    }

    public void RestartState(string key) => ForLive(key, static t => t.Restart(true));

    public void PauseState(string key) => ForLive(key, static t => t.Pause());

    public void RewindState(string key) => ForLive(key, static t => t.Rewind(true));

    public void PlayState(string key, bool forward) => ForLive(key, forward ? static t => t.PlayForward() : static t => t.PlayBackwards());

    /// <summary>The same as <see cref="PlayState"/>.</summary>
    public void PauseState(string key, bool forward) => PlayState(key, forward);

    public void CompleteState(string key, bool withCallbacks) => ForLive(key, withCallbacks ? static t => t.Complete(true) : static t => t.Complete(false));

    /// <summary>Gives animation i the delay <c>delays[i]</c>, in its settings and its live tween; extra delays are ignored.</summary>
    public void SetStateDelay(string key, float[]? delays)
    {
        var anims = GetTweenAnims(key);
        if (anims is null || delays is null)
            return;
        for (var i = 0; i < anims.Length && i < delays.Length; i++)
        {
            if (anims[i].LiveTween is not null)
                anims[i].SetDelay(delays[i]);
        }
    }

    /// <summary>
    /// Moves each tween to <paramref name="position"/> seconds (the delay not counted), or with
    /// <paramref name="isNormalize"/> to that share of its full duration, loops included: 0 is the start and 1 the
    /// end whatever the delay. (Adding the delay to a position that does not count it would put 0 a delay's
    /// length into the tween.)
    /// </summary>
    public void SetStatePosition(string key, float position, bool isNormalize)
    {
        var anims = GetTweenAnims(key);
        if (anims is null)
            return;
        foreach (var a in anims)
        {
            if (a.LiveTween is { } t)
                t.Goto(isNormalize ? t.FullDuration * position : position);
        }
    }

    private void ForLive(string key, Action<Tween> action)
    {
        var anims = GetTweenAnims(key);
        if (anims is null)
            return;
        foreach (var a in anims)
        {
            if (a.LiveTween is { } t)
                action(t);
        }
    }
}
