/*
 * Checks the lookup of the main and UI cameras, the zoom-dependent scale of world UI, and the
 * confining of a move to a box collider. NewCamera makes the cameras, which are told apart by tag,
 * by name or by the canvas that uses them. The lookups remember their answer, so the tests destroy
 * a camera at once with DestroyImmediate to force a new search. Each test case has its own player,
 * disposed afterwards.
 */
using System;
using Brindor.Utils;
using Ostrik;
using Ostrik.Testing;
using Ostrik.UI;

namespace TownHost.Tests.Core;

public sealed class CameraColliderUtilTests : IDisposable
{
    private readonly TestPlayer _player = new();

    public void Dispose() => _player.Dispose();

    /// <summary>
    /// The default tag keeps a camera out of the search for the main one.
    /// </summary>
    private static Camera NewCamera(string name, string tag = "Untagged")
    {
        var go = new Scenoid(name) { tag = tag };
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void The_main_camera_is_cached_until_destroyed()
    {
        Assert.Null(CameraUtil.MainCamera);
        var first = NewCamera("First", "MainCamera");
        Assert.Same(first, CameraUtil.MainCamera);
        var second = NewCamera("Second", "MainCamera");
        second.depth = -1;
        // A second camera with the same tag does not displace the remembered one; it is found only
        // once the first is destroyed.
        Assert.Same(first, CameraUtil.MainCamera);
        OstrikObject.DestroyImmediate(first.scenoid);
        Assert.Same(second, CameraUtil.MainCamera);
    }

    [Fact]
    public void The_UI_camera_is_the_named_one_else_the_UI_roots_else_the_first_not_main()
    {
        NewCamera("Main Camera", "MainCamera");
        var other = NewCamera("Other");
        // The main camera was made first, yet it is passed over for the UI role.
        Assert.Same(other, CameraUtil.UICamera);

        var world = NewCamera("World");
        var root = Scenoid.CreateWithRect("UIRoot");
        root.AddComponent<Canvas>().worldCamera = world;
        OstrikObject.DestroyImmediate(other.scenoid);
        Assert.Same(world, CameraUtil.UICamera);

        var named = NewCamera("UICamera");
        // A camera with the preferred name does not replace a remembered one that still exists, so
        // its turn comes only after World is destroyed.
        Assert.Same(world, CameraUtil.UICamera);
        OstrikObject.DestroyImmediate(world.scenoid);
        Assert.Same(named, CameraUtil.UICamera);
    }

    /// <summary>
    /// The perspective rows fit 45 divided by the field of view, held between 0.75 and 1.5: 50
    /// gives 0.9, while 120 would give 0.375 and is held at 0.75. A zoom of 0 gives 1 in both
    /// modes.
    /// </summary>
    [Theory]
    [InlineData(true, 10f, 2f)]
    [InlineData(true, 5f, 2f)]
    [InlineData(true, 40f, 0.6f)]
    [InlineData(true, 0f, 1f)]
    [InlineData(false, 45f, 1f)]
    [InlineData(false, 50f, 0.9f)]
    [InlineData(false, 30f, 1.5f)]
    [InlineData(false, 1f, 1.5f)]
    [InlineData(false, 60f, 0.75f)]
    [InlineData(false, 120f, 0.75f)]
    [InlineData(false, 0f, 1f)]
    public void The_world_UI_scale_follows_the_main_cameras_zoom_within_its_bounds(bool orthographic, float zoom, float scale)
    {
        Assert.Equal(1f, CameraUtil.GetWorldUIScale());
        var cam = NewCamera("Main Camera", "MainCamera");
        cam.orthographic = orthographic;
        // Both zoom values are set alike, so the orthographic flag alone decides which rule
        // applies.
        cam.orthographicSize = zoom;
        cam.fieldOfView = zoom;
        Assert.Equal(scale, CameraUtil.GetWorldUIScale(), 4);
        CameraUtil.worldUIScaleDelegate = () => 0.25f;
        Assert.Equal(0.25f, CameraUtil.GetWorldUIScale());
    }

    /// <summary>
    /// The box has edges of 4 around the origin, so its faces lie at 2 and -2: a move from x 1 to x
    /// 3 ends at x 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 1f, 0f)]
    [InlineData(1f, 0f, 3f, 0f, 2f, 0f)]
    [InlineData(1f, 1f, 1f, 5f, 1f, 2f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    public void A_move_confined_to_a_box_stops_on_its_face(float sx, float sz, float dx, float dz, float ex, float ez)
    {
        var box = new Scenoid("Box").AddComponent<BoxCollider>();
        box.size = new Vector3(4, 4, 4);
        var result = ColliderUtil.ConfineInCollider(new Vector3(sx, 0, sz), new Vector3(dx, 0, dz), box);
        Assert.True(result == new Vector3(ex, 0, ez), $"expected ({ex}, 0, {ez}), got {result}");
        // Without a collider the destination comes back unchanged.
        Assert.Equal(new Vector3(dx, 0, dz), ColliderUtil.ConfineInCollider(new Vector3(sx, 0, sz), new Vector3(dx, 0, dz), null));
    }
}
