using System;
using System.Collections.Generic;

namespace Ostrik;

public enum ScreenOrientation
{
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    AutoRotation = 5,
}

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>A device to emulate: a screen size and the safe area inside it (bottom-left origin).</summary>
public sealed record DeviceProfile(string name, int width, int height, Rect safeArea, float dpi = 160f)
{
    /// <summary>The built-in profiles, by name, for the command line and tests.</summary>
    public static IReadOnlyDictionary<string, DeviceProfile> BuiltIn { get; } = new Dictionary<string, DeviceProfile>(StringComparer.OrdinalIgnoreCase)
    {
        ["phone"] = new("phone", 1080, 1920, new Rect(0, 0, 1080, 1920), 420f),
        ["phone-notch"] = new("phone-notch", 1080, 2340, new Rect(0, 66, 1080, 2184), 400f),
        ["tablet"] = new("tablet", 1536, 2048, new Rect(0, 0, 1536, 2048), 264f),
        ["desktop"] = new("desktop", 540, 960, new Rect(0, 0, 540, 960), 96f),
    };
}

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
