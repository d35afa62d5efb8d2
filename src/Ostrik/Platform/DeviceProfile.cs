using System;
using System.Collections.Generic;

namespace Ostrik;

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

    /// <summary>
    /// The device turned to <paramref name="orientation"/> (the profile itself is the portrait one): landscape
    /// swaps the sides, and the safe area's insets turn with the device, so a notch at the top of a portrait
    /// screen is on the left in landscape left and on the right in landscape right.
    /// </summary>
    public DeviceProfile Rotated(ScreenOrientation orientation)
    {
        float left = safeArea.x, bottom = safeArea.y;
        var right = width - safeArea.xMax;
        var top = height - safeArea.yMax;
        return orientation switch
        {
            ScreenOrientation.LandscapeLeft => this with { width = height, height = width, safeArea = new Rect(top, left, height - top - bottom, width - left - right) },
            ScreenOrientation.LandscapeRight => this with { width = height, height = width, safeArea = new Rect(bottom, right, height - top - bottom, width - left - right) },
            ScreenOrientation.PortraitUpsideDown => this with { safeArea = new Rect(right, top, width - left - right, height - top - bottom) },
            _ => this,
        };
    }
}
