using System;

namespace Ostrik;

/// <summary>The screen the player draws to: size, safe area, orientation and sleep setting.</summary>
public static class Screen
{
    private static Rect? s_safeArea;
    private static ScreenOrientation s_preferredOrientation;
    // Unknown while the device rotates freely. The SDK's screens may lock or free it from their own thread.
    private static volatile ScreenOrientation s_locked;

    /// <summary>Raised after the size changes (window resize or a new device profile).</summary>
    public static event Action? sizeChanged;

    public static int width { get; private set; } = 540;

    public static int height { get; private set; } = 960;

    public static float dpi { get; private set; } = 96f;

    public static Rect safeArea => s_safeArea ?? new Rect(0, 0, width, height);

    /// <summary>
    /// How the device is held. Locked to an orientation (set to anything but Unknown), it reports that one, as a
    /// device locked to it would. Rotating freely, it follows the screen's shape: a tall screen is portrait and a
    /// wide one landscape left, unless <see cref="SetPreferredOrientation"/> named the other orientation of that
    /// shape (upside down, landscape right) or a flat one (face up or down, which any shape can be).
    /// </summary>
    public static ScreenOrientation orientation
    {
        get
        {
            var locked = s_locked;
            return locked != ScreenOrientation.Unknown ? locked : OrientationFor(width, height, s_preferredOrientation);
        }
        set => s_locked = value;
    }

    /// <summary>Lets the device rotate freely again after <see cref="orientation"/> locked it.</summary>
    public static void SetAutoRotation() => s_locked = ScreenOrientation.Unknown;

    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;

    public static bool fullScreen { get; set; }

    internal static void Reset()
    {
        width = 540;
        height = 960;
        dpi = 96f;
        s_safeArea = null;
        s_preferredOrientation = ScreenOrientation.Unknown;
        s_locked = ScreenOrientation.Unknown;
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

    /// <summary>Names the orientation the device is held in (the command line's --orientation); Unknown goes back to the shape's own.</summary>
    public static void SetPreferredOrientation(ScreenOrientation preferred) => s_preferredOrientation = preferred;

    /// <summary>The orientation a screen of that size reports when <paramref name="preferred"/> was asked for.</summary>
    public static ScreenOrientation OrientationFor(int screenWidth, int screenHeight, ScreenOrientation preferred)
    {
        if (preferred is ScreenOrientation.FaceUp or ScreenOrientation.FaceDown)
            return preferred;
        if (screenWidth > screenHeight)
            return preferred == ScreenOrientation.LandscapeRight ? preferred : ScreenOrientation.LandscapeLeft;
        return preferred == ScreenOrientation.PortraitUpsideDown ? preferred : ScreenOrientation.Portrait;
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
