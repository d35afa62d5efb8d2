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

/// <summary>Sound data: a file of the content (WAV, OGG, MP3) or samples made in code.</summary>
public sealed class AudioClip : OstrikObject
{
    private float[]? _samples;

    private AudioClip(string name, int lengthSamples, int channels, int frequency)
    {
        this.name = name;
        samples = lengthSamples;
        this.channels = channels;
        this.frequency = frequency;
    }

    /// <summary>The file the clip plays from, when it came from one.</summary>
    public string? path { get; private set; }

    public int samples { get; private set; }

    public int channels { get; }

    public int frequency { get; }

    public float length => frequency > 0 ? samples / (float)frequency : 0f;

    /// <summary>True for clips meant to stream (background music) rather than load whole.</summary>
    public bool streaming { get; set; }

    public ReadOnlySpan<float> SampleData => _samples;

    /// <summary>An empty clip to fill with <see cref="SetData"/> (interleaved channels).</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream)
    {
        if (lengthSamples < 1 || channels < 1 || frequency < 1)
            throw new ArgumentOutOfRangeException(nameof(lengthSamples), "A clip needs samples, channels and a frequency.");
        return new AudioClip(name, lengthSamples, channels, frequency) { _samples = new float[lengthSamples * channels], streaming = stream };
    }

    /// <summary>A clip that plays a file; its length is unknown (0) until a backend reads it.</summary>
    public static AudioClip FromFile(string filePath, bool stream = false)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        return new AudioClip(System.IO.Path.GetFileNameWithoutExtension(filePath), 0, 2, 44100) { path = filePath, streaming = stream };
    }

    public bool SetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (_samples is null || offsetSamples < 0 || offsetSamples * channels + data.Length > _samples.Length)
            return false;
        data.CopyTo(_samples, offsetSamples * channels);
        version++;
        return true;
    }

    internal void SetLength(int lengthSamples) => samples = lengthSamples;

    /// <summary>Bumped when the samples change.</summary>
    public int version { get; private set; }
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
