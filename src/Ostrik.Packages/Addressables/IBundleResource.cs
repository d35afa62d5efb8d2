using System.Collections.Generic;

namespace Ostrik.Addressables;

/// <summary>A bundle opened in memory: named entries read from its verified archive.</summary>
public interface IBundleResource
{
    string BundleName { get; }

    IReadOnlyCollection<string> EntryNames { get; }

    bool HasEntry(string entryName);

    /// <summary>The entry's bytes, or null when the bundle has no entry of that name. Do not change the array.</summary>
    byte[]? ReadEntry(string entryName);
}
