namespace Ostrik;

/// <summary>
/// Something that can build a scene by name: an in-memory builder in tests and code, or the JSON scene
/// documents of the content. New scene objects created inside <see cref="Build"/> join the scene being built;
/// their lifecycle calls run once the whole scene exists.
/// </summary>
public interface ISceneSource
{
    /// <summary>True when this source knows the scene.</summary>
    bool HasScene(string sceneName);

    /// <summary>Creates the scene's objects. Runs on the main thread, inside the scene load.</summary>
    void Build(string sceneName, Scene scene);
}
