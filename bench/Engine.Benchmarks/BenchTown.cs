using System;
using System.Collections.Generic;
using Ostrik;
using Ostrik.AI;

namespace Engine.Benchmarks;

/// <summary>
/// The town of the navigation benchmarks: ground and houses of 8 x 8 on a 12-unit grid (streets of 4 between
/// them), round an open square of four blocks, baked for residents of radius 0.3 on voxels of 0.2. The
/// standard town is 100 x 100 (60 houses).
/// </summary>
internal static class BenchTown
{
    public const float StandardSize = 100f;

    public static NavMeshSurface Build(float size = StandardSize)
    {
        var root = new Scenoid("Town");
        var surface = root.AddComponent<NavMeshSurface>();
        surface.agentRadius = 0.3f;
        surface.agentHeight = 1.8f;
        surface.cellSize = 0.2f;
        Size = size;
        Box(root, new Vector3(0f, -0.5f, 0f), new Vector3(size, 1f, size));
        var blocks = (int)(size / 12f);
        var first = -(blocks - 1) * 6f;
        for (var bx = 0; bx < blocks; bx++)
        {
            for (var bz = 0; bz < blocks; bz++)
            {
                if (blocks >= 4 && Math.Abs(bx - (blocks - 1) / 2f) < 1f && Math.Abs(bz - (blocks - 1) / 2f) < 1f)
                    continue;
                Box(root, new Vector3(first + bx * 12f, 1.5f, first + bz * 12f), new Vector3(8f, 3f, 8f));
            }
        }
        surface.BuildNavMesh();
        if (!surface.hasNavMesh)
            throw new InvalidOperationException("The benchmark town did not bake.");
        return surface;
    }

    private static float Size { get; set; } = StandardSize;

    /// <summary><paramref name="count"/> points on the streets of the town built last, the same for the same seed.</summary>
    public static List<Vector3> StreetPoints(int count, int seed)
    {
        var random = new System.Random(seed);
        var points = new List<Vector3>(count);
        while (points.Count < count)
        {
            var p = new Vector3((float)(random.NextDouble() - 0.5) * (Size - 2f), 0f, (float)(random.NextDouble() - 0.5) * (Size - 2f));
            if (NavMesh.SamplePosition(p, out var hit, 0.5f, NavMesh.AllAreas))
                points.Add(hit.position);
        }
        return points;
    }

    private static void Box(Scenoid parent, Vector3 position, Vector3 size)
    {
        var box = Primitives.Create(PrimitiveType.Cube);
        box.transform.SetParent(parent.transform, false);
        box.transform.localPosition = position;
        box.transform.localScale = size;
    }
}
