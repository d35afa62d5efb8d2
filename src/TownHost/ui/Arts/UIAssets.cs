using System;
using Ostrik;

namespace UIs.Arts;

/// <summary>
/// Finds the generic widgets' images by address for their documents: "ui/rounded", "ui/rounded-small",
/// "ui/pill" and "ui/shadow". They need no asset bundles, so the dialogs work before the asset system starts.
/// </summary>
public sealed class UIAssets : IAssetResolver
{
    public static readonly UIAssets Instance = new();

    public object? Resolve(string address, Type type)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(type);
        object? asset = address switch
        {
            "ui/rounded" => UIArt.Rounded(),
            "ui/rounded-small" => UIArt.RoundedSmall(),
            "ui/pill" => UIArt.Pill(),
            "ui/shadow" => UIArt.Shadow(),
            _ => null,
        };
        return asset is not null && type.IsInstanceOfType(asset) ? asset : null;
    }
}
