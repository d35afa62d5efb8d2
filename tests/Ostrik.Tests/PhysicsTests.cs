/*
 * Checks raycasts against boxes, spheres and capsules that are moved, turned and scaled, then
 * filtering by layer, trigger, range and enabled state. Shape places an object and adds the
 * collider, and most tests cast straight away without stepping the player, so a query has to see
 * current transforms and settings by itself. The last test ties camera projection to physics by
 * casting through the screen point of a known ball.
 */
using Ostrik.Testing;

namespace Ostrik.Tests;

public sealed class PhysicsTests : System.IDisposable
{
    private readonly TestPlayer _player = new();

    public void Dispose() => _player.Dispose();

    private static T Shape<T>(string name, Vector3 position, Vector3 euler, Vector3 scale, int layer = 0)
        where T : Collider
    {
        var s = new Scenoid(name) { layer = layer };
        s.transform.position = position;
        s.transform.rotation = Quaternion.Euler(euler);
        s.transform.localScale = scale;
        return s.AddComponent<T>();
    }

    public static TheoryData<string, Vector3, Vector3, bool, float> BoxRays => new()
    {
        // A unit box turned 45 degrees about Y and stretched 4x along its local X, at the origin.
        // Its corner along world +X lies at 2*sqrt(2)*cos45 + ... : rays are aimed at known points.
        { "straight down the middle hits the top face", new Vector3(0, 5, 0), Vector3.down, true, 4.5f },
        { "off the stretched axis still inside the long side", new Vector3(1.2f, 5, 1.2f), Vector3.down, true, 4.5f },
        { "beside the box misses", new Vector3(1.2f, 5, -1.2f), Vector3.down, false, 0f },
        { "from the side along the long axis", new Vector3(-10, 0, -10), new Vector3(1, 0, 1), true, 14.142136f - 2f },
    };

    [Theory]
    [MemberData(nameof(BoxRays))]
    public void Rays_hit_rotated_and_scaled_boxes(string why, Vector3 origin, Vector3 direction, bool hits, float distance)
    {
        // Turning by -45 lays the long axis along (1, 0, 1). The point (1.2, 1.2) is about 1.7
        // along it, within the half-length of 2; (1.2, -1.2) is 1.7 across it, beyond the
        // half-width of 0.5.
        Shape<BoxCollider>("box", Vector3.zero, new Vector3(0, -45, 0), new Vector3(4, 1, 1));

        // The direction (1, 0, 1) is passed unnormalised, yet the distance is expected in world
        // units: 14.142 to the centre less the half-length 2.
        var hit = Physics.Raycast(new Ray(origin, direction), out var info, 100f);

        Assert.True(hits == hit, why);
        // Rows that miss carry 0 only as a filler, so their distance is not compared.
        if (hits)
            Assert.Equal(distance, info.distance, 3);
    }

    [Fact]
    public void Box_normals_stay_perpendicular_to_scaled_faces()
    {
        Shape<BoxCollider>("box", Vector3.zero, new Vector3(0, 30, 0), new Vector3(3, 1, 0.5f));

        Assert.True(Physics.Raycast(new Ray(new Vector3(0, 10, 0), Vector3.down), out var top));

        Assert.True((top.normal - Vector3.up).magnitude < 1e-4f);
        Assert.Equal(0.5f, top.point.y, 4);
    }

    [Theory]
    [InlineData(0f, true, 4f)]
    [InlineData(1.9f, true)]
    [InlineData(2.1f, false)]
    public void Spheres_scale_their_radius_by_the_largest_axis(float offsetX, bool hits, float distance = -1f)
    {
        // The largest axis, 4, turns the default radius 0.5 into 2. A central ray from z = -6
        // therefore hits after 4 units, x = 1.9 still hits and x = 2.1 misses.
        Shape<SphereCollider>("sphere", Vector3.zero, Vector3.zero, new Vector3(1, 4, 2));

        var hit = Physics.Raycast(new Ray(new Vector3(offsetX, 0, -6), Vector3.forward), out var info);

        Assert.Equal(hits, hit);
        // The default of -1 marks rows where only hit or miss matters.
        if (distance >= 0f)
            Assert.Equal(distance, info.distance, 3);
    }

