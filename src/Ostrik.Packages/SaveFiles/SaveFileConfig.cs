using System;
using System.IO;

namespace Ostrik.SaveFiles;

/// <summary>
/// The package's settings: the save extension, the default file name and the default password placeholder.
/// The placeholder is read from "SaveFiles/SaveFileSettings.json" in the packaged data folder when that file
/// exists (key "defaultPassword"); it is a placeholder, not a secret: files meant to be private get their own password.
/// </summary>
public static class SaveFileConfig
{
    public const string Extension = ".sav";
    public const string SettingsFile = "SaveFiles/SaveFileSettings.json";

    private static string? s_defaultPassword;

    public static string defaultFileName { get; set; } = "SaveFile" + Extension;

    public static string defaultPassword
    {
        get => s_defaultPassword ??= ReadDefaultPassword();
        set => s_defaultPassword = value;
    }

    [Serializable]
    private sealed class SettingsRecord
    {
        public string defaultPassword = "password";
    }

    private static string ReadDefaultPassword()
    {
        var path = Path.Combine(Application.streamingAssetsPath, SettingsFile);
        try
        {
            if (File.Exists(path))
                return JsonUtility.FromJson<SettingsRecord>(File.ReadAllText(path))?.defaultPassword ?? new SettingsRecord().defaultPassword;
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"{path} could not be read ({e.Message}); the built-in default password placeholder is used.");
        }
        return new SettingsRecord().defaultPassword;
    }

    /// <summary>Reads the settings file again on next use (a new player, another packaged folder).</summary>
    public static void Reset() => s_defaultPassword = null;
}
