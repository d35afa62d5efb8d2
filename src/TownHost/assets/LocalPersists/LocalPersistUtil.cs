/*
 * Maps integer handles to SaveSettings objects and forwards each script call to the save package
 * with the settings of its handle. The load, save and key calls go through Of, which creates
 * missing settings on the spot, so scripts need no opening call. With location Cache the data is
 * worked on in a cached copy, which this class writes back only through StoreCacheFile and
 * StoreAllCachedFiles, so one of them must run for changes to be kept. SetSettings changes the
 * stored object in place, and later calls on that handle see the change.
 */
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using Brindor.Utils;
using Ostrik;
using Ostrik.SaveFiles;

namespace AssetModules.LocalPersists;

/// <summary>
/// Save files for the scripts, one per setting handle: handle 0 is the package's default file, any other
/// handle gets a copy of the default settings whose file is named after the handle (or a given name).
/// Errors of the package reach the caller. Main thread only.
/// </summary>
public static class LocalPersistUtil
{
    public const int hDefaultSetting = 0;

    /// <summary>
    /// A plain dictionary with no lock, shared by all the methods here.
    /// </summary>
    private static readonly Dictionary<int, SaveSettings> _settings = new(4);

    static LocalPersistUtil()
    {
        // Forgets the handles on a reset, so a later call builds its settings again instead of
        // reusing ones from before.
        Player.Resetting += _settings.Clear;
    }

    /// <summary>The handle's settings, created with <paramref name="fileName"/> if the handle is new (a known handle ignores the name).</summary>
    public static SaveSettings addSaveSetting(int hSetting, string? fileName)
    {
        if (_settings.TryGetValue(hSetting, out var known))
            return known;
        SaveSettings settings;
        if (hSetting == hDefaultSetting)
        {
            settings = SaveSettings.defaultSettings;
        }
        else
        {
            // With extension ".sav" and handle 3, a default path of "data.sav" or of plain "data"
            // both give "data_3.sav"; the suffix goes before the extension so that the sweep in
            // DeleteAllSaveFiles still matches the file.
            var defaults = SaveSettings.defaultSettings;
            var name = fileName ?? hSetting.ToString(CultureInfo.InvariantCulture);
            var path = defaults.path;
            var ext = SaveFileConfig.Extension;
            path = path.EndsWith(ext, System.StringComparison.Ordinal)
                ? path[..^ext.Length] + "_" + name + ext
                : path + "_" + name + ext;
            settings = new SaveSettings(path, defaults);
        }
        // Runs before the handle is stored: if caching throws, the handle stays unknown and the
        // next call tries again.
        if (settings.location == SaveLocation.Cache)
            SaveFile.CacheFile(settings);
        _settings[hSetting] = settings;
        return settings;
    }

    /// <summary>
    /// With create false an unknown handle gives null and the map is left untouched, which
    /// StoreAllCachedFiles relies on.
    /// </summary>
    public static SaveSettings? getOrAddSaveSettings(int hSetting, bool create)
    {
        if (_settings.TryGetValue(hSetting, out var s))
            return s;
        return create ? addSaveSetting(hSetting, null) : null;
    }

    private static SaveSettings Of(int hSetting) => getOrAddSaveSettings(hSetting, true)!;

    public static void SaveNumber(int hSetting, string key, double number) => SaveFile.Save(key, number, Of(hSetting));

    public static void SaveString(int hSetting, string key, string value) => SaveFile.Save(key, value, Of(hSetting));

    public static void SaveByteArray(int hSetting, string key, byte[] value) => SaveFile.Save(key, value, Of(hSetting));

    public static double LoadNumber(int hSetting, string key, double defaultNumber) => SaveFile.Load(key, defaultNumber, Of(hSetting));

    public static string? LoadString(int hSetting, string key, string? defaultValue) => SaveFile.Load(key, defaultValue, Of(hSetting));

    public static byte[]? LoadByteArray(int hSetting, string key, byte[]? defaultValue) => SaveFile.Load(key, defaultValue, Of(hSetting));

