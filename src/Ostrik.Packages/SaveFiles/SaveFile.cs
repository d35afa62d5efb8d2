using System;
using System.Collections.Generic;
using System.IO;

namespace Ostrik.SaveFiles;

/// <summary>
/// Keyed values (doubles, strings, byte arrays) in save files. Each call names its settings (or uses the
/// default ones). Writes to files are atomic: the new file is written beside the old one and renamed over
/// it, so a crash leaves either the old file or the new one. Errors (a wrong password, a damaged file, a
/// read-only location) are thrown as <see cref="SaveFileException"/>; a missing key is not an error.
/// Main thread only.
/// </summary>
public static class SaveFile
{
    private static readonly Dictionary<string, byte[]> s_memory = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, SaveData> s_cache = new(StringComparer.Ordinal);

    /// <summary>Runs between writing the temporary file and renaming it into place (tests simulate a crash here).</summary>
    internal static Action<string>? beforeCommit;

    static SaveFile()
    {
        Player.Resetting += Reset;
    }

    /// <summary>Drops the in-memory files and caches and the default settings (a new player started).</summary>
    public static void Reset()
    {
        s_memory.Clear();
        s_cache.Clear();
        SaveSettings.ResetDefault();
        SaveFileConfig.Reset();
    }

    private static SaveSettings Of(SaveSettings? settings) => settings ?? SaveSettings.defaultSettings;

    public static void Save(string key, double value, SaveSettings? settings = null) => Put(key, value, settings);

    public static void Save(string key, string value, SaveSettings? settings = null) => Put(key, value ?? string.Empty, settings);

    public static void Save(string key, byte[] value, SaveSettings? settings = null) => Put(key, (byte[])(value ?? Array.Empty<byte>()).Clone(), settings);

    public static double Load(string key, double defaultValue, SaveSettings? settings = null) =>
        Read(Of(settings)).TryGet(key, out var v) && v is double d ? d : defaultValue;

    public static string? Load(string key, string? defaultValue, SaveSettings? settings = null) =>
        Read(Of(settings)).TryGet(key, out var v) && v is string s ? s : defaultValue;

    public static byte[]? Load(string key, byte[]? defaultValue, SaveSettings? settings = null) =>
        Read(Of(settings)).TryGet(key, out var v) && v is byte[] b ? (byte[])b.Clone() : defaultValue;

    public static bool KeyExists(string key, SaveSettings? settings = null) => Read(Of(settings)).Has(key);

    public static void DeleteKey(string key, SaveSettings? settings = null)
    {
        var s = Of(settings);
        var data = Read(s);
        if (data.Remove(key))
            Write(s, data);
    }

    /// <summary>The file's keys in the order they were first saved (empty when there is no file).</summary>
    public static string[] GetKeys(SaveSettings? settings = null)
    {
        var keys = Read(Of(settings)).Keys;
        var result = new string[keys.Count];
        for (var i = 0; i < keys.Count; i++)
            result[i] = keys[i];
        return result;
    }

    /// <summary>Whether the file exists; for the cache location, whether it is in the cache.</summary>
    public static bool FileExists(SaveSettings? settings = null)
    {
        var s = Of(settings);
        return s.location switch
        {
            SaveLocation.File or SaveLocation.Resources => File.Exists(s.FullPath),
            SaveLocation.PlayerPrefs => PlayerPrefs.HasKey(s.path),
            SaveLocation.InternalMS => s_memory.ContainsKey(s.path),
            _ => s_cache.ContainsKey(s.FullPath),
        };
    }

    /// <summary>Deletes the file of the settings (for the cache location, the cached copy).</summary>
    public static void DeleteFile(SaveSettings? settings = null)
    {
        var s = Of(settings);
        switch (s.location)
        {
            case SaveLocation.File:
                if (File.Exists(s.FullPath))
                    File.Delete(s.FullPath);
                break;
            case SaveLocation.PlayerPrefs:
                PlayerPrefs.DeleteKey(s.path);
                break;
            case SaveLocation.InternalMS:
                s_memory.Remove(s.path);
                break;
            case SaveLocation.Cache:
                s_cache.Remove(s.FullPath);
                break;
            default:
                throw new SaveFileException($"{s.path} is a packaged resource and cannot be deleted.");
        }
    }

    /// <summary>Deletes the file at <paramref name="filePath"/> with the other settings of <paramref name="settings"/>.</summary>
    public static void DeleteFile(string filePath, SaveSettings? settings = null) => DeleteFile(new SaveSettings(filePath, Of(settings)));

