using System;

namespace Ostrik;

/// <summary>Plays a clip; sound goes through <see cref="AudioSettings.backend"/>.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    public bool mute;
    public bool playOnAwake = true;

    internal double startedAt;
    private bool _paused;

    public bool isPlaying => !_paused && clip is not null && AudioSettings.backend.IsPlaying(this);

    public void Play()
    {
        if (clip is null)
            return;
        _paused = false;
        AudioSettings.backend.Play(this);
    }

    public void Stop()
    {
        _paused = false;
        AudioSettings.backend.Stop(this);
    }

    public void Pause()
    {
        _paused = true;
        AudioSettings.backend.Pause(this);
    }

    public void UnPause()
    {
        if (!_paused)
            return;
        _paused = false;
        AudioSettings.backend.Play(this);
    }

    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(oneShot);
        AudioSettings.backend.PlayOneShot(this, oneShot, volumeScale);
    }

    protected internal override void EngineEnable()
    {
        if (playOnAwake && clip is not null)
            Play();
    }

    protected internal override void EngineDisable() => AudioSettings.backend.Stop(this);
}
