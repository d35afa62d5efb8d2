namespace Ostrik;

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
