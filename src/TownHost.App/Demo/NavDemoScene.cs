using System;
using System.IO;
using Ostrik;

namespace TownHost.App.Demo;

/// <summary>
/// The navigation demo (<c>--scene NavDemo</c>, with <c>--nav-debug</c> to see the mesh and the paths): the
/// plaza of "content/scenes/NavDemo.scene.json", whose navigation surface the content build baked, and a
/// <see cref="NavDemo"/> that sends a dozen residents about it.
/// </summary>
public static class NavDemoScene
{
    public const string Name = "NavDemo";

    public const string DocumentPath = "content/scenes/NavDemo.scene.json";

    public static void Build(Scene scene)
    {
        byte[] json;
        try
        {
            json = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, DocumentPath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The navigation demo '{DocumentPath}' could not be read: {e.Message}");
            return;
        }
        SceneDocument.BuildScene(json, DocumentPath, DemoAssets.Instance);
        new Scenoid("NavDemo").AddComponent<NavDemo>();
    }
}
