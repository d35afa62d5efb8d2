using System;

namespace Ostrik.Tweening;

public abstract partial class Tween
{
    private bool IsControllable => !_isKilled && _parent is null;

    /// <summary>Plays in the current direction. OnPlay fires on the next update that moves the tween (after its delay).</summary>
    public void Play()
    {
        if (!IsControllable || _isPlaying)
            return;
        if (_isBackwards ? _position <= 0 : _isComplete)
            return;
        _isPlaying = true;
        _playPending = true;
    }

    /// <summary>Stops where it is; OnPause fires when the tween had been playing.</summary>
    public void Pause()
    {
        if (!IsControllable || !_isPlaying)
            return;
        _isPlaying = false;
        _playPending = false;
        if (_playNotified)
        {
            _playNotified = false;
            Fire(_onPause);
        }
    }

    public void TogglePause()
    {
        if (_isPlaying)
            Pause();
        else
            Play();
    }

    public void PlayForward()
    {
        if (!IsControllable)
            return;
        _isBackwards = false;
        Play();
    }

    /// <summary>Plays towards the start; the delay is not waited when playing backwards.</summary>
    public void PlayBackwards()
    {
        if (!IsControllable)
            return;
        _isBackwards = true;
        Play();
    }

    /// <summary>Reverses the direction of play.</summary>
    public void Flip()
    {
        if (IsControllable)
            _isBackwards = !_isBackwards;
    }

    /// <summary>
    /// Sends the tween back to its start and pauses it. With <paramref name="includeDelay"/> the delay is waited
    /// again on the next play, otherwise it is skipped. OnRewind fires when the tween was not at its start already.
    /// </summary>
    public void Rewind(bool includeDelay = true)
    {
        if (!IsControllable)
            return;
        _isPlaying = false;
        _playPending = false;
        _playNotified = false;
        _isBackwards = false;
        _elapsedDelay = includeDelay ? 0 : _delay;
        if (!_isStarted)
            return;
        var moved = _position > 0 || _isComplete;
        _stamp++;
        MoveTo(0, forward: false, callbacks: false);
        OnRewound();
        if (moved)
            Fire(_onRewind);
    }

    /// <summary>
    /// Plays again from the start, forwards. With <paramref name="includeDelay"/> the delay is waited again, otherwise
    /// skipped; <paramref name="changeDelayTo"/> of 0 or more sets a new delay first.
    /// </summary>
    public void Restart(bool includeDelay = true, float changeDelayTo = -1f)
    {
        if (!IsControllable)
            return;
        if (changeDelayTo >= 0f)
            _delay = changeDelayTo;
        _stamp++;
        if (_isStarted)
        {
            MoveTo(0, forward: false, callbacks: false);
            OnRewound();
        }
        _isComplete = false;
        _isBackwards = false;
        _elapsedDelay = includeDelay ? 0 : _delay;
        _isPlaying = true;
        _playPending = true;
        _playNotified = false;
    }

    /// <summary>
    /// Sends the tween to its end as if it had played there; endless loops cannot complete. With
    /// <paramref name="withCallbacks"/> the update, step-complete and complete callbacks (and those of a sequence's
    /// tweens) fire. A tween set to auto-kill is killed afterwards.
    /// </summary>
    public void Complete(bool withCallbacks = false)
    {
        if (!IsControllable || _loops < 0 && _duration > 0f || _isComplete)
            return;
        _elapsedDelay = _delay;
        _stamp++;
        var stamp = _stamp;
        MoveTo(FullDurationExact, forward: true, callbacks: withCallbacks);
        if (stamp != _stamp || _isKilled)
            return;
        StopPlaying();
        if (AutoKill)
            Kill();
    }

