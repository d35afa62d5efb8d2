/*
 * Builds the demo scene and then adds a grid of cubes and a block of UI cells to it. The cube
 * count is a parameter, while the number of UI cells stays the same whatever the caller passes.
 */
using Ostrik;
using Ostrik.UI;
using TownHost.App.Demo;

namespace Render.Benchmarks;

/// <summary>The demo scene scaled up: 1,000 more cubes in a grid and 300 more UI elements (images and labels).</summary>
public static class BenchScene
{
    public const string Name = "DemoBench";
    public const int Cubes = 1000;
    public const int UIElements = 300;

    public static void Build(Scene scene) => Build(scene, Cubes);

    /// <summary>The scene with <paramref name="cubes"/> cubes instead of 1,000.</summary>
    public static void Build(Scene scene, int cubes)
    {
        DemoScene.Build(scene);
        var material = new Material(Shader.standard) { color = new Color(0.8f, 0.5f, 0.3f) };
        for (var i = 0; i < cubes; i++)
        {
            var cube = Primitives.Create(PrimitiveType.Cube);
            // Rows of 40 along x from -20 to 19, with 1.2 between rows in z: cube 45 lands at x =
            // -15, z = -3.8.
            cube.transform.position = new Vector3(i % 40 - 20, 0.25f, i / 40 * 1.2f - 5f);
            cube.transform.localScale = Vector3.one * 0.4f;
            cube.GetComponent<MeshRenderer>()!.sharedMaterial = material;
        }
        // The canvas comes from the demo scene, so that has to be built first.
        var canvas = (RectTransform)Scenoid.Find("Canvas")!.transform;
        var sprite = DemoArt.BadgeSprite();
        for (var i = 0; i < UIElements; i++)
        {
            var s = Scenoid.CreateWithRect("cell" + i);
            var rt = (RectTransform)s.transform;
            rt.SetParent(canvas, false);
            rt.anchorMin = rt.anchorMax = new Vector2(0, 0);
            rt.sizeDelta = new Vector2(50, 50);
            // Twenty cells to a row, 52 apart, anchored to the canvas's lower left corner: cell
            // 299 sits at (1028, 1428).
            rt.anchoredPosition = new Vector2(40 + i % 20 * 52, 700 + i / 20 * 52);
            // Every third cell is a label, which makes 100 labels and 200 images, and the labels
            // alternate between a Chinese and a Latin prefix.
            if (i % 3 == 0)
            {
                var t = s.AddComponent<Text>();
                t.text = i % 2 == 0 ? "镇" + i : "T" + i;
                t.fontSize = 24;
            }
            else
            {
                s.AddComponent<Image>().sprite = sprite;
            }
        }
    }
}
