using System;

namespace Ostrik.Addressables;

/// <summary>Path tests of the loader.</summary>
public static class ResourcePath
{
    /// <summary>True for paths fetched over the network (http or https URLs).</summary>
    public static bool IsRemote(string? path) =>
        path is not null && (path.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || path.StartsWith("https://", StringComparison.OrdinalIgnoreCase));
}