    public static string? GetFirstKey(int hSetting)
    {
        // A missing file gives null, the same answer as a file without keys.
        var s = Of(hSetting);
        if (!SaveFile.FileExists(s))
            return null;
        var keys = SaveFile.GetKeys(s);
        return keys.Length > 0 ? keys[0] : null;
    }

    public static bool HasKey(int hSetting, string key)
    {
        var s = Of(hSetting);
        EnsureCached(s);
        return SaveFile.KeyExists(key, s);
    }

    public static void DeleteKey(int hSetting, string key)
    {
        var s = Of(hSetting);
        EnsureCached(s);
        SaveFile.DeleteKey(key, s);
    }

    /// <summary>
    /// SetSettings can switch a handle to Cache without loading anything, so the key calls load the
    /// file here first when it is not there yet.
    /// </summary>
    private static void EnsureCached(SaveSettings s)
    {
        if (s.location == SaveLocation.Cache && !SaveFile.FileExists(s))
            SaveFile.CacheFile(s);
    }

    public static void DeleteFile(string filePath) => SaveFile.DeleteFile(filePath, SaveSettings.defaultSettings);

    /// <summary>Deletes every save file of the default folder (what the package lists, then every file with the save extension).</summary>
    public static void DeleteAllSaveFiles()
    {
        var defaults = SaveSettings.defaultSettings;
        var folder = Path.GetDirectoryName(defaults.FullPath) ?? string.Empty;
        var files = SaveFile.GetFiles(folder, defaults);
        for (var i = 0; i < files.Length; i++)
        {
            var path = PathUtil.ReplaceSlash(files[i]);
            Debug.LogFormat("[{0}] Delete Save File: {1}", i, path);
            SaveFile.DeleteFile(path, defaults);
        }
        // For a location other than File the folder is taken as relative to the persistent data
        // path: "saves" becomes that path plus "/saves".
        var sweep = defaults.location == SaveLocation.File ? folder : Application.persistentDataPath + "/" + folder;
        if (string.IsNullOrEmpty(sweep) || !Directory.Exists(sweep))
            return;
        var i2 = 0;
        // Looks at the top level of the folder only, and the extension must match in case too.
        foreach (var file in Directory.GetFiles(sweep))
        {
            if (!file.EndsWith(SaveFileConfig.Extension, System.StringComparison.Ordinal))
                continue;
            var full = PathUtil.ReplaceSlash(Path.GetFullPath(file));
            Debug.LogFormat("[{0}] Delete Persist File: {1}", i2++, full);
            File.Delete(file);
        }
    }

    /// <summary>Configures the handle's file: path if given, AES with the password (or none), gzip for 1, and a location 0 to 4.</summary>
    public static void SetSettings(int hSetting, string? filePath, string? password, int compressType, int location)
    {
        var s = Of(hSetting);
        if (!string.IsNullOrEmpty(filePath))
            s.path = filePath;
        // An empty password also puts the default password back, so none from an earlier call
        // lingers.
        if (string.IsNullOrEmpty(password))
        {
            s.encryptionType = SaveEncryption.None;
            s.encryptionPassword = SaveFileConfig.defaultPassword;
        }
        else
        {
            s.encryptionType = SaveEncryption.AES;
            s.encryptionPassword = password;
        }
        s.compressionType = compressType == 1 ? SaveCompression.Gzip : SaveCompression.None;
        // Any other number, such as -1, keeps the current location.
        if (location is >= 0 and <= 4)
            s.location = (SaveLocation)location;
    }

    public static void StoreCacheFile(int hSetting)
    {
        // Asks without creating, so storing an unknown handle does nothing.
        var s = getOrAddSaveSettings(hSetting, false);
        if (s is not null && s.location == SaveLocation.Cache && SaveFile.IsFileCached(s))
            SaveFile.StoreCachedFile(s);
    }

    public static void StoreAllCachedFiles()
    {
        // Safe to enumerate the live keys because StoreCacheFile never adds a handle.
        foreach (var h in _settings.Keys)
            StoreCacheFile(h);
    }

    public static void LoadCacheFile(int hSetting)
    {
        // Unlike EnsureCached, this calls CacheFile even if a cached copy exists.
        var s = Of(hSetting);
        if (s.location == SaveLocation.Cache)
            SaveFile.CacheFile(s);
    }
}