    /// <summary>Kills the tween, completing it first (callbacks included) when asked. OnKill fires.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsControllable)
            return;
        if (complete)
        {
            Complete(withCallbacks: true);
            if (_isKilled)
                return;
        }
        KillCore();
    }

    /// <summary>
    /// Moves to <paramref name="position"/> seconds along the loops (the delay counts as waited) without firing
    /// callbacks, then plays or pauses. Reaching the end marks the tween complete but does not kill it.
    /// </summary>
    public void Goto(float position, bool andPlay = false)
    {
        if (!IsControllable)
            return;
        var to = Math.Clamp((double)position, 0, FullDurationExact);
        _elapsedDelay = _delay;
        _stamp++;
        MoveTo(to, forward: to >= _position, callbacks: false);
        if (andPlay)
            Play();
        else
            Pause();
    }

    internal void KillCore()
    {
        if (_isKilled)
            return;
        _isKilled = true;
        _isPlaying = false;
        _playPending = false;
        _stamp++;
        KillChildren();
        Fire(_onKill);
    }

    private void StopPlaying()
    {
        _isPlaying = false;
        _playPending = false;
        _playNotified = false;
    }

    /// <summary>One frame of a tween that is not nested and whose target is alive: waits the delay, then moves and fires callbacks.</summary>
    internal void Advance(double deltaTime, double unscaledDeltaTime)
    {
        if (!_isPlaying || _isKilled)
            return;
        var dt = (IsIndependentUpdate ? unscaledDeltaTime : deltaTime) * _timeScale;
        if (dt <= 0)
            return;
        if (!_isBackwards && _elapsedDelay < _delay)
        {
            _elapsedDelay += dt;
            if (_elapsedDelay < _delay - TimeEpsilon)
                return;
            dt = Math.Max(0, _elapsedDelay - _delay);
            _elapsedDelay = _delay;
        }

        var stamp = _stamp;
        EnsureStarted();
        if (_playPending)
        {
            _playPending = false;
            _playNotified = true;
            Fire(_onPlay);
            if (stamp != _stamp || !_isPlaying)
                return;
        }

        var forward = !_isBackwards;
        MoveTo(forward ? _position + dt : _position - dt, forward, callbacks: true);
        if (stamp != _stamp || _isKilled)
            return;
        if (forward ? _isComplete : _position <= 0)
        {
            StopPlaying();
            if (forward && AutoKill)
                KillCore();
        }
    }

    /// <summary>
    /// Moves the timeline to <paramref name="to"/> (seconds along the loops) and, with callbacks, fires update,
    /// one step-complete per loop end passed, complete and rewind, in that order. Sequences call this on their tweens.
    /// </summary>
    internal void MoveTo(double to, bool forward, bool callbacks)
    {
        var justStarted = !_isStarted;
        EnsureStarted();
        var stamp = _stamp;
        if (justStarted && callbacks && _parent is not null)
        {
            // A nested tween "starts playing" when its sequence first reaches it.
            Fire(_onPlay);
            if (stamp != _stamp)
                return;
        }

        to = Snap(to);
        var from = _position;
        _position = to;
        Render(from, to, forward, callbacks);
        if (stamp != _stamp || _isKilled)
            return;

        var completes = forward && to >= FullDurationExact && !_isComplete;
        var rewound = !forward && to <= 0 && (from > 0 || _isComplete);
        var steps = forward ? LoopEndsPassedForward(from, to, completes) : LoopEndsPassedBackward(from, to);
        if (!forward)
            _isComplete = false;
        else if (completes)
            _isComplete = true;
        if (!callbacks)
            return;

        Fire(_onUpdate);
        for (var i = 0; i < steps; i++)
        {
            if (stamp != _stamp || _isKilled)
                return;
            Fire(_onStepComplete);
        }
        if (stamp != _stamp || _isKilled)
            return;
        if (completes)
            Fire(_onComplete);
        else if (rewound)
            Fire(_onRewind);
    }

    // Loop ends b·d (b = 1 … loops) in (from, to].
    private int LoopEndsPassedForward(double from, double to, bool completes)
    {
        if (_duration <= 0f)
            return completes ? 1 : 0;
        return LoopEndsUpTo(to) - LoopEndsUpTo(from);
    }

    private int LoopEndsUpTo(double position)
    {
        if (position >= _fullDuration - TimeEpsilon)
            return _loops;
        var k = Math.Floor((position + TimeEpsilon) * _inverseDuration);
        return k < 0 ? 0 : k > int.MaxValue ? int.MaxValue : (int)k;
    }

    // Loop boundaries inside the timeline (b = 1 … loops − 1) in [to, from): a loop ends when played backwards too.
    private int LoopEndsPassedBackward(double from, double to)
    {
        if (_duration <= 0f)
            return 0;
        return BoundariesBelow(from) - BoundariesBelow(to);
    }

    private int BoundariesBelow(double position)
    {
        var k = Math.Ceiling((position - TimeEpsilon) * _inverseDuration) - 1;
        if (k < 0)
            return 0;
        if (_loops > 0 && k > _loops - 1)
            return _loops - 1;
        return k > int.MaxValue ? int.MaxValue : (int)k;
    }
}
