using Ostrik;

namespace TownHost.App.Demo;

/// <summary>
/// The sample town on its own (<c>--scene Town</c>): a small scene whose <see cref="TownSceneLoader"/> starts the
/// asset loader on the packaged data and loads "Assets/Scenes/Town.scene.json" from its bundle, as the game will.
/// </summary>
public static class TownScene
{
    public const string Name = "Town";

    public const string Address = "Assets/Scenes/Town.scene.json";

    public static void Build(Scene scene) => new Scenoid("TownSceneLoader").AddComponent<TownSceneLoader>();
}
