using System;
using System.Collections.Generic;
using System.IO;
using Ostrik;
using Ostrik.AI;
using Ostrik.Addressables;

namespace TownHost.App.Demo;

/// <summary>
/// The demo's assets by address: "demo/panel" and "demo/badge" sprites, "builtin/Cube" and the other primitive
/// meshes, "materials/red" and its siblings, the widgets' "ui/..." images, and the navigation data the content
/// build baked for these scenes (in the packaged data's "Navigation" folder, by address).
/// </summary>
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
        ["stone"] = new Color(0.78f, 0.74f, 0.66f),
        ["path"] = new Color(0.86f, 0.78f, 0.6f),
        ["water"] = new Color(0.35f, 0.65f, 0.9f),
        ["brick"] = new Color(0.8f, 0.45f, 0.32f),
        ["cream"] = new Color(0.95f, 0.9f, 0.75f),
        ["roof"] = new Color(0.65f, 0.22f, 0.18f),
        ["slate"] = new Color(0.35f, 0.42f, 0.55f),
        ["wood"] = new Color(0.5f, 0.33f, 0.2f),
        ["leaf"] = new Color(0.25f, 0.55f, 0.3f),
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
            _ when type == typeof(NavMeshData) => NavigationData(address),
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

    private readonly Dictionary<string, NavMeshData> _navigation = new(StringComparer.Ordinal);

    private NavMeshData? NavigationData(string address)
    {
        if (_navigation.TryGetValue(address, out var data) && OstrikObject.IsAlive(data))
            return data;
        if (!ContentBundle.IsSafeEntryName(address))
            return null;
        var file = Path.Combine(Application.streamingAssetsPath, NavigationFolder, address);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Navigation data '{address}' could not be read from {file}: {e.Message} (the content build bakes it).");
            return null;
        }
        data = NavMeshData.FromBytes(bytes, AssetReaders.NameOf(address), out var error);
        if (data is null)
        {
            Debug.LogError($"Navigation data '{address}' is refused: {error}.");
            return null;
        }
        _navigation[address] = data;
        return data;
    }

    /// <summary>Where the content build puts the navigation data of the scene documents the app reads itself.</summary>
    public const string NavigationFolder = "Navigation";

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
