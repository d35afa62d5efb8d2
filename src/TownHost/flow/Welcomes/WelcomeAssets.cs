using System;
using Ostrik;

namespace UIs.Arts;

/// <summary>
/// Finds the boot screen's images by address for the boot scene: "welcome/backdrop", "welcome/glow" and
/// "welcome/emblem", and the generic widgets' "ui/..." images. None needs an asset bundle: the boot screen
/// shows before the asset system starts.
/// </summary>
public sealed class WelcomeAssets : IAssetResolver
{
    public static readonly WelcomeAssets Instance = new();

    public object? Resolve(string address, Type type)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(type);
        object? asset = address switch
        {
            "welcome/backdrop" => WelcomeArt.Backdrop(),
            "welcome/glow" => WelcomeArt.Glow(),
            "welcome/emblem" => WelcomeArt.Emblem(),
            _ => null,
        };
        if (asset is null)
            return UIAssets.Instance.Resolve(address, type);
        return type.IsInstanceOfType(asset) ? asset : null;
    }
}
