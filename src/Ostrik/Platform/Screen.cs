using System;

namespace Ostrik;

/// <summary>The screen the player draws to: size, safe area, orientation and sleep setting.</summary>
public static class Screen
{
    private static Rect? s_safeArea;

    /// <summary>Raised after the size changes (window resize or a new device profile).</summary>
    public static event Action? sizeChanged;

    public static int width { get; private set; } = 540;

    public static int height { get; private set; } = 960;

    public static float dpi { get; private set; } = 96f;

    public static Rect safeArea => s_safeArea ?? new Rect(0, 0, width, height);

    public static ScreenOrientation orientation => width > height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;

    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;

    public static bool fullScreen { get; set; }

    internal static void Reset()
    {
        width = 540;
        height = 960;
        dpi = 96f;
        s_safeArea = null;
        sleepTimeout = SleepTimeout.SystemSetting;
        sizeChanged = null;
    }

    /// <summary>Emulates a device: its size and safe area.</summary>
    public static void SetDeviceProfile(DeviceProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        dpi = profile.dpi;
        SetSize(profile.width, profile.height, profile.safeArea);
    }

    /// <summary>Sets the size; the safe area is the whole screen unless given.</summary>
    public static void SetSize(int newWidth, int newHeight, Rect? newSafeArea = null)
    {
        if (newWidth < 1 || newHeight < 1)
            throw new ArgumentOutOfRangeException(nameof(newWidth), "The screen needs a positive size.");
        var changed = newWidth != width || newHeight != height || s_safeArea != newSafeArea;
        width = newWidth;
        height = newHeight;
        s_safeArea = newSafeArea;
        if (changed)
            sizeChanged?.Invoke();
    }
}
