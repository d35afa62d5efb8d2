using System.Collections.Generic;

namespace Ostrik.Addressables;

/// <summary>One location as a catalogue file stores it.</summary>
public sealed class CatalogEntry
{
    public List<string> keys = new();
    public string internalId = string.Empty;

    /// <summary>"Bundle", "Asset" or "Scene".</summary>
    public string provider = string.Empty;

    /// <summary>A resource type name of <see cref="AssetReaders"/>.</summary>
    public string type = string.Empty;

    /// <summary>Keys of the bundles this entry needs.</summary>
    public List<string> dependencies = new();

    public string bundleName = string.Empty;
    public string hash = string.Empty;
    public long size;
}
