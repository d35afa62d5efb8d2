using System;

namespace Ostrik;

/// <summary>
/// Where one source's clip is: playing, paused or stopped, and its position in seconds of the clip. The position
/// runs with real time at the pitch the source had when play started or resumed; a clip that does not loop stops
/// at its end, a looping one wraps. Backends that cannot ask their device for these keep one per source.
/// </summary>
public sealed class AudioPlayhead
{
    private double _anchorReal;
    private double _anchorPosition;
    private double _rate;
    private double _length;
    private bool _loop;
    private bool _paused;
    private bool _running;

    /// <summary>Starts the clip from the beginning with the source's pitch and loop flag.</summary>
    public void Play(AudioSource source, double now)
    {
        ArgumentNullException.ThrowIfNull(source);
        _anchorPosition = 0;
        Start(source, now);
    }

    /// <summary>Holds the position; false when there was nothing playing to pause.</summary>
    public bool Pause(double now)
    {
        if (!IsPlaying(now))
            return false;
        _anchorPosition = Position(now);
        _paused = true;
        return true;
    }

    /// <summary>Goes on from where <see cref="Pause"/> held it; false when the clip was not paused.</summary>
    public bool Resume(AudioSource source, double now)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!_paused)
            return false;
        Start(source, now);
        return true;
    }

    public void Stop()
    {
        _running = false;
        _paused = false;
        _anchorPosition = 0;
    }

    /// <summary>True while the clip sounds: started, not paused, and (unless it loops) not past its end.</summary>
    public bool IsPlaying(double now)
    {
        if (!_running || _paused)
            return false;
        if (!_loop && Elapsed(now) >= _length)
        {
            Stop();
            return false;
        }
        return true;
    }

    /// <summary>The position in seconds of the clip; 0 once stopped or ended.</summary>
    public float Time(double now)
    {
        if (_paused)
            return (float)_anchorPosition;
        return IsPlaying(now) ? (float)Position(now) : 0f;
    }

    private void Start(AudioSource source, double now)
    {
        _anchorReal = now;
        _rate = Math.Abs(source.pitch);
        _length = source.clip?.length ?? 0f;
        _loop = source.loop;
        _paused = false;
        _running = true;
    }

    private double Elapsed(double now) => _anchorPosition + (now - _anchorReal) * _rate;

    private double Position(double now)
    {
        var p = Elapsed(now);
        return _loop && _length > 0 ? p % _length : Math.Min(p, _length);
    }
}