    /// <summary>
    /// The last row tells a turned capsule from an upright one: (0.4, 1.2) lies inside the rounded
    /// end if the rotation is ignored, but well outside once it lies along X.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.4f, true)]
    [InlineData(0f, 0.6f, false)]
    [InlineData(1.3f, 0f, true)]
    [InlineData(1.6f, 0f, false)]
    [InlineData(0.4f, 1.2f, false)]
    public void Capsules_follow_their_rotation(float x, float y, bool hits)
    {
        // Height 3, radius 0.5 along local Y, turned to lie along X: it spans x in [-1.5, 1.5] and y in [-0.5, 0.5].
        var capsule = Shape<CapsuleCollider>("capsule", Vector3.zero, new Vector3(0, 0, 90), Vector3.one);
        capsule.height = 3f;

        var hit = Physics.Raycast(new Ray(new Vector3(x, y, -5), Vector3.forward), out _);

        Assert.Equal(hits, hit);
    }

    [Fact]
    public void Layer_masks_and_triggers_filter_hits()
    {
        var wall = Shape<BoxCollider>("wall", new Vector3(0, 0, 2), Vector3.zero, Vector3.one, layer: 8);
        var trigger = Shape<SphereCollider>("trigger", new Vector3(0, 0, 1), Vector3.zero, Vector3.one);
        trigger.isTrigger = true;
        var ray = new Ray(new Vector3(0, 0, -5), Vector3.forward);

        Assert.True(Physics.Raycast(ray, out var any));
        // By default triggers count as hits and the nearest wins: the sphere is met at 5.5, the
        // wall at 6.5.
        Assert.Equal("trigger", any.collider!.name);
        Assert.True(Physics.Raycast(ray, out var solid, 100f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal("wall", solid.collider!.name);
        // Leaves nothing to hit: the mask drops layer 8, the wall's, and the trigger is ignored.
        Assert.False(Physics.Raycast(ray, 100f, ~(1 << 8), QueryTriggerInteraction.Ignore));
        // The mask -1 has all layer bits set, so only the range of 2 can stop the ray short of the
        // wall.
        Assert.False(Physics.Raycast(ray, 2f, -1, QueryTriggerInteraction.Ignore));

        // Must take effect at the next query, without a step in between.
        wall.enabled = false;
        Assert.False(Physics.Raycast(ray, 100f, -1, QueryTriggerInteraction.Ignore));
    }

    [Fact]
    public void RaycastNonAlloc_fills_the_buffer_and_stops_when_it_is_full()
    {
        for (var i = 0; i < 3; i++)
            Shape<BoxCollider>("box" + i, new Vector3(0, 0, i * 2), Vector3.zero, Vector3.one);
        var ray = new Ray(new Vector3(0, 0, -5), Vector3.forward);

        var three = new RaycastHit[4];
        var one = new RaycastHit[1];

        Assert.Equal(3, Physics.RaycastNonAlloc(ray, three));
        // The return value is the number of entries written, capped by the buffer length. Which of
        // the three boxes lands in the slot is left open.
        Assert.Equal(1, Physics.RaycastNonAlloc(ray, one));
        Assert.NotNull(one[0].collider);
        // RaycastAll is expected nearest first: the front faces are at z = -0.5, 1.5 and 3.5, and
        // the ray starts at -5.
        Assert.Equal(new[] { 4.5f, 6.5f, 8.5f }, System.Array.ConvertAll(Physics.RaycastAll(ray), h => h.distance));
    }

    [Fact]
    public void Camera_rays_meet_what_the_camera_projects()
    {
        Screen.SetSize(800, 600);
        var camObject = new Scenoid("cam");
        var cam = camObject.AddComponent<Camera>();
        camObject.transform.position = new Vector3(0, 5, -10);
        camObject.transform.LookAt(Vector3.zero);
        var target = Shape<SphereCollider>("ball", new Vector3(2, 0.5f, 1), Vector3.zero, Vector3.one);
        _player.Step();

        var screen = cam.WorldToScreenPoint(target.transform.position);
        var ray = cam.ScreenPointToRay(screen);

        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Equal("ball", hit.collider!.name);
        // Works only because the viewport point keeps its depth in z; x and y alone would give a
        // ray and not one world point.
        var back = cam.ViewportToWorldPoint(cam.WorldToViewportPoint(target.transform.position));
        Assert.True((back - target.transform.position).magnitude < 1e-3f);
    }
}
