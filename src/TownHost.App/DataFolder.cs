using System;
using System.Globalization;
using System.IO;

namespace TownHost.App;

/// <summary>The check the persistent data folder passes before the game starts: a folder, there or creatable, and writable.</summary>
public static class DataFolder
{
    /// <summary>Null when the game can keep its data in <paramref name="path"/>; otherwise why not, in one line.</summary>
    public static string? Problem(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (File.Exists(path))
            return $"{path} is a file, not a folder.";
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"{path} cannot be created: {e.Message}";
        }
        // Permission bits do not tell (root writes anyway, a read-only mount refuses everyone): try it.
        var probe = Path.Combine(path, ".write-check-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{path} is not writable: no file can be created in it" + (e is UnauthorizedAccessException ? " (permission denied)." : ".");
        }
    }
}
