using System;
using System.Collections.Generic;
using System.Linq;
using Ostrik.AI;
using Ostrik.Testing;

namespace Ostrik.Tests.AI;

/// <summary>The triangles and edges the debug view draws, read from the baked test scene.</summary>
public sealed class NavMeshDebugGeometryTests : IDisposable
{
    private readonly TestPlayer _player = new();
    private readonly NavMeshDebugGeometry _geometry;

    public NavMeshDebugGeometryTests()
    {
        NavTestScene.Build();
        _geometry = NavMeshDebugGeometry.Read(Assert.Single(NavMesh.Worlds).Mesh);
    }

    public void Dispose() => _player.Dispose();

    [Fact]
    public void The_triangles_lie_on_the_mesh_with_their_areas_and_cover_what_is_walkable()
    {
        var g = _geometry;
        Assert.NotEmpty(g.Areas);
        Assert.Equal(g.Areas.Length * 3, g.Triangles.Length);
        Assert.All(g.Triangles, c => Assert.True(NavMesh.SamplePosition(c, out var hit, 0.05f, NavMesh.AllAreas), $"corner {c}"));
        Assert.Equal(new[] { NavMesh.WalkableArea, NavTestScene.FlowerBedArea }, g.Areas.Distinct().Order());

        // The ground's 19 x 19 within the margin, less the wall's 15 x 1.5 and the island's 4 x 4 (a voxel's margin
        // more along every wall), plus the island's 2 x 2 top; the flower bed is its own 4 x 4.
        float covered = 0f, bed = 0f, top = 0f;
        for (var t = 0; t < g.Areas.Length; t++)
        {
            var (a, b, c) = (g.Triangles[t * 3], g.Triangles[t * 3 + 1], g.Triangles[t * 3 + 2]);
            var area = Vector3.Cross(b - a, c - a).magnitude / 2f;
            covered += area;
            if (g.Areas[t] == NavTestScene.FlowerBedArea)
                bed += area;
            if (a.y > 0.5f)
                top += area;
        }
        Assert.InRange(covered, 300f, 361f - 22.5f - 16f + 4f);
        Assert.InRange(bed, 14f, 16f);
        Assert.InRange(top, 3f, 4f);
    }

    [Fact]
    public void Each_polygon_edge_is_given_once_and_the_outline_is_marked_as_border()
    {
        var g = _geometry;
        Assert.Equal(g.Borders.Length * 2, g.Edges.Length);
        var seen = new HashSet<(Vector3, Vector3)>();
        for (var e = 0; e < g.Borders.Length; e++)
        {
            var (a, b) = (g.Edges[e * 2], g.Edges[e * 2 + 1]);
            Assert.NotEqual(a, b);
            Assert.True(seen.Add((a, b)) && seen.Add((b, a)), $"edge {a} {b} is given twice");
        }
        Assert.Contains(1, g.Borders);
        Assert.Contains(0, g.Borders);
        // The outer edge of the ground is border all round: an edge along x = 9.5 has no polygon beyond it.
        Assert.Contains(Enumerable.Range(0, g.Borders.Length), e =>
            g.Borders[e] == 1 && Math.Abs(g.Edges[e * 2].x - 9.5f) < 0.2f && Math.Abs(g.Edges[e * 2 + 1].x - 9.5f) < 0.2f);
        Assert.DoesNotContain(Enumerable.Range(0, g.Borders.Length), e =>
            g.Borders[e] == 0 && Math.Abs(g.Edges[e * 2].x - 9.5f) < 0.2f && Math.Abs(g.Edges[e * 2 + 1].x - 9.5f) < 0.2f);
    }
}
