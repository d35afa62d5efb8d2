using System;

namespace Ostrik;

/// <summary>The screen the player draws to: size, safe area, orientation and sleep setting.</summary>
public static class Screen
{
    private static Rect? s_safeArea;
    private static volatile ScreenOrientation s_requested = ScreenOrientation.AutoRotation;

    /// <summary>Raised after the size changes (window resize or a new device profile).</summary>
    public static event Action? sizeChanged;

    public static int width { get; private set; } = 540;

    public static int height { get; private set; } = 960;

    public static float dpi { get; private set; } = 96f;

    public static Rect safeArea => s_safeArea ?? new Rect(0, 0, width, height);

    /// <summary>
    /// The screen's orientation. Set to a fixed one, it stays that (as a device locked to it would report); set to
    /// <see cref="ScreenOrientation.AutoRotation"/>, the one the screen's shape gives is reported.
    /// </summary>
    public static ScreenOrientation orientation
    {
        get => s_requested != ScreenOrientation.AutoRotation ? s_requested : width > height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
        set => s_requested = value;
    }

    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;

    public static bool fullScreen { get; set; }

    internal static void Reset()
    {
        width = 540;
        height = 960;
        dpi = 96f;
        s_safeArea = null;
        s_requested = ScreenOrientation.AutoRotation;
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
