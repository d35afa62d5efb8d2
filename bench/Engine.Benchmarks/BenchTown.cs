using System;
using System.Collections.Generic;
using Ostrik;
using Ostrik.AI;

namespace Engine.Benchmarks;

/// <summary>
/// The 100 x 100 town of the navigation benchmarks: ground and 60 houses of 8 x 8 on a 12-unit grid (streets of
/// 4 between them) round an open square of four blocks, baked for residents of radius 0.3 on voxels of 0.2.
/// </summary>
internal static class BenchTown
{
    private const float Size = 100f;

    public const float AgentRadius = 0.3f;

    public const float AgentHeight = 1.8f;

    public static NavMeshSurface Build()
    {
        var root = new Scenoid("Town");
        var surface = root.AddComponent<NavMeshSurface>();
        surface.agentRadius = AgentRadius;
        surface.agentHeight = AgentHeight;
        surface.cellSize = 0.2f;
        Box(root, new Vector3(0f, -0.5f, 0f), new Vector3(Size, 1f, Size));
        for (var bx = 0; bx < 8; bx++)
        {
            for (var bz = 0; bz < 8; bz++)
            {
                if (bx is 3 or 4 && bz is 3 or 4)
                    continue;
                Box(root, new Vector3(-42f + bx * 12f, 1.5f, -42f + bz * 12f), new Vector3(8f, 3f, 8f));
            }
        }
        surface.BuildNavMesh();
        if (!surface.hasNavMesh)
            throw new InvalidOperationException("The benchmark town did not bake.");
        return surface;
    }

    /// <summary><paramref name="count"/> points on the town's streets, the same for the same seed.</summary>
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

    /// <summary>An agent of the size the town is baked for, standing at <paramref name="position"/>.</summary>
    public static NavMeshAgent Walker(string name, Vector3 position)
    {
        var s = new Scenoid(name);
        s.transform.position = position;
        var agent = s.AddComponent<NavMeshAgent>();
        agent.radius = AgentRadius;
        agent.height = AgentHeight;
        return agent;
    }

    private static void Box(Scenoid parent, Vector3 position, Vector3 size)
    {
        var box = Primitives.Create(PrimitiveType.Cube);
        box.transform.SetParent(parent.transform, false);
        box.transform.localPosition = position;
        box.transform.localScale = size;
    }
}
