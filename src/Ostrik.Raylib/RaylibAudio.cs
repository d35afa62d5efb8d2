/*
 * Sends each Play down one of two paths. A streaming clip with a path becomes a music stream held
 * per source; any other clip is loaded once as a shared sound, and the source plays its own alias
 * of it. Stop, Pause and Resume act on whichever of these the source has and on its playhead,
 * which keeps the position Raylib does not give for sounds. Update must be called regularly, as
 * RaylibHost.Poll does, to refill the streams and restart looping sounds.
 */
using System;
using System.Collections.Generic;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RMusic = Raylib_cs.Music;
using RSound = Raylib_cs.Sound;

namespace Ostrik.Raylib;

/// <summary>Plays clips through Raylib: streaming clips as music, others as sounds. Made only when an audio device opens.</summary>
internal sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private readonly Dictionary<AudioClip, RSound> _sounds = new();
    private readonly Dictionary<AudioSource, RMusic> _music = new();
    private readonly Dictionary<AudioSource, RSound> _voices = new();

    // Raylib has neither a position nor looping for sounds: the playheads give both (and resume what was paused).
    private readonly Dictionary<AudioSource, AudioPlayhead> _playheads = new();

    private RaylibAudio()
    {
    }

    /// <summary>
    /// Opens the audio device and returns null when there is none, so the caller must cope without
    /// a backend.
    /// </summary>
    public static RaylibAudio? TryCreate()
    {
        // Without a device, the audio library and ALSA below it would each say so at length: the game says it once.
        SetTraceLogLevel(TraceLogLevel.Error);
        AlsaErrors.Silenced(InitAudioDevice);
        // Back to the level RaylibHost sets before it opens the window.
        SetTraceLogLevel(TraceLogLevel.Warning);
        if (IsAudioDeviceReady())
            return new RaylibAudio();
        Debug.Log("No audio device; sound is off.");
        return null;
    }

    /// <summary>
    /// Returns the clip's shared sound, loading it on first use from its path or else from its
    /// samples; null means the clip has neither or could not be loaded.
    /// </summary>
    private RSound? SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var s))
            return s;
        if (clip.path is not null)
        {
            s = LoadSound(clip.path);
        }
        else if (clip.samples > 0)
        {
            // Clips decoded from content live in memory: hand them over as a WAV image.
            var wave = LoadWaveFromMemory(".wav", clip.EncodeToWav());
            s = LoadSoundFromWave(wave);
            // The sound has its own copy of the samples, so the wave can go at once.
            UnloadWave(wave);
        }
        else
        {
            return null;
        }
        // A failed load shows as zero frames. It is not cached, so the next call tries again,
        // while ReportOnce keeps the message from repeating.
        if (s.FrameCount == 0)
        {
            Font.ReportOnce("audio:" + (clip.path ?? clip.name), $"Audio clip '{clip.path ?? clip.name}' could not be loaded.");
            return null;
        }
        _sounds[clip] = s;
        return s;
    }

    public void Play(AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var clip = source.clip;
        if (clip is null)
            return;
        // Mute wins over both volumes; otherwise they multiply, so a source at 0.5 under a global
        // 0.8 plays at 0.4.
        var volume = source.mute ? 0f : source.volume * AudioSettings.volume;
        if (clip.streaming && clip.path is not null)
        {
            if (!_music.TryGetValue(source, out var music))
            {
                music = LoadMusicStream(clip.path);
                if (music.FrameCount == 0)
                {
                    Font.ReportOnce("audio:" + clip.path, $"Music '{clip.path}' could not be loaded.");
                    return;
                }
                _music[source] = music;
            }
            music.Looping = source.loop;
            SetMusicVolume(music, volume);
            SetMusicPitch(music, source.pitch);
            PlayMusicStream(music);
            PlayheadOf(source).Play(source, Now);
            return;
        }
        if (SoundOf(clip) is not { } sound)
            return;
        if (!_voices.TryGetValue(source, out var voice))
        {
            // An alias shares the sound's samples but has its own volume, pitch and playback
            // state, so two sources can play one clip without disturbing each other.
            voice = LoadSoundAlias(sound);
            _voices[source] = voice;
        }
        SetSoundVolume(voice, volume);
        SetSoundPitch(voice, source.pitch);
        PlaySound(voice);
        PlayheadOf(source).Play(source, Now);
    }

    /// <summary>
    /// The one clock for playheads: the times passed to Play, Pause, Resume and Time are compared
    /// with each other, so they must come from here.
    /// </summary>
    private static double Now => Time.realtimeSinceStartupAsDouble;

    private AudioPlayhead PlayheadOf(AudioSource source)
    {
        if (!_playheads.TryGetValue(source, out var playhead))
            _playheads[source] = playhead = new AudioPlayhead();
        return playhead;
    }

    /// <summary>
    /// Streams and aliases stay loaded after a stop, ready for the next Play.
    /// </summary>
    public void Stop(AudioSource source)
    {
        if (_music.TryGetValue(source, out var m))
            StopMusicStream(m);
        if (_voices.TryGetValue(source, out var v))
            StopSound(v);
        if (_playheads.TryGetValue(source, out var p))
            p.Stop();
    }

    public void Pause(AudioSource source)
    {
        if (_music.TryGetValue(source, out var m))
            PauseMusicStream(m);
        if (_voices.TryGetValue(source, out var v))
            PauseSound(v);
        if (_playheads.TryGetValue(source, out var p))
            p.Pause(Now);
    }

    public void Resume(AudioSource source)
    {
        // The playhead decides: without one, or when its Resume returns false, the stream and the
        // voice are left alone.
        if (!_playheads.TryGetValue(source, out var p) || !p.Resume(source, Now))
            return;
        if (_music.TryGetValue(source, out var m))
            ResumeMusicStream(m);
        if (_voices.TryGetValue(source, out var v))
            ResumeSound(v);
    }

    public float GetTime(AudioSource source)
    {
        if (_music.TryGetValue(source, out var m))
            return IsMusicStreamPlaying(m) ? GetMusicTimePlayed(m) : 0f;
        return _playheads.TryGetValue(source, out var p) ? p.Time(Now) : 0f;
    }

    /// <summary>
    /// Plays the shared sound itself, not the source's alias, so the source's voice, playhead and
    /// IsPlaying are unaffected.
    /// </summary>
    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(clip);
        if (SoundOf(clip) is { } sound)
        {
            SetSoundVolume(sound, source.volume * volumeScale * AudioSettings.volume);
            PlaySound(sound);
        }
    }

    public bool IsPlaying(AudioSource source)
    {
        if (_music.TryGetValue(source, out var m))
            return IsMusicStreamPlaying(m);
        return _voices.TryGetValue(source, out var v) && IsSoundPlaying(v);
    }

    public void Update()
    {
        // Raylib decodes music in small pieces; a stream that is not refilled in time falls
        // silent.
        foreach (var m in _music.Values)
            UpdateMusicStream(m);
        var now = Now;
        foreach (var (source, voice) in _voices)
        {
            // A looping sound that reached its end starts over, as music streams do by themselves.
            if (source.loop && !IsSoundPlaying(voice) && _playheads.TryGetValue(source, out var p) && p.IsPlaying(now))
                PlaySound(voice);
        }
    }

    public void Dispose()
    {
        foreach (var m in _music.Values)
            UnloadMusicStream(m);
        // Aliases go before the sounds whose samples they share, and the device closes last, once
        // nothing uses it.
        foreach (var v in _voices.Values)
            UnloadSoundAlias(v);
        foreach (var s in _sounds.Values)
            UnloadSound(s);
        CloseAudioDevice();
    }
}
