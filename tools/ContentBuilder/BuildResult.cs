using System;
using System.Collections.Generic;

namespace TownHost.ContentBuilder;

/// <summary>What a build did.</summary>
public sealed class BuildResult
{
    public List<string> Problems { get; } = new();

    public bool Skipped { get; set; }

    public string Summary { get; set; } = string.Empty;

    /// <summary>Bundle name to SHA-256, for tests and logs.</summary>
    public SortedDictionary<string, string> BundleHashes { get; } = new(StringComparer.Ordinal);

    /// <summary>Bundle name to its size in bytes.</summary>
    public SortedDictionary<string, long> BundleSizes { get; } = new(StringComparer.Ordinal);

    /// <summary>SHA-256 of the packaged catalogue.</summary>
    public string CatalogHash { get; set; } = string.Empty;

    /// <summary>SHA-256 of the content network's catalogue: the packaged one's, unless the content carries an update.</summary>
    public string NetworkCatalogHash { get; set; } = string.Empty;

    /// <summary>The folder of this build's setting in the content-network folder.</summary>
    public string NetworkBuildFolder { get; set; } = string.Empty;
}
