/*
 * Keeps preferences in memory as JSON elements, loaded from disk on first use and written back
 * only by Save. Setters and deletes change the dictionary and mark it dirty; getters convert the
 * stored kind or fall back to the caller's default. Reset drops the memory copy, so unsaved
 * changes are lost and the next access reads the file again.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text.Json;

namespace Ostrik;

/// <summary>
/// The preference store: int, float and string values by key, kept in a JSON file in the persistent
/// folder. <see cref="Save"/> writes a temporary file and renames it over the old one, so a crash never
/// leaves a half-written store. Main thread only.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "playerprefs.json";

    /// <summary>
    /// Null means not loaded yet, which differs from loaded but empty.
    /// </summary>
    private static Dictionary<string, JsonElement>? s_values;
    private static bool s_dirty;

    /// <summary>
    /// Worked out on each use, so a persistentDataPath changed after loading sends the next Save to
    /// the new folder.
    /// </summary>
    private static string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    internal static void Reset()
    {
        s_values = null;
        s_dirty = false;
    }

    private static Dictionary<string, JsonElement> Values => s_values ??= Load();

    private static Dictionary<string, JsonElement> Load()
    {
        var path = FilePath;
        if (!File.Exists(path))
            return new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        try
        {
            var json = File.ReadAllText(path);
            var loaded = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(json);
            // A file holding just the JSON literal null deserializes to a null reference, treated
            // here as an empty store.
            return loaded is null
                ? new Dictionary<string, JsonElement>(StringComparer.Ordinal)
                : new Dictionary<string, JsonElement>(loaded, StringComparer.Ordinal);
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            // The unreadable file stays on disk until a later change is saved over it.
            Debug.LogWarning($"Preferences at {path} could not be read ({e.Message}); starting empty.");
            return new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        }
    }

    private static void Set(string key, JsonElement value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Going through Values loads the file first, so saving one new key keeps the stored ones.
        Values[key] = value;
        s_dirty = true;
    }

    public static void SetInt(string key, int value) => Set(key, JsonSerializer.SerializeToElement(value));

    /// <summary>
    /// Widening to double is exact, so GetFloat's cast back returns the same float.
    /// </summary>
    public static void SetFloat(string key, float value) => Set(key, JsonSerializer.SerializeToElement((double)value));

    public static void SetString(string key, string value) => Set(key, JsonSerializer.SerializeToElement(value ?? string.Empty));

    public static int GetInt(string key, int defaultValue = 0)
    {
        if (!Values.TryGetValue(key, out var v))
            return defaultValue;
        // A stored 2.9 is not an int32, so it goes through double and truncates to 2; a string
        // gives the default.
        return v.ValueKind switch
        {
            JsonValueKind.Number when v.TryGetInt32(out var i) => i,
            JsonValueKind.Number => (int)v.GetDouble(),
            _ => defaultValue,
        };
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        if (!Values.TryGetValue(key, out var v) || v.ValueKind != JsonValueKind.Number)
            return defaultValue;
        return (float)v.GetDouble();
    }

    public static string GetString(string key, string defaultValue = "")
    {
        if (!Values.TryGetValue(key, out var v))
            return defaultValue;
        // A number comes back as its JSON text, so SetInt with 7 reads as "7".
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString() ?? defaultValue,
            JsonValueKind.Number => v.GetRawText(),
            _ => defaultValue,
        };
    }

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static void DeleteKey(string key)
    {
        // Removing an absent key leaves the store clean, so Save can still skip the write.
        if (Values.Remove(key))
            s_dirty = true;
    }

    public static void DeleteAll()
    {
        Values.Clear();
        s_dirty = true;
    }

    /// <summary>Writes the store to disk if it changed since the last save.</summary>
    public static void Save()
    {
        if (!s_dirty || s_values is null)
            return;
        var path = FilePath;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // The temporary file sits beside the target, so the move is a rename within one
            // folder.
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(s_values, JsonOptions));
            File.Move(tmp, path, overwrite: true);
            // Cleared only after the move succeeds; a failed save stays dirty and the next Save
            // tries again.
            s_dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "Preferences could not be saved to {0}: {1}", path, e.Message));
        }
    }

    private static readonly JsonSerializerOptions JsonOptions = new() { WriteIndented = true };
}