    /// <summary>The save files (names ending in the save extension) of a folder of the location, by full path.</summary>
    public static string[] GetFiles(string folder, SaveSettings? settings = null)
    {
        var s = Of(settings);
        var result = new List<string>();
        switch (s.location)
        {
            case SaveLocation.File or SaveLocation.Resources:
                var full = Path.IsPathRooted(folder) ? folder : Path.Combine(s.location == SaveLocation.File ? Application.persistentDataPath : Application.streamingAssetsPath, folder);
                if (Directory.Exists(full))
                {
                    foreach (var f in Directory.GetFiles(full))
                    {
                        if (f.EndsWith(SaveFileConfig.Extension, StringComparison.Ordinal))
                            result.Add(f);
                    }
                }
                break;
            case SaveLocation.Cache:
                foreach (var path in s_cache.Keys)
                {
                    if (string.Equals(Path.GetDirectoryName(path), Path.GetFullPath(folder), StringComparison.Ordinal))
                        result.Add(path);
                }
                break;
            case SaveLocation.InternalMS:
                foreach (var path in s_memory.Keys)
                {
                    if (string.Equals(Path.GetDirectoryName(path) ?? string.Empty, folder.TrimEnd('/'), StringComparison.Ordinal))
                        result.Add(path);
                }
                break;
        }
        result.Sort(StringComparer.Ordinal);
        return result.ToArray();
    }

    /// <summary>Reads the settings' file from storage into the cache, replacing a cached copy (an empty file when there is none).</summary>
    public static void CacheFile(SaveSettings? settings = null)
    {
        var s = Of(settings);
        s_cache[s.FullPath] = ReadStored(new SaveSettings(s.path, s) { location = SaveLocation.File });
    }

    /// <summary>Writes a cached file to storage; nothing when the file is not in the cache.</summary>
    public static void StoreCachedFile(SaveSettings? settings = null)
    {
        var s = Of(settings);
        if (s_cache.TryGetValue(s.FullPath, out var data))
            WriteStored(new SaveSettings(s.path, s) { location = SaveLocation.File }, data);
    }

    public static bool IsFileCached(SaveSettings? settings = null) => s_cache.ContainsKey(Of(settings).FullPath);

    private static void Put(string key, object value, SaveSettings? settings)
    {
        ArgumentNullException.ThrowIfNull(key);
        var s = Of(settings);
        var data = Read(s);
        data.Set(key, value);
        Write(s, data);
    }

    private static SaveData Read(SaveSettings s)
    {
        if (s.location != SaveLocation.Cache)
            return ReadStored(s);
        if (!s_cache.TryGetValue(s.FullPath, out var data))
            s_cache[s.FullPath] = data = ReadStored(new SaveSettings(s.path, s) { location = SaveLocation.File });
        return data;
    }

    private static void Write(SaveSettings s, SaveData data)
    {
        // A cached file changes in memory only, until it is stored.
        if (s.location != SaveLocation.Cache)
            WriteStored(s, data);
    }

    private static SaveData ReadStored(SaveSettings s)
    {
        byte[]? bytes = s.location switch
        {
            SaveLocation.File or SaveLocation.Resources or SaveLocation.Cache => File.Exists(s.FullPath) ? File.ReadAllBytes(s.FullPath) : null,
            SaveLocation.PlayerPrefs => PlayerPrefs.HasKey(s.path) ? FromBase64(PlayerPrefs.GetString(s.path), s.path) : null,
            _ => s_memory.GetValueOrDefault(s.path),
        };
        return bytes is null ? new SaveData() : SaveData.Decode(bytes, s, s.FullPath);
    }

    private static byte[] FromBase64(string text, string where)
    {
        try
        {
            return Convert.FromBase64String(text);
        }
        catch (FormatException e)
        {
            throw new SaveFileException($"{where} in the preference store is damaged.", e);
        }
    }

    private static void WriteStored(SaveSettings s, SaveData data)
    {
        var bytes = data.Encode(s);
        switch (s.location)
        {
            case SaveLocation.File or SaveLocation.Cache:
                WriteAtomically(s.FullPath, bytes);
                break;
            case SaveLocation.PlayerPrefs:
                PlayerPrefs.SetString(s.path, Convert.ToBase64String(bytes));
                PlayerPrefs.Save();
                break;
            case SaveLocation.InternalMS:
                s_memory[s.path] = bytes;
                break;
            default:
                throw new SaveFileException($"{s.path} is a packaged resource and cannot be written.");
        }
    }

    private static void WriteAtomically(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var tmp = path + ".tmp";
        using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            f.Write(bytes);
            f.Flush(flushToDisk: true);
        }
        beforeCommit?.Invoke(path);
        File.Move(tmp, path, overwrite: true);
    }
}
