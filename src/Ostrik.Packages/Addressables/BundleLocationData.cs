using System;

namespace Ostrik.Addressables;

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
