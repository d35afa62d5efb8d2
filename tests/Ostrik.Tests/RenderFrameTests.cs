/*
 * Builds small scenes, steps the player and reads back the frame prepared for the backend: views,
 * draws, batches, canvases, lights and debug lines. A view does not hold its draws or canvases
 * itself but a start and a count into lists shared by the frame, so DrawnBy slices out the draws
 * of one camera and turns them into names. The frame shows the scene as of the last step, so
 * objects have to be set up before it and assertions come after.
 */
using System.Linq;
using Ostrik.Testing;
using Ostrik.UI;

namespace Ostrik.Tests;

/// <summary>The frame the engine prepares for the backend: it runs headless, so what a camera would draw shows here.</summary>
public sealed class RenderFrameTests : System.IDisposable
{
    private readonly TestPlayer _player = new();

    public RenderFrameTests()
    {
        // Fixes the screen size so that viewport rectangles have predictable pixel values.
        Screen.SetSize(800, 600);
    }

    public void Dispose() => _player.Dispose();

    private RenderFrame Frame => _player.Player.Frame;

    private static Camera NewCamera(string name, float depth = 0f)
    {
        var camera = new Scenoid(name).AddComponent<Camera>();
        camera.depth = depth;
        return camera;
    }

    private static MeshRenderer Cube(string name, Vector3 position, Material? material = null, int layer = 0)
    {
        var cube = Primitives.Create(PrimitiveType.Cube);
        cube.name = name;
        cube.layer = layer;
        cube.transform.position = position;
        var renderer = cube.GetComponent<MeshRenderer>()!;
        // Goes through sharedMaterial so that cubes given the same material refer to one instance;
        // null leaves the material the primitive came with.
        if (material is not null)
            renderer.sharedMaterial = material;
        return renderer;
    }

    private string[] DrawnBy(in CameraView view) =>
        Frame.Draws.Slice(view.drawStart, view.drawCount).ToArray().Select(d => d.renderer.name).ToArray();

    [Fact]
    public void A_camera_draws_what_its_culling_mask_and_view_frustum_let_through()
    {
        var camera = NewCamera("eye");
        // All layers except 3, so the last cube is hidden although it stands in plain view.
        camera.cullingMask = ~(1 << 3);
        Cube("ahead", new Vector3(0, 0, 5));
        Cube("behind", new Vector3(0, 0, -5));
        Cube("far left", new Vector3(-50, 0, 5));
        Cube("beyond the far plane", new Vector3(0, 0, 2000));
        Cube("hidden layer", new Vector3(0, 0, 6), layer: 3);

        _player.Step();

        var view = Assert.Single(Frame.Views.ToArray());
        Assert.Equal(new[] { "ahead" }, DrawnBy(view));
        // Counts the cubes behind, far left and beyond the far plane. The one dropped by the layer
        // mask is not included.
        Assert.Equal(3, Frame.culledCount);
        // Moving back by 5 cancels the position of the "ahead" cube, so identity proves that the
        // draw carries that cube's own matrix.
        Assert.Equal(Matrix4x4.identity, Frame.Draws[0].localToWorld * Matrix4x4.Translate(new Vector3(0, 0, -5)));
        Assert.Equal(camera.worldToCameraMatrix, view.view);
        Assert.Equal(camera.projectionMatrix, view.projection);
    }

    [Fact]
    public void Draws_go_by_queue_and_sorting_order_with_transparent_ones_far_to_near()
    {
        NewCamera("eye");
        var glass = new Material(Shader.standard) { renderQueue = 3000 };
        Cube("opaque", new Vector3(0, 0, 9));
        Cube("glass near", new Vector3(0, 0, 4), glass);
        Cube("glass far", new Vector3(0, 0, 8), glass);
        var front = Cube("glass nearest, drawn last by its order", new Vector3(0, 0, 3), glass);
        var back = Cube("glass far, drawn first by its order", new Vector3(1, 0, 7), glass);
        // Queue outranks sorting order, which outranks distance. The -1 cube still follows the
        // opaque one, yet it precedes the glass at z = 8 although it is nearer at z = 7.
        front.sortingOrder = 1;
        back.sortingOrder = -1;

        _player.Step();

        Assert.Equal(new[]
        {
            "opaque",
            "glass far, drawn first by its order",
            "glass far",
            "glass near",
            "glass nearest, drawn last by its order",
        }, DrawnBy(Frame.Views[0]));
    }

