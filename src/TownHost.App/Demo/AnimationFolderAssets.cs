using System;
using System.Collections.Generic;
using System.IO;
using Ostrik;

namespace TownHost.App.Demo;

/// <summary>
/// The clips and controllers of "content/animations" next to the app, by the addresses the content build gives
/// them ("Assets/Animations/" + the path below the folder), read on first use. For demos that run without the
/// asset system; the game loads the same documents from its bundles.
/// </summary>
public sealed class AnimationFolderAssets : IAssetResolver
{
    public const string AddressPrefix = "Assets/Animations/";
    public const string Folder = "content/animations";

    public static readonly AnimationFolderAssets Instance = new();

    private readonly Dictionary<string, OstrikObject?> _loaded = new(StringComparer.Ordinal);

    public object? Resolve(string address, Type type)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(type);
        if (!address.StartsWith(AddressPrefix, StringComparison.Ordinal))
            return null;
        if (!_loaded.TryGetValue(address, out var asset) || (asset is not null && !OstrikObject.IsAlive(asset)))
        {
            asset = Read(address);
            _loaded[address] = asset;
        }
        return asset is not null && type.IsInstanceOfType(asset) ? asset : null;
    }

    private OstrikObject? Read(string address)
    {
        var relative = address[AddressPrefix.Length..];
        if (relative.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(relative))
            return null;
        var file = Path.Combine(AppContext.BaseDirectory, Folder, relative);
        byte[] json;
        try
        {
            json = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"{address}: the document could not be read ({e.Message})");
            return null;
        }
        if (address.EndsWith(".anim.json", StringComparison.Ordinal))
            return AnimationClip.FromJson(json, address, this);
        if (address.EndsWith(".controller.json", StringComparison.Ordinal))
            return AnimatorController.FromJson(json, address, this);
        return null;
    }
}
