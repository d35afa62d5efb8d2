using System;

namespace Ostrik.Tweening;

/// <summary>
/// A timeline that changes something over time: a <see cref="Tweener"/> animates one value, a <see cref="Sequence"/>
/// arranges other tweens. The timeline is the delay (waited once, before the first loop), then <see cref="Loops"/>
/// loops of <see cref="Duration"/> seconds. Tweens are made by <see cref="Tweens"/> and the Do... extension methods,
/// set up with the Set... and On... methods of <see cref="TweenSettings"/>, and run every frame by the player.
/// A killed tween stays a harmless object whose controls do nothing. A tween inside a sequence is driven by the
/// sequence: its own controls do nothing.
/// </summary>
public abstract partial class Tween
{
    // Float frame times rarely add up exactly to a float duration: a microsecond short of an end counts as the end.
    internal const double TimeEpsilon = 1e-6;

    private float _duration;
    private int _loops = 1;

    // Derived from the duration and the loops, kept at hand for the per-frame arithmetic.
    private double _fullDuration;
    private double _inverseDuration;

    private LoopType _loopType;
    private float _delay;
    private Ease _ease;
    private float _easeOvershoot = float.NaN;
    private float _easePeriod;
    private AnimationCurve? _easeCurve;
    private EaseFunction? _easeFunction;
    private float _timeScale = 1f;

    private TweenCallback? _onPlay;
    private TweenCallback? _onPause;
    private TweenCallback? _onRewind;
    private TweenCallback? _onUpdate;
    private TweenCallback? _onStepComplete;
    private TweenCallback? _onComplete;
    private TweenCallback? _onKill;
    private TweenCallback<int>? _onWaypointChange;

    private double _position;
    private double _elapsedDelay;
    private bool _isPlaying;
    private bool _isBackwards;
    private bool _isComplete;
    private bool _isStarted;
    private bool _isKilled;
    private bool _playPending;
    private bool _playNotified;

    // Bumped by every control that moves or kills the tween: when a callback restarts, rewinds or kills the
    // tween, the code that fired the callback sees the stamp change and stops.
    private int _stamp;

    internal Sequence? _parent;

    private protected Tween(float duration, Ease ease)
    {
        SetDurationCore(duration);
        _ease = ease == Ease.Unset ? Tweens.DefaultEase : ease;
        AutoKill = Tweens.DefaultAutoKill;
        _isPlaying = Tweens.DefaultAutoPlay;
        _playPending = _isPlaying;
    }

    /// <summary>A key for finding the tween again (see <see cref="Tweens"/>); set with SetId.</summary>
    public object? Id { get; internal set; }

    /// <summary>The object the tween animates; a destroyed engine object kills the tween on its next update.</summary>
    public object? Target { get; internal set; }

    /// <summary>Seconds of one loop.</summary>
    public float Duration => _duration;

    /// <summary>Number of loops; -1 loops forever.</summary>
    public int Loops => _loops;

    public LoopType LoopType => _loopType;

    /// <summary>Seconds waited before the first loop.</summary>
    public float Delay => _delay;

    public Ease Ease => _ease;

    /// <summary>Kill the tween when it completes (default <see cref="Tweens.DefaultAutoKill"/>).</summary>
    public bool AutoKill { get; internal set; }

    /// <summary>Run on unscaled real time instead of game time.</summary>
    public bool IsIndependentUpdate { get; internal set; }

