using System;
using System.IO;
using Ostrik;

namespace TownHost.App.Demo;

/// <summary>
/// The demo scene shown until the boot flow takes over, read from "content/scenes/Demo.scene.json": a lit 3D
/// scene of primitives, and a canvas with an image, Chinese and Latin text, a slider and a button that counts
/// its clicks. Its images, meshes and materials are made in code and found by address.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public const string DocumentPath = "content/scenes/Demo.scene.json";

    public const string ChineseText = "欢迎来到小镇";
    public const string LatinText = "Welcome to TownHost";

    /// <summary>The document next to the app (it is copied to the output folder).</summary>
    public static string DocumentFile => Path.Combine(AppContext.BaseDirectory, DocumentPath);

    /// <summary>Builds the scene from its document; a missing or broken document is reported and leaves the scene empty.</summary>
    public static void Build(Scene scene)
    {
        byte[] json;
        try
        {
            json = File.ReadAllBytes(DocumentFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The demo scene '{DocumentPath}' could not be read: {e.Message}");
            return;
        }
        SceneDocument.BuildScene(json, DocumentPath, DemoAssets.Instance);
    }
}
