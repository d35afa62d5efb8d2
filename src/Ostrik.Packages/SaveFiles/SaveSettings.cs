using System;
using System.IO;

namespace Ostrik.SaveFiles;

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
