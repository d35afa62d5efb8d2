using System;
using System.Runtime.CompilerServices;

namespace Ostrik;

/// <summary>
/// Makes no sound but keeps each source's state as a device would (see <see cref="AudioPlayhead"/>), on the
/// engine's real-time clock, so a manual clock drives it exactly. Counts plays and one-shots.
/// </summary>
public sealed class HeadlessAudio : IAudioBackend
{
    // Weak keys: a source that is gone takes its playhead with it.
    private readonly ConditionalWeakTable<AudioSource, AudioPlayhead> _playheads = new();

    public int plays { get; private set; }

    public int oneShots { get; private set; }

    private static double Now => Time.realtimeSinceStartupAsDouble;

    public void Play(AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source.clip is null)
            return;
        plays++;
        _playheads.GetOrCreateValue(source).Play(source, Now);
    }

    public void Stop(AudioSource source)
    {
        if (source is not null && _playheads.TryGetValue(source, out var p))
            p.Stop();
    }

    public void Pause(AudioSource source)
    {
        if (source is not null && _playheads.TryGetValue(source, out var p))
            p.Pause(Now);
    }

    public void Resume(AudioSource source)
    {
        if (source is not null && _playheads.TryGetValue(source, out var p))
            p.Resume(source, Now);
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale) => oneShots++;

    public bool IsPlaying(AudioSource source) => source is not null && _playheads.TryGetValue(source, out var p) && p.IsPlaying(Now);

    public float GetTime(AudioSource source) => source is not null && _playheads.TryGetValue(source, out var p) ? p.Time(Now) : 0f;

    public void Update()
    {
    }
}
