namespace Ostrik.Addressables;

/// <summary>What a reader gets: the location, its entry's bytes, the bundle it came from, and assets it may name.</summary>
public sealed class AssetReadContext
{
    internal AssetReadContext(ResourceLocation location, byte[] bytes, IBundleResource bundle, IAssetResolver assets)
    {
        Location = location;
        Bytes = bytes;
        Bundle = bundle;
        Assets = assets;
    }

    public ResourceLocation Location { get; }

    /// <summary>The entry name (the location's internal id).</summary>
    public string EntryName => Location.InternalId;

    public byte[] Bytes { get; }

    public IBundleResource Bundle { get; }

    /// <summary>Resolves addresses the asset names; only assets in already opened bundles are found.</summary>
    public IAssetResolver Assets { get; }
}
