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
}
