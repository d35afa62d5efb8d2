namespace Ostrik;

/// <summary>Plays sound for <see cref="AudioSource"/>s. Headless keeps the state without making sound.</summary>
public interface IAudioBackend
{
    /// <summary>Starts (or restarts) the source's clip from the beginning, with its pitch and loop flag as they are now.</summary>
    void Play(AudioSource source);

    void Stop(AudioSource source);

    /// <summary>Holds the clip where it is; <see cref="Resume"/> goes on from there.</summary>
    void Pause(AudioSource source);

    /// <summary>Goes on with a paused clip; does nothing to one that is not paused.</summary>
    void Resume(AudioSource source);

    void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale);

    /// <summary>Whether the source's clip is sounding (false while paused).</summary>
    bool IsPlaying(AudioSource source);

    /// <summary>The playback position in seconds of the clip (0 when stopped).</summary>
    float GetTime(AudioSource source);

    /// <summary>Called once per frame: streams music and applies volume changes.</summary>
    void Update();
}
