using System;
using System.Collections.Generic;
using Ostrik;

namespace TownHost.App.Demo;

/// <summary>The demo's assets by address: "demo/panel" and "demo/badge" sprites, "builtin/Cube" and the other primitive meshes, "materials/red" and its siblings, and the widgets' "ui/..." images.</summary>
public sealed class DemoAssets : IAssetResolver
{
    public static readonly DemoAssets Instance = new();

    private static readonly Dictionary<string, Color> Colors = new(StringComparer.Ordinal)
    {
        ["red"] = new Color(0.9f, 0.15f, 0.1f),
        ["grass"] = new Color(0.45f, 0.7f, 0.4f),
        ["blue"] = new Color(0.2f, 0.4f, 0.9f),
        ["yellow"] = new Color(0.95f, 0.8f, 0.2f),
        ["white"] = new Color(0.9f, 0.9f, 0.85f),
    };

    private readonly Dictionary<string, Material> _materials = new(StringComparer.Ordinal);

    public object? Resolve(string address, Type type)
    {
        ArgumentNullException.ThrowIfNull(address);
        object? asset = address switch
        {
            "demo/panel" => DemoArt.PanelSprite(),
            "demo/badge" => DemoArt.BadgeSprite(),
            _ when address.StartsWith("builtin/", StringComparison.Ordinal) && Enum.TryParse<PrimitiveType>(address[8..], out var p) => PrimitiveMeshes.Get(p),
            _ when address.StartsWith("materials/", StringComparison.Ordinal) => MaterialFor(address[10..]),
            _ => null,
        };
        // The boot screen's and the generic widgets' images are there for scenes that show them directly.
        asset ??= UIs.Arts.WelcomeAssets.Instance.Resolve(address, type);
        if (asset is null && type == typeof(Sprite))
        {
            // A missing image shows as the magenta checker, so it is seen on screen as well as in the log.
            Font.ReportOnce("demo-asset:" + address, $"Image '{address}' of the demo scene is missing; a placeholder is drawn.");
            return _missing ??= Sprite.Create(Texture2D.missingTexture);
        }
        return asset is not null && type.IsInstanceOfType(asset) ? asset : null;
    }

    private Sprite? _missing;

    private Material? MaterialFor(string name)
    {
        if (_materials.TryGetValue(name, out var m) && OstrikObject.IsAlive(m))
            return m;
        if (!Colors.TryGetValue(name, out var color))
            return null;
        m = new Material(Shader.standard) { name = name, color = color };
        _materials[name] = m;
        return m;
    }
}