    [Fact]
    public void Opaque_draws_are_grouped_into_one_batch_per_texture_and_the_order_holds_from_frame_to_frame()
    {
        NewCamera("eye");
        var brick = new Material(Shader.standard) { mainTexture = new Texture2D(4, 4) };
        var wood = new Material(Shader.standard) { mainTexture = new Texture2D(4, 4) };
        // The two materials alternate, so drawing in creation order would need six batches of one;
        // grouping by texture gives two batches of three.
        for (var i = 0; i < 6; i++)
            Cube("cube" + i, new Vector3(i - 3, 0, 10), i % 2 == 0 ? brick : wood);

        _player.Step();
        // Names are copied out before the second step prepares the next frame, so the two orders
        // can be compared.
        var first = DrawnBy(Frame.Views[0]);
        _player.Step();

        var batches = Frame.Batches.ToArray();
        Assert.Equal(2, batches.Length);
        Assert.Equal(new[] { 3, 3 }, batches.Select(b => b.count));
        // Batches are ordered by the texture's instance ID, so the expectation is sorted the same
        // way and does not assume that brick comes first.
        Assert.Equal(new[] { brick.mainTexture, wood.mainTexture }.OrderBy(t => t!.GetInstanceID()), batches.Select(b => b.texture));
        Assert.All(batches, b => Assert.All(Frame.Draws.Slice(b.start, b.count).ToArray(), d => Assert.Same(b.texture, d.texture)));
        Assert.Equal(first, DrawnBy(Frame.Views[0]));
    }

    [Fact]
    public void Views_come_in_depth_order_with_their_viewport_target_and_canvases()
    {
        // The cameras are created with depths 1, -1 and 0, so creation order cannot pass for depth
        // order.
        var minimap = NewCamera("minimap", depth: 1);
        minimap.rect = new Rect(0.75f, 0.75f, 0.25f, 0.25f);
        var portrait = NewCamera("portrait", depth: -1);
        portrait.targetTexture = new RenderTexture(128, 64, 16);
        portrait.backgroundColor = new Color(0, 0, 0, 0);
        var main = NewCamera("main");
        var overlay = Scenoid.CreateWithRect("HUD").AddComponent<Canvas>();
        var worldUi = Scenoid.CreateWithRect("Labels").AddComponent<Canvas>();
        worldUi.renderMode = RenderMode.ScreenSpaceCamera;
        worldUi.worldCamera = main;

        _player.Step();

        var views = Frame.Views.ToArray();
        Assert.Equal(new[] { portrait, main, minimap }, views.Select(v => v.camera));
        // A camera with a target texture takes its size from the texture, 128 by 64, and not from
        // the screen; its background alpha of 0 is preserved.
        Assert.Equal((128, 64, 0f), (views[0].targetWidth, views[0].targetHeight, views[0].background.a));
        // The normalised rect is scaled by the 800 by 600 screen: 0.75 gives 600 and 450, 0.25
        // gives 200 and 150.
        Assert.Equal((600, 450, 200, 150), (views[2].viewportX, views[2].viewportY, views[2].viewportWidth, views[2].viewportHeight));
        Assert.Equal(1f, views[2].background.a);
        // A canvas tied to a camera is listed with that camera's view, here index 1 for depth 0;
        // the HUD, left in its default mode, goes to the separate overlay list.
        Assert.Equal(new[] { worldUi }, Frame.Canvases.Slice(views[1].canvasStart, views[1].canvasCount).ToArray());
        Assert.Equal(new[] { overlay }, Frame.OverlayCanvases.ToArray());
    }

    [Fact]
    public void Lights_are_taken_with_their_intensity_and_spot_lights_are_left_out()
    {
        var sun = new Scenoid("sun").AddComponent<Light>();
        sun.color = new Color(1f, 0.5f, 0.25f);
        sun.intensity = 2f;
        var lamp = new Scenoid("lamp").AddComponent<Light>();
        lamp.type = LightType.Point;
        lamp.transform.position = new Vector3(1, 2, 3);
        new Scenoid("torch").AddComponent<Light>().type = LightType.Spot;

        _player.Step();

        var lights = Frame.Lights.ToArray();
        Assert.Equal(2, lights.Length);
        // Colour arrives already multiplied by intensity: (1, 0.5, 0.25) times 2. The vector is a
        // direction for a directional light, which is also the default type, and a position for a
        // point light.
        Assert.Equal((LightType.Directional, new Color(2f, 1f, 0.5f), Vector3.forward), (lights[0].type, lights[0].color, lights[0].vector));
        Assert.Equal((LightType.Point, new Vector3(1, 2, 3)), (lights[1].type, lights[1].vector));
    }

    private sealed class DrawsOneLine : IFrameSystem
    {
        public void Tick() => DebugShapes.AddLine(Vector3.zero, Vector3.up, new Color32(255, 0, 0, 255));
    }

    [Fact]
    public void The_frame_carries_this_frames_debug_shapes_to_the_cameras_that_draw_the_default_layer()
    {
        var main = NewCamera("main");
        var ui = NewCamera("ui", depth: 1);
        // Only layer 5, which leaves out the default layer 0, so this view must not draw debug
        // shapes.
        ui.cullingMask = 1 << 5;
        _player.Player.AddSystem(FramePhase.PreRender, new DrawsOneLine());

        // Two steps add two lines in all, so a list that was not cleared between frames would show
        // up as a count of 2.
        _player.Step();
        _player.Step();

        // Cleared as each frame begins: one frame's line, not two.
        var line = Assert.Single(Frame.DebugLines.ToArray());
        Assert.Equal((Vector3.zero, Vector3.up), (line.a, line.b));
        Assert.Equal(new[] { (main, true), (ui, false) }, Frame.Views.ToArray().Select(v => (v.camera, v.drawsDebugShapes)));
    }
}