    /// <summary>Speed factor of this tween; 0 freezes it.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value > 0f ? value : 0f;
    }

    /// <summary>False once killed.</summary>
    public bool IsActive => !_isKilled;

    public bool IsPlaying => _isPlaying && !_isKilled;

    /// <summary>True after the tween reached its end playing forwards, until it moves back.</summary>
    public bool IsComplete => _isComplete;

    public bool IsBackwards => _isBackwards;

    /// <summary>True when the tween is part of a sequence.</summary>
    public bool IsNested => _parent is not null;

    /// <summary>True once the tween has begun (its start values are read then).</summary>
    public bool HasStarted => _isStarted;

    /// <summary>Seconds along the loops, the delay not counted.</summary>
    public float Position => (float)_position;

    public float ElapsedDelay => (float)_elapsedDelay;

    /// <summary>Seconds of all loops, the delay not counted; infinity for endless loops.</summary>
    public float FullDuration => (float)FullDurationExact;

    public int CompletedLoops
    {
        get
        {
            if (_duration <= 0f)
                return _isComplete ? 1 : 0;
            var loops = Math.Floor((_position + TimeEpsilon) * _inverseDuration);
            return _loops > 0 && loops > _loops ? _loops : loops > int.MaxValue ? int.MaxValue : (int)loops;
        }
    }

    internal double FullDurationExact => _fullDuration;

    internal bool IsKilled => _isKilled;

    /// <summary>The share of the timeline played: of all loops, or of the current loop; 0 for endless loops counted whole.</summary>
    public float ElapsedPercentage(bool includeLoops = true)
    {
        if (_duration <= 0f)
            return _isComplete ? 1f : 0f;
        if (includeLoops)
            return _loops < 0 ? 0f : (float)(_position / FullDurationExact);
        Locate(_position, out _, out var local);
        return (float)(local * _inverseDuration);
    }

    /// <summary>Reads a parameterless callback slot.</summary>
    public TweenCallback? GetCallback(TweenCallbackKind kind) => kind switch
    {
        TweenCallbackKind.Play => _onPlay,
        TweenCallbackKind.Pause => _onPause,
        TweenCallbackKind.Rewind => _onRewind,
        TweenCallbackKind.Update => _onUpdate,
        TweenCallbackKind.StepComplete => _onStepComplete,
        TweenCallbackKind.Complete => _onComplete,
        TweenCallbackKind.Kill => _onKill,
        _ => null,
    };

    /// <summary>Sets a parameterless callback slot, replacing what it held; null clears it.</summary>
    public void SetCallback(TweenCallbackKind kind, TweenCallback? callback)
    {
        switch (kind)
        {
            case TweenCallbackKind.Play: _onPlay = callback; break;
            case TweenCallbackKind.Pause: _onPause = callback; break;
            case TweenCallbackKind.Rewind: _onRewind = callback; break;
            case TweenCallbackKind.Update: _onUpdate = callback; break;
            case TweenCallbackKind.StepComplete: _onStepComplete = callback; break;
            case TweenCallbackKind.Complete: _onComplete = callback; break;
            case TweenCallbackKind.Kill: _onKill = callback; break;
        }
    }

    /// <summary>The waypoint slot: called with the index of each waypoint a path tween reaches (0 is its start).</summary>
    public TweenCallback<int>? WaypointChangeCallback
    {
        get => _onWaypointChange;
        set => _onWaypointChange = value;
    }

    public override string ToString()
    {
        var what = Target?.ToString() ?? "no target";
        return Id is null ? $"{GetType().Name} ({what})" : $"{GetType().Name} {Id} ({what})";
    }

    #region Settings (called by TweenSettings)

    internal void SetLoopsCore(int loops, LoopType loopType)
    {
        if (!CanChangeTiming())
            return;
        _loops = loops < 0 ? -1 : loops == 0 ? 1 : loops;
        _loopType = loopType;
        UpdateTiming();
    }

    internal void SetLoopTypeCore(LoopType loopType)
    {
        if (CanChangeTiming())
            _loopType = loopType;
    }

    internal void SetDelayCore(float delay)
    {
        if (!CanChangeTiming())
            return;
        _delay = delay > 0f ? delay : 0f;
        // A tween that is already moving does not stop to wait: the new delay counts from its next restart.
        if (_isStarted || _position > 0)
            _elapsedDelay = _delay;
    }

    internal void SetEaseCore(Ease ease, float overshootOrAmplitude, float period)
    {
        _ease = ease == Ease.Unset ? Tweens.DefaultEase : ease;
        _easeOvershoot = overshootOrAmplitude;
        _easePeriod = period;
        _easeCurve = null;
        _easeFunction = null;
    }

    internal void SetEaseCore(AnimationCurve? curve, EaseFunction? function)
    {
        if (curve is null && function is null)
        {
            SetEaseCore(Ease.Linear, float.NaN, 0f);
            return;
        }
        _ease = Ease.Custom;
        _easeCurve = curve;
        _easeFunction = function;
    }

    private protected void SetDurationCore(float duration)
    {
        _duration = duration > 0f ? duration : 0f;
        UpdateTiming();
    }

    private void UpdateTiming()
    {
        _inverseDuration = _duration > 0f ? 1d / _duration : 0d;
        _fullDuration = _duration <= 0f ? 0d : _loops < 0 ? double.PositiveInfinity : (double)_duration * _loops;
    }

    private protected double InverseDuration => _inverseDuration;

    private bool CanChangeTiming()
    {
        if (_parent is null)
            return true;
        Debug.LogWarning("A tween inside a sequence keeps the timing it had when it was added: " + this);
        return false;
    }

    #endregion

    private protected float EaseAt(float t)
    {
        if (_easeFunction is not null)
            return _easeFunction(t);
        if (_easeCurve is not null)
            return _easeCurve.Evaluate(t);
        return Easing.Evaluate(_ease, t, _easeOvershoot, _easePeriod);
    }

    /// <summary>Splits a position along the loops into a loop index and the seconds into that loop.</summary>
    private protected void Locate(double position, out int loop, out double local)
    {
        double d = _duration;
        if (d <= 0)
        {
            loop = 0;
            local = 0;
            return;
        }
        if (position >= _fullDuration - TimeEpsilon)
        {
            loop = _loops - 1;
            local = d;
            return;
        }
        var k = Math.Floor((position + TimeEpsilon) * _inverseDuration);
        if (k < 0)
            k = 0;
        loop = k > int.MaxValue ? int.MaxValue : (int)k;
        local = Math.Clamp(position - k * d, 0, d);
    }

    /// <summary>The time within one loop's timeline: yoyo loops with an odd index run it backwards.</summary>
    private protected double TimelineTime(int loop, double local) =>
        _loopType == LoopType.Yoyo && (loop & 1) == 1 ? _duration - local : local;

    private protected bool IsYoyo => _loopType == LoopType.Yoyo;

    internal Tween Root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
                t = t._parent;
            return t;
        }
    }

    internal int Stamp => _stamp;

    internal virtual bool IsTargetAlive => Target is not OstrikObject o || OstrikObject.IsAlive(o);

    /// <summary>Reads start values; runs once, when the tween first moves.</summary>
    private protected abstract void Startup();

    /// <summary>Shows the tween at <paramref name="to"/> (seconds along the loops), coming from <paramref name="from"/>.</summary>
    private protected abstract void Render(double from, double to, bool forward, bool callbacks);

    /// <summary>Called after the tween was sent back to its very start by a rewind or restart.</summary>
    private protected virtual void OnRewound()
    {
    }

    private protected virtual void KillChildren()
    {
    }

    /// <summary>Joins a sequence: from now on the sequence drives it.</summary>
    internal void AttachTo(Sequence parent)
    {
        _parent = parent;
        _isPlaying = false;
        _playPending = false;
        _playNotified = false;
        _isBackwards = false;
        if (_loops < 0)
        {
            Debug.LogWarning("A tween that loops forever plays once inside a sequence: " + this);
            _loops = 1;
            UpdateTiming();
        }
    }

    /// <summary>Marks the tween killed without any callback: for inert tweens and for a world that is going away.</summary>
    internal void KillSilently()
    {
        _isKilled = true;
        _isPlaying = false;
        _stamp++;
    }

    private void EnsureStarted()
    {
        if (_isStarted)
            return;
        _isStarted = true;
        if (IsTargetAlive)
            Startup();
    }

    private double Snap(double position)
    {
        var full = FullDurationExact;
        if (position >= full - TimeEpsilon)
            return full;
        return position <= TimeEpsilon ? 0 : position;
    }

    private static void Fire(TweenCallback? callback)
    {
        if (callback is null)
            return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private protected static void Fire(TweenCallback<int>? callback, int value)
    {
        if (callback is null)
            return;
        try
        {
            callback(value);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
