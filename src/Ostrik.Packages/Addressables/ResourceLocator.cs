using System;
using System.Collections.Generic;

namespace Ostrik.Addressables;

/// <summary>
/// Maps keys (addresses, labels, bundle names) to locations; one locator per loaded catalogue.
/// </summary>
public sealed class ResourceLocator
{
    private readonly Dictionary<string, List<ResourceLocation>> _byKey;
    private readonly List<string> _keys;

    internal ResourceLocator(string locatorId, string hash, Dictionary<string, List<ResourceLocation>> byKey, List<string> keys)
    {
        LocatorId = locatorId;
        Hash = hash;
        _byKey = byKey;
        _keys = keys;
    }

    /// <summary>The catalogue's identifier.</summary>
    public string LocatorId { get; }

    /// <summary>SHA-256 of the catalogue this locator was read from.</summary>
    public string Hash { get; }

    /// <summary>Every key, in catalogue order.</summary>
    public IReadOnlyList<string> Keys => _keys;

    /// <summary>
    /// The locations of <paramref name="key"/> whose resource type fits <paramref name="type"/> (any type
    /// when null). The list handed back is the locator's own when no filtering was needed: do not change it.
    /// </summary>
    public bool Locate(object key, Type? type, out IList<ResourceLocation>? locations)
    {
        locations = null;
        if (key is not string k || !_byKey.TryGetValue(k, out var all))
            return false;
        if (type is null || type == typeof(object) || AllFit(all, type))
        {
            locations = all;
            return true;
        }
        List<ResourceLocation>? fit = null;
        foreach (var l in all)
        {
            if (type.IsAssignableFrom(l.ResourceType))
                (fit ??= new List<ResourceLocation>()).Add(l);
        }
        locations = fit;
        return fit is not null;
    }

    private static bool AllFit(List<ResourceLocation> all, Type type)
    {
        for (var i = 0; i < all.Count; i++)
        {
            if (!type.IsAssignableFrom(all[i].ResourceType))
                return false;
        }
        return true;
    }

    public override string ToString() => LocatorId;
}
