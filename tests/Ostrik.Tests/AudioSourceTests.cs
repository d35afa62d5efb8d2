/*
 * Checks the play, pause and stop state of an AudioSource against the headless backend. The
 * constructor installs a new backend and a source with a silent two-second clip; each test then
 * calls the source, moves the clock by a number of seconds and compares isPlaying and time. The
 * player is created by its field initialiser, so it exists before the constructor touches the
 * audio settings or the scene.
 */
using Ostrik.Testing;

namespace Ostrik.Tests;

/// <summary>Sources on the headless backend keep play, pause and stop state as a device does, on the manual clock.</summary>
public sealed class AudioSourceTests : System.IDisposable
{
    private readonly TestPlayer _player = new();
    private readonly AudioSource _source;

    public AudioSourceTests()
    {
        AudioSettings.backend = new HeadlessAudio();
        _source = new Scenoid("speaker").AddComponent<AudioSource>();
        // Turned off so that a test's own Play call is what starts the sound.
        _source.playOnAwake = false;
        // Two seconds of silence at 1 kHz, mono.
        _source.clip = AudioClip.Create("tone", new short[2000], 1, 1000);
    }

    public void Dispose() => _player.Dispose();

    private (bool playing, float time) State() => (_source.isPlaying, _source.time);

    [Fact]
    public void Pause_holds_the_position_unpause_goes_on_from_it_and_stop_ends_it()
    {
        _source.Play();
        _player.Step(0.5f);
        Assert.Equal((true, 0.5f), State());

        _source.Pause();
        _player.Step(1f);
        Assert.Equal((false, 0.5f), State());

        _source.UnPause();
        _player.Step(0.25f);
        Assert.Equal((true, 0.75f), State());

        _source.Stop();
        Assert.Equal((false, 0f), State());
        _player.Step(0.25f);
        // Stop discards the position and the paused state, so there is nothing for UnPause to
        // resume.
        _source.UnPause();
        Assert.Equal((false, 0f), State());
    }

    [Theory]
    [InlineData(false, 1f, 1.5f, true, 1.5f)]
    [InlineData(false, 1f, 2.5f, false, 0f)]
    [InlineData(true, 1f, 2.5f, true, 0.5f)]
    [InlineData(true, 1f, 8.25f, true, 0.25f)]
    [InlineData(false, 2f, 0.75f, true, 1.5f)]
    [InlineData(false, 2f, 1.25f, false, 0f)]
    [InlineData(true, 0.5f, 5f, true, 0.5f)]
    public void Position_runs_at_the_pitch_and_an_unlooped_clip_ends_at_its_length(bool loop, float pitch, float seconds, bool playing, float time)
    {
        _source.loop = loop;
        _source.pitch = pitch;
        _source.Play();

        // Position is seconds × pitch. Looping wraps it at two seconds, so 8.25 gives 0.25;
        // without looping, 1.25 s at pitch 2 passes the end, which stops the source and resets its
        // time to 0.
        _player.Step(seconds);

        Assert.Equal((playing, time), State());
    }

    [Fact]
    public void A_stopped_looping_source_is_silent()
    {
        _source.loop = true;
        _source.Play();
        _player.Step(3f);
        Assert.True(_source.isPlaying);

        _source.Stop();
        _player.Step(0.5f);

        Assert.Equal((false, 0f), State());
    }

    [Fact]
    public void Play_starts_over_even_when_paused_and_disabling_the_component_stops_it()
    {
        _source.Play();
        _player.Step(1.5f);
        _source.Pause();
        // Unlike UnPause, Play goes back to the start, so the time read next is 0.25 and not 1.75.
        _source.Play();
        _player.Step(0.25f);
        Assert.Equal((true, 0.25f), State());

        _source.enabled = false;

        Assert.Equal((false, 0f), State());
    }

    [Fact]
    public void Play_on_enable_counts_and_a_source_without_a_clip_never_plays()
    {
        var backend = (HeadlessAudio)AudioSettings.backend;
        var other = new Scenoid("other").AddComponent<AudioSource>();
        other.Play();
        Assert.False(other.isPlaying);
        // Without a clip the call does not reach the backend's play count.
        Assert.Equal(0, backend.plays);

        _source.playOnAwake = true;
        // The source is already enabled, so it has to be switched off and on again for playOnAwake
        // to take effect.
        _source.enabled = false;
        _source.enabled = true;

        Assert.Equal(1, backend.plays);
        Assert.Equal((true, 0f), State());
    }
}
