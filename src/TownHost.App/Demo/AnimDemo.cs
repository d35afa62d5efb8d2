/*
 * Lays out a fixed scene in code: camera, sun, ground, a bench and a row of six figures along X
 * that share one animator controller. Build makes the scenery, resolves the controller and calls
 * Figure for each resident, which builds the body, places it and copies its settings into an
 * AnimDemoActions component. That component then feeds speed, sitting and waves to the animator as
 * the scene runs. The walkers stay in place because their transforms are set once and the speed
 * goes only to the animator.
 */
using Ostrik;

namespace TownHost.App.Demo;

/// <summary>
/// The residents' animations side by side (<c>--scene AnimDemo</c>): a resident standing, three walking in place at
/// 0.7, 1.4 and 2.6 metres a second, one sitting on a bench, and one waving every few seconds (the last two also
/// wave, on the gesture layer, over their other motion).
/// </summary>
public static class AnimDemo
{
    public const string Name = "AnimDemo";

    /// <summary>
    /// The folder resolver strips "Assets/Animations/" to find the file under content/animations
    /// and picks the parser by the ".controller.json" ending, so both must stay. NavDemo loads its
    /// controller by this constant too.
    /// </summary>
    public const string ControllerAddress = "Assets/Animations/Resident/Resident.controller.json";

    public static void Build(Scene scene)
    {
        var camera = new Scenoid("Main Camera") { tag = "MainCamera" };
        camera.transform.SetPositionAndRotation(new Vector3(0f, 1.9f, -5.6f), Quaternion.Euler(11f, 0f, 0f));
        var cam = camera.AddComponent<Camera>();
        cam.fieldOfView = 42f;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.62f, 0.8f, 0.95f);
        var sun = new Scenoid("Sun");
        sun.transform.rotation = Quaternion.Euler(50f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.intensity = 0.95f;

        var ground = Primitives.Create(PrimitiveType.Plane);
        ground.name = "Ground";
        ground.transform.localScale = new Vector3(2f, 1f, 1.4f);
        ground.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.standard) { color = new Color(0.55f, 0.75f, 0.45f) };
        var bench = Primitives.Create(PrimitiveType.Cube);
        bench.name = "Bench";
        bench.transform.position = new Vector3(2.2f, 0.35f, 0.05f);
        bench.transform.localScale = new Vector3(0.9f, 0.1f, 0.42f);
        var wood = new Material(Shader.standard) { color = new Color(0.6f, 0.38f, 0.2f) };
        bench.GetComponent<MeshRenderer>()!.sharedMaterial = wood;
        foreach (var side in new[] { -0.38f, 0.38f })
        {
            var leg = Primitives.Create(PrimitiveType.Cube);
            leg.name = "BenchLeg";
            // Legs 0.3 high centred at 0.15 reach from the ground to 0.30, the underside of the
            // seat (0.35 less half of 0.1), so a change to the seat's height must be matched here.
            leg.transform.position = new Vector3(2.2f + side, 0.15f, 0.05f);
            leg.transform.localScale = new Vector3(0.08f, 0.3f, 0.34f);
            leg.GetComponent<MeshRenderer>()!.sharedMaterial = wood;
        }

        // Null when the document cannot be loaded or is no controller; the figures are still
        // built, only without one.
        var controller = AnimationFolderAssets.Instance.Resolve(ControllerAddress, typeof(RuntimeAnimatorController)) as RuntimeAnimatorController;
        Figure("Standing", -3.3f, 180f, new ResidentFigure.Colors(new Color(0.85f, 0.3f, 0.3f), new Color(0.25f, 0.3f, 0.5f), Skin, new Color(0.35f, 0.22f, 0.12f), false), controller, 0f);
        Figure("Stroll", -2.0f, 115f, new ResidentFigure.Colors(new Color(0.3f, 0.55f, 0.85f), new Color(0.3f, 0.3f, 0.35f), Skin, new Color(0.9f, 0.8f, 0.3f), true), controller, 0.7f);
        Figure("Walk", -0.7f, 110f, new ResidentFigure.Colors(new Color(0.95f, 0.7f, 0.2f), new Color(0.25f, 0.35f, 0.3f), Skin, new Color(0.2f, 0.15f, 0.1f), false), controller, 1.4f);
        Figure("Hurry", 0.6f, 110f, new ResidentFigure.Colors(new Color(0.5f, 0.75f, 0.4f), new Color(0.4f, 0.3f, 0.25f), Skin, new Color(0.85f, 0.25f, 0.25f), true), controller, 2.6f);
        Figure("Sitting", 2.2f, 180f, new ResidentFigure.Colors(new Color(0.7f, 0.45f, 0.8f), new Color(0.3f, 0.3f, 0.45f), Skin, new Color(0.55f, 0.35f, 0.2f), false), controller, 0f, sit: true, waveEvery: 5f, firstWave: 3.2f);
        Figure("Waving", 3.4f, 200f, new ResidentFigure.Colors(new Color(0.95f, 0.55f, 0.65f), new Color(0.25f, 0.25f, 0.3f), Skin, new Color(0.3f, 0.5f, 0.8f), true), controller, 0f, waveEvery: 3f, firstWave: 0.3f);
    }

    private static readonly Color Skin = new(0.96f, 0.8f, 0.66f);

    private static void Figure(string name, float x, float yaw, ResidentFigure.Colors colors, RuntimeAnimatorController? controller, float speed, bool sit = false, float waveEvery = 0f, float firstWave = 0f)
    {
        var figure = ResidentFigure.Build(name, colors, controller);
        // A sitter is set 0.15 back so that it is over the bench, whose depth runs from -0.16 to
        // 0.26.
        figure.transform.SetPositionAndRotation(new Vector3(x, 0f, sit ? 0.15f : 0f), Quaternion.Euler(0f, yaw, 0f));
        var actions = figure.AddComponent<AnimDemoActions>();
        actions.moveSpeed = speed;
        actions.sit = sit;
        actions.waveEvery = waveEvery;
        // Compared with Time.time, so this is a moment in game time and not a delay: 3.2 with an
        // interval of 5 waves at about 3.2, then 8.2. It has no effect while waveEvery is 0.
        actions.nextWave = firstWave;
    }
}
