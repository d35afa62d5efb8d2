using System;

namespace Ostrik;

/// <summary>Plays sound for <see cref="AudioSource"/>s. Headless counts what would play.</summary>
public interface IAudioBackend
{
    /// <summary>Starts (or restarts) the source's clip from its current time.</summary>
    void Play(AudioSource source);

    void Stop(AudioSource source);

    void Pause(AudioSource source);

    void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale);

    /// <summary>Whether the source's clip is still sounding.</summary>
    bool IsPlaying(AudioSource source);

    /// <summary>Called once per frame: streams music and applies volume changes.</summary>
    void Update();
}

/// <summary>Counts plays instead of making sound; clips "finish" after their length of real time.</summary>
public sealed class HeadlessAudio : IAudioBackend
{
    public int plays { get; private set; }

    public int oneShots { get; private set; }

    public void Play(AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        plays++;
        source.startedAt = Time.realtimeSinceStartupAsDouble;
    }

    public void Stop(AudioSource source)
    {
    }

    public void Pause(AudioSource source)
    {
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale) => oneShots++;

    public bool IsPlaying(AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source.clip is null)
            return false;
        return source.loop || Time.realtimeSinceStartupAsDouble - source.startedAt < source.clip.length / Math.Max(0.01f, Math.Abs(source.pitch));
    }

    public void Update()
    {
    }
}

/// <summary>The audio backend in use (headless until a backend installs itself).</summary>
public static class AudioSettings
{
    private static IAudioBackend s_backend = new HeadlessAudio();

    public static IAudioBackend backend
    {
        get => s_backend;
        set => s_backend = value ?? new HeadlessAudio();
    }

    /// <summary>Master volume, 0..1.</summary>
    public static float volume { get; set; } = 1f;
}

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
