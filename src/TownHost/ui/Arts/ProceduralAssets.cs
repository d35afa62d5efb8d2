using System;
using System.Collections.Generic;
using Ostrik;

namespace UIs.Arts;

/// <summary>
/// Images drawn in code, found by address like any other asset, so the screens that show before the
/// asset system starts need no bundle. An unknown address goes to the fallback resolver, if any.
/// </summary>
public abstract class ProceduralAssets : IAssetResolver
{
    private readonly IReadOnlyDictionary<string, Func<object>> _factories;
    private readonly IAssetResolver? _fallback;

    protected ProceduralAssets(IReadOnlyDictionary<string, Func<object>> factories, IAssetResolver? fallback = null)
    {
        _factories = factories;
        _fallback = fallback;
    }

    public object? Resolve(string address, Type type)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(type);
        if (!_factories.TryGetValue(address, out var make))
            return _fallback?.Resolve(address, type);
        var asset = make();
        return type.IsInstanceOfType(asset) ? asset : null;
    }
}
