using System;
using System.Collections.Generic;

namespace UIs.Arts;

/// <summary>
/// The boot screen's images, "welcome/backdrop", "welcome/glow" and "welcome/emblem", with the generic
/// widgets' "ui/..." images behind them: the boot screen shows before the asset system starts.
/// </summary>
public sealed class WelcomeAssets : ProceduralAssets
{
    public static readonly WelcomeAssets Instance = new();

    private WelcomeAssets()
        : base(
            new Dictionary<string, Func<object>>(StringComparer.Ordinal)
            {
                ["welcome/backdrop"] = WelcomeArt.Backdrop,
                ["welcome/glow"] = WelcomeArt.Glow,
                ["welcome/emblem"] = WelcomeArt.Emblem,
            },
            UIAssets.Instance)
    {
    }
}
