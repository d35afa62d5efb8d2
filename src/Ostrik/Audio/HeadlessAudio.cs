using System;

namespace Ostrik;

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
