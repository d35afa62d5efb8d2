using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Ostrik;

namespace TownHost.App.Demo;

/// <summary>The scene documents shipped in "content/scenes", loadable by name (the file name without ".scene.json").</summary>
public static class ContentScenes
{
    public const string Folder = "content/scenes";
    private const string Suffix = ".scene.json";

    /// <summary>The names of the scene documents of the app's content.</summary>
    public static IEnumerable<string> Names() => Files().Select(static f => Path.GetFileName(f)[..^Suffix.Length]);

    private static IEnumerable<string> Files()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, Folder);
        return Directory.Exists(folder) ? Directory.EnumerateFiles(folder, "*" + Suffix, SearchOption.TopDirectoryOnly) : Enumerable.Empty<string>();
    }

    /// <summary>Registers every scene document of the app's content with the scene manager; returns how many.</summary>
    public static int Register()
    {
        var source = new DocumentSceneSource();
        var n = 0;
        foreach (var file in Files())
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
