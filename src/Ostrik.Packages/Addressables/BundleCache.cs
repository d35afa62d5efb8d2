using System;
using System.IO;
using System.Text;

namespace Ostrik.Addressables;

/// <summary>
/// Downloaded bundles on disk, one file per bundle name and SHA-256, under the persistent folder. Files
/// arrive whole (downloaded to a temporary name, checked, then renamed) and are checked again on every load.
/// </summary>
public static class BundleCache
{
    public const string FolderName = "BundleCache";

    public static string Root => Path.Combine(Application.persistentDataPath, FolderName);

    /// <summary>The cache file of a bundle version; names are reduced to safe file names, hashes must be hex.</summary>
    public static string PathFor(string bundleName, string hash)
    {
        if (!IsHexHash(hash))
            throw new ArgumentException($"'{hash}' is not a SHA-256 in hex.", nameof(hash));
        return Path.Combine(Root, SafeName(bundleName), hash.ToLowerInvariant() + ".bundle");
    }

    public static bool IsCached(string bundleName, string hash) => IsHexHash(hash) && File.Exists(PathFor(bundleName, hash));

    /// <summary>Deletes every cached bundle; false when some file could not be deleted.</summary>
    public static bool ClearCache()
    {
        var root = Root;
        if (!Directory.Exists(root))
            return true;
        try
        {
            Directory.Delete(root, recursive: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Bundle cache could not be cleared completely: " + e.Message);
            return false;
        }
    }

    /// <summary>Deletes cached versions of a bundle other than <paramref name="keepHash"/>.</summary>
    internal static void RemoveOtherVersions(string bundleName, string keepHash)
    {
        var folder = Path.Combine(Root, SafeName(bundleName));
        if (!Directory.Exists(folder))
            return;
        foreach (var file in Directory.GetFiles(folder, "*.bundle"))
        {
            if (!string.Equals(Path.GetFileNameWithoutExtension(file), keepHash, StringComparison.OrdinalIgnoreCase))
                TryDelete(file);
        }
    }

    internal static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Could not delete " + path + ": " + e.Message);
        }
    }

    public static bool IsHexHash(string? hash)
    {
        if (hash is null || hash.Length != 64)
            return false;
        foreach (var c in hash)
        {
            if (!char.IsAsciiHexDigit(c))
                return false;
        }
        return true;
    }

    internal static string SafeName(string name)
    {
        if (string.IsNullOrEmpty(name))
            return "_";
        var sb = new StringBuilder(name.Length);
        foreach (var c in name)
            sb.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' ? c : '_');
        var s = sb.ToString();
        return s is "." or ".." ? "_" : s;
    }
}
