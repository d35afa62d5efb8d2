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
