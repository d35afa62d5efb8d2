using System;
using System.Diagnostics.CodeAnalysis;
using System.IO;

namespace Ostrik;

/// <summary>
/// The built-in resources: files of the "Resources" folder of the packaged data, loaded by their path below
/// that folder, with or without the file extension. Paths never leave the folder.
/// </summary>
public static class Resources
{
    private static readonly string[] s_textExtensions = { ".txt", ".bytes", ".json", ".xml", ".csv", ".lua" };
    private static string? s_root;

    /// <summary>The resources folder; the packaged data folder's "Resources" unless set (null sets it back).</summary>
    [AllowNull]
    public static string root
    {
        get => s_root ?? Path.Combine(Application.streamingAssetsPath, "Resources");
        set => s_root = string.IsNullOrEmpty(value) ? null : Path.GetFullPath(value);
    }

    /// <summary>The asset at <paramref name="path"/>, or null when there is none of that type.</summary>
    public static T? Load<T>(string path)
        where T : OstrikObject
    {
        if (typeof(T) != typeof(TextAsset) && typeof(T) != typeof(OstrikObject))
            return null;
        var file = Find(path);
        if (file is null)
            return null;
        return new TextAsset(File.ReadAllBytes(file)) { name = Path.GetFileNameWithoutExtension(file) } as T;
    }

    /// <summary>
    /// Lets go of assets nothing refers to any more. Loaded assets here are plain managed objects, so this is a
    /// full garbage collection; the operation is done when it returns.
    /// </summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var op = new AsyncOperation();
        op.Complete();
        return op;
    }

    private static string? Find(string path)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        var baseDir = Path.GetFullPath(root);
        var full = Path.GetFullPath(Path.Combine(baseDir, path.TrimStart('/', '\\')));
        if (!full.StartsWith(baseDir + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return null;
        if (File.Exists(full))
            return full;
        foreach (var ext in s_textExtensions)
        {
            if (File.Exists(full + ext))
                return full + ext;
        }
        return null;
    }
}
