using System;
using System.IO;
using Ostrik;

namespace TownHost.App.Demo;

/// <summary>The scene documents shipped in "content/scenes", loadable by name (the file name without ".scene.json").</summary>
public static class ContentScenes
{
    public const string Folder = "content/scenes";
    private const string Suffix = ".scene.json";

    /// <summary>Registers every scene document of the app's content with the scene manager; returns how many.</summary>
    public static int Register()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, Folder);
        if (!Directory.Exists(folder))
            return 0;
        var source = new DocumentSceneSource();
        var n = 0;
        foreach (var file in Directory.EnumerateFiles(folder, "*" + Suffix, SearchOption.TopDirectoryOnly))
        {
            var fileName = Path.GetFileName(file);
            try
            {
                source.Add(fileName[..^Suffix.Length], File.ReadAllBytes(file), Folder + "/" + fileName, DemoAssets.Instance);
                n++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"The scene document '{fileName}' could not be read: {e.Message}");
            }
        }
        SceneManager.AddSceneSource(source);
        return n;
    }
}
