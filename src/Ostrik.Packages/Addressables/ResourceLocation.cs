using System;
using System.Collections.Generic;

namespace Ostrik.Addressables;

/// <summary>Size data of a location: the bytes still to fetch before it can load (0 when nothing is left to fetch).</summary>
public interface ILocationSizeData
{
    long ComputeSize(ResourceLocation location);
}

/// <summary>
/// Where and how one asset (or bundle) is loaded: its internal id (an entry name, a file or a URL, possibly
/// with path variables), the provider that loads it, its resource type and the locations it depends on.
/// </summary>
public sealed class ResourceLocation
{
    private static readonly IReadOnlyList<ResourceLocation> NoDependencies = Array.Empty<ResourceLocation>();

    public ResourceLocation(string primaryKey, string internalId, string providerId, Type resourceType, IReadOnlyList<ResourceLocation>? dependencies = null, object? data = null)
    {
        PrimaryKey = primaryKey ?? throw new ArgumentNullException(nameof(primaryKey));
        InternalId = internalId ?? throw new ArgumentNullException(nameof(internalId));
        ProviderId = providerId ?? throw new ArgumentNullException(nameof(providerId));
        ResourceType = resourceType ?? throw new ArgumentNullException(nameof(resourceType));
        Dependencies = dependencies ?? NoDependencies;
        Data = data;
    }

    /// <summary>The first key of the location (its address, or the bundle's name).</summary>
    public string PrimaryKey { get; }

    public string InternalId { get; }

    public string ProviderId { get; }

    public Type ResourceType { get; }

    public IReadOnlyList<ResourceLocation> Dependencies { get; }

    public bool HasDependencies => Dependencies.Count > 0;

    /// <summary>Provider data: <see cref="BundleLocationData"/> for bundles.</summary>
    public object? Data { get; }

    public override string ToString() => PrimaryKey;
}

/// <summary>The data of a bundle location: its name, SHA-256 and size in bytes.</summary>
public sealed class BundleLocationData : ILocationSizeData
{
    public BundleLocationData(string bundleName, string hash, long size)
    {
        BundleName = bundleName;
        Hash = hash;
        Size = size;
    }

    public string BundleName { get; }

    /// <summary>Lower-case hex SHA-256 of the bundle file.</summary>
    public string Hash { get; }

    public long Size { get; }

    /// <summary>The full size for a remote bundle that is not in the bundle cache yet; 0 otherwise.</summary>
    public long ComputeSize(ResourceLocation location)
    {
        ArgumentNullException.ThrowIfNull(location);
        var path = AssetLoader.ResolveInternalId(location.InternalId);
        if (!ResourcePath.IsRemote(path))
            return 0;
        return BundleCache.IsCached(BundleName, Hash) ? 0 : Size;
    }
}

/// <summary>Path tests of the loader.</summary>
public static class ResourcePath
{
    /// <summary>True for paths fetched over the network (http or https URLs).</summary>
    public static bool IsRemote(string? path) =>
        path is not null && (path.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || path.StartsWith("https://", StringComparison.OrdinalIgnoreCase));
}
