using System;

namespace Ostrik;

/// <summary>Plays a clip; sound goes through <see cref="AudioSettings.backend"/>.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    public float volume = 1f;

    /// <summary>Playback speed (and so pitch); taken when play starts or resumes.</summary>
    public float pitch = 1f;

    /// <summary>Whether the clip starts again at its end; taken when play starts or resumes.</summary>
    public bool loop;
    public bool mute;
    public bool playOnAwake = true;

    public bool isPlaying => clip is not null && AudioSettings.backend.IsPlaying(this);

    /// <summary>The playback position in seconds of the clip; 0 when stopped.</summary>
    public float time => clip is null ? 0f : AudioSettings.backend.GetTime(this);

    /// <summary>Plays the clip from the beginning (a paused clip starts over too; <see cref="UnPause"/> goes on).</summary>
    public void Play()
    {
        if (clip is null)
            return;
        AudioSettings.backend.Play(this);
    }

    public void Stop() => AudioSettings.backend.Stop(this);

    public void Pause() => AudioSettings.backend.Pause(this);

    public void UnPause() => AudioSettings.backend.Resume(this);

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
