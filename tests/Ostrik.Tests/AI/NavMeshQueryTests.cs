/*
 * Checks the static NavMesh queries against positions worked out by hand from the boxes of
 * NavTestScene. The constructor bakes that scene for each test, and the queries reach the mesh
 * through NavMesh itself, so no test holds a reference to it. Expected points come from a box's
 * size plus the half unit of clearance an agent needs, and most are compared with a tolerance of
 * about a voxel. Moving or resizing a box in NavTestScene therefore shifts the numbers here.
 */
using System;
using Ostrik.AI;
using Ostrik.Testing;

namespace Ostrik.Tests.AI;

public sealed class NavMeshQueryTests : IDisposable
{
    // The mesh follows walls to within a voxel (a sixth of a unit here).
    private const float Voxel = 0.5f / 3f;

    /// <summary>
    /// Field initialisers run before the constructor body, so the player exists by the time the
    /// scene is built.
    /// </summary>
    private readonly TestPlayer _player = new();

    public NavMeshQueryTests() => NavTestScene.Build();

    public void Dispose() => _player.Dispose();

    /// <summary>
    /// In the last row the wall's face is at z = 0.25 and the mesh begins half a unit further out,
    /// at 0.75, so a point at z = 0.1 is 0.65 away. Rows that find nothing carry default values,
    /// which the test doesn't read.
    /// </summary>
    public static TheoryData<string, Vector3, float, bool, Vector3, float> Samples => new()
    {
        // The ground ends at x = 10, so its mesh at x = 9.5; a point at x = 11 is 1.5 from it.
        { "beyond the edge, within reach", new Vector3(11f, 0f, -5f), 2f, true, new Vector3(9.5f, 0f, -5f), 1.5f },
        { "beyond the edge, out of reach", new Vector3(11f, 0f, -5f), 1f, false, default, 0f },
        { "above the ground", new Vector3(3f, 1f, -5f), 1.5f, true, new Vector3(3f, 0f, -5f), 1f },
        { "too high above the ground", new Vector3(3f, 3f, -5f), 1.5f, false, default, 0f },
        { "inside the wall, to its side", new Vector3(-5f, 0f, 0.1f), 1f, true, new Vector3(-5f, 0f, 0.75f), 0.65f },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void SamplePosition_finds_the_nearest_point_within_the_distance_and_nothing_past_it(
        string why, Vector3 point, float maxDistance, bool found, Vector3 nearest, float distance)
    {
        Assert.True(found == NavMesh.SamplePosition(point, out var hit, maxDistance, NavMesh.AllAreas), why);

        Assert.Equal(found, hit.hit);
        if (!found)
            return;
        Assert.True(Horizontal(hit.position, nearest) <= Voxel, $"{why}: {hit.position}");
        Assert.InRange(hit.position.y, -0.01f, 0.1f);
        // Distance gets one and a half voxels either way, a quarter of a unit: an expected 1.5
        // passes from 1.25 to 1.75.
        Assert.InRange(hit.distance, distance - 1.5f * Voxel, distance + 1.5f * Voxel);
        Assert.Equal(1 << NavMesh.WalkableArea, hit.mask);
    }

    [Fact]
    public void An_area_mask_leaves_out_the_flower_bed()
    {
        var centre = NavTestScene.FlowerBedCentre;

        Assert.True(NavMesh.SamplePosition(centre, out var any, 1f, NavMesh.AllAreas));
        // A hit's mask is the bit of the one area it lies on, not the mask that was asked for.
        Assert.Equal(1 << NavTestScene.FlowerBedArea, any.mask);
        Assert.True(Horizontal(any.position, centre) < 0.01f);

        // Without the bed's area the nearest point is on the ground round it, two units from its centre.
        Assert.True(NavMesh.SamplePosition(centre, out var walkable, 3f, 1 << NavMesh.WalkableArea));
        Assert.Equal(1 << NavMesh.WalkableArea, walkable.mask);
        var offset = walkable.position - centre;
        // The bed is a square, so its rim is where the larger of the two offsets is 2, whichever
        // side the query picks.
        Assert.InRange(Math.Max(Math.Abs(offset.x), Math.Abs(offset.z)), 2f - Voxel, 2f + Voxel);

        // A path across the bed goes straight over it with every area, and round it without the bed's.
        var across = new NavMeshPath();
        var around = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-9f, 0f, -6f), new Vector3(-3f, 0f, -6f), NavMesh.AllAreas, across));
        Assert.True(NavMesh.CalculatePath(new Vector3(-9f, 0f, -6f), new Vector3(-3f, 0f, -6f), 1 << NavMesh.WalkableArea, around));
        Assert.Equal(2, across.cornerCount);
        Assert.True(around.cornerCount > 2);
        // A corner is on the bed only if both offsets from (-6, -6) are under 2 less a voxel;
        // corners right at the rim are allowed.
        Assert.All(around.corners, c => Assert.False(Math.Abs(c.x + 6f) < 2f - Voxel && Math.Abs(c.z + 6f) < 2f - Voxel, $"corner {c} is on the bed"));
    }

    [Fact]
    public void CalculatePath_goes_round_the_wall_through_the_gap()
    {
        var path = new NavMeshPath();

        Assert.True(NavMesh.CalculatePath(new Vector3(-5f, 0f, -3f), new Vector3(-5f, 0f, 3f), NavMesh.AllAreas, path));

        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        var c = path.corners;
        Assert.True(Horizontal(c[0], new Vector3(-5f, 0f, -3f)) < 0.01f);
        Assert.True(Horizontal(c[^1], new Vector3(-5f, 0f, 3f)) < 0.01f);
        // The turns are at the wall's end, half a unit out: (5.5, ±0.75).
        Assert.Contains(c, p => Horizontal(p, new Vector3(5.5f, 0f, -0.75f)) <= 2 * Voxel);
        // One turn on each side of the wall shows that the path rounds its end instead of cutting
        // through it.
        Assert.Contains(c, p => Horizontal(p, new Vector3(5.5f, 0f, 0.75f)) <= 2 * Voxel);
    }

    [Fact]
    public void CalculatePath_to_the_island_ends_partial_at_its_foot_and_fails_off_the_mesh()
    {
        var path = new NavMeshPath();

        // An unreachable target on the mesh still returns true; only the status tells that the
        // path stops short.
        Assert.True(NavMesh.CalculatePath(new Vector3(3f, 0f, 3f), NavTestScene.IslandTop, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        Assert.True(path.corners[^1].y < 0.2f, "the path stays on the ground");

        // The same path object is used again, so the failed call must also clear the corners left
        // by the first.
        Assert.False(NavMesh.CalculatePath(new Vector3(3f, 0f, 3f), new Vector3(30f, 0f, 30f), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.status);
        Assert.Equal(0, path.cornerCount);
    }

    [Fact]
    public void Raycast_stops_at_the_wall_and_reaches_a_free_target()
    {
        // True means the ray was blocked. It starts at z = -3 and meets the mesh's edge at -0.75,
        // hence the 2.25 below.
        Assert.True(NavMesh.Raycast(new Vector3(-5f, 0f, -3f), new Vector3(-5f, 0f, 3f), out var blocked, NavMesh.AllAreas));
        Assert.True(blocked.hit);
        Assert.InRange(blocked.position.z, -0.75f - Voxel, -0.75f + Voxel);
        Assert.True(blocked.normal.z < -0.9f, $"the wall's edge faces south: {blocked.normal}");
        Assert.InRange(blocked.distance, 2.25f - Voxel, 2.25f + Voxel);

        Assert.False(NavMesh.Raycast(new Vector3(-5f, 0f, -3f), new Vector3(-2f, 0f, -2f), out var free, NavMesh.AllAreas));
        Assert.False(free.hit);
        // An unblocked ray reports its target as the position.
        Assert.True(Horizontal(free.position, new Vector3(-2f, 0f, -2f)) < 0.01f);
    }

    [Fact]
    public void FindClosestEdge_finds_the_wall()
    {
        // The wall's edge is the nearest, 1.25 away. The flower bed is closer than the ground's
        // rim but is walkable under this mask, so its sides don't count as edges.
        Assert.True(NavMesh.FindClosestEdge(new Vector3(-5f, 0f, -2f), out var edge, NavMesh.AllAreas));

        Assert.InRange(edge.distance, 1.25f - Voxel, 1.25f + Voxel);
        Assert.InRange(edge.position.z, -0.75f - Voxel, -0.75f + Voxel);
        Assert.False(NavMesh.FindClosestEdge(new Vector3(30f, 0f, 30f), out _, NavMesh.AllAreas));
    }

    /// <summary>
    /// Leaves out height, because the mesh may lie slightly above or below the surface it was baked
    /// from.
    /// </summary>
    private static float Horizontal(Vector3 a, Vector3 b) => new Vector2(a.x - b.x, a.z - b.z).magnitude;
}
