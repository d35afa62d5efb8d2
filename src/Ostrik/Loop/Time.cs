namespace Ostrik;

/// <summary>
/// Frame time. Game time advances by the real frame time (capped at <see cref="maximumDeltaTime"/>)
/// scaled by <see cref="timeScale"/>; unscaled time is not scaled; real time is read from the clock live.
/// </summary>
public static class Time
{
    private static IClock s_clock = new RealClock();
    private static double s_clockStart;
    private static double s_lastFrameClock;
    private static double s_time;
    private static double s_unscaledTime;

    public static float deltaTime { get; private set; }

    public static float unscaledDeltaTime { get; private set; }

    public static float time => (float)s_time;

    public static double timeAsDouble => s_time;

    public static float unscaledTime => (float)s_unscaledTime;

    public static double unscaledTimeAsDouble => s_unscaledTime;

    /// <summary>Seconds of real time since the player started, read from the clock at the moment of the call.</summary>
    public static float realtimeSinceStartup => (float)(s_clock.Now - s_clockStart);

    public static double realtimeSinceStartupAsDouble => s_clock.Now - s_clockStart;

    public static float timeScale { get; set; } = 1f;

    /// <summary>Longest frame step game time takes, so a stall does not leap the simulation.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    public static float smoothDeltaTime { get; private set; }

    public static int frameCount { get; private set; }

    public static float fixedDeltaTime { get; set; } = 0.02f;

    internal static IClock Clock => s_clock;

    internal static void Reset(IClock clock)
    {
        s_clock = clock;
        s_clockStart = clock.Now;
        s_lastFrameClock = s_clockStart;
        s_time = 0;
        s_unscaledTime = 0;
        deltaTime = 0f;
        unscaledDeltaTime = 0f;
        smoothDeltaTime = 0f;
        frameCount = 0;
        timeScale = 1f;
        maximumDeltaTime = 1f / 3f;
    }

    /// <summary>Starts a frame: reads the clock once and advances game and unscaled time.</summary>
    internal static void BeginFrame()
    {
        var now = s_clock.Now;
        var real = now - s_lastFrameClock;
        s_lastFrameClock = now;
        if (real < 0)
            real = 0;
        var capped = real > maximumDeltaTime ? maximumDeltaTime : real;
        unscaledDeltaTime = (float)capped;
        deltaTime = (float)(capped * timeScale);
        s_unscaledTime += capped;
        s_time += capped * timeScale;
        smoothDeltaTime = frameCount == 0 ? deltaTime : smoothDeltaTime + (deltaTime - smoothDeltaTime) * 0.2f;
        frameCount++;
    }
}
