using System;
using System.IO;

namespace Ostrik.SaveFiles;

/// <summary>Where a save file lives.</summary>
public enum SaveLocation
{
    /// <summary>A file in the persistent data folder.</summary>
    File = 0,

    /// <summary>An entry of the engine's preference store.</summary>
    PlayerPrefs = 1,

    /// <summary>A stream in memory, gone when the process ends.</summary>
    InternalMS = 2,

    /// <summary>A file of the packaged data folder, read-only.</summary>
    Resources = 3,

    /// <summary>A copy in memory of a file, read once and written back only on request.</summary>
    Cache = 4,
}

public enum SaveEncryption
{
    None = 0,
    AES = 1,
}

public enum SaveCompression
{
    None = 0,
    Gzip = 1,
}

/// <summary>How one save file is stored: path, location, encryption and compression.</summary>
public sealed class SaveSettings
{
    private static SaveSettings? s_default;

    public SaveSettings()
    {
        path = SaveFileConfig.defaultFileName;
        encryptionPassword = SaveFileConfig.defaultPassword;
    }

    /// <summary>A copy of <paramref name="other"/> with another path.</summary>
    public SaveSettings(string path, SaveSettings other)
    {
        ArgumentNullException.ThrowIfNull(other);
        this.path = path;
        location = other.location;
        encryptionType = other.encryptionType;
        encryptionPassword = other.encryptionPassword;
        compressionType = other.compressionType;
    }

    /// <summary>The settings every call without its own settings uses; changing them changes them for all.</summary>
    public static SaveSettings defaultSettings => s_default ??= new SaveSettings();

    /// <summary>Forgets the default settings (a new player started).</summary>
    public static void ResetDefault() => s_default = null;

    /// <summary>The file's path, relative to its location's folder (or absolute for files).</summary>
    public string path;

    public SaveLocation location = SaveLocation.File;
    public SaveEncryption encryptionType = SaveEncryption.None;
    public string encryptionPassword;
    public SaveCompression compressionType = SaveCompression.None;

    /// <summary>The path with the location's folder: the persistent folder for files and cached files, the packaged folder for resources.</summary>
    public string FullPath => location switch
    {
        SaveLocation.File or SaveLocation.Cache => Path.IsPathRooted(path) ? path : Path.Combine(Application.persistentDataPath, path),
        SaveLocation.Resources => Path.Combine(Application.streamingAssetsPath, path),
        _ => path,
    };

    public override string ToString() => $"{location}:{path}";
}
