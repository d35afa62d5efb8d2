using System;

namespace Ostrik.AI;

/// <summary>The polygons of a loaded mesh as triangles (with their areas) and edges (with a border flag), read once for the debug view.</summary>
internal sealed unsafe class NavMeshDebugGeometry
{
    private NavMeshDebugGeometry(Vector3[] triangles, int[] areas, Vector3[] edges, int[] borders)
    {
        Triangles = triangles;
        Areas = areas;
        Edges = edges;
        Borders = borders;
    }

    /// <summary>Three corners per triangle.</summary>
    public Vector3[] Triangles { get; }

    public int[] Areas { get; }

    /// <summary>Two ends per edge.</summary>
    public Vector3[] Edges { get; }

    /// <summary>1 for an edge with no polygon on its other side, else 0.</summary>
    public int[] Borders { get; }

    public static NavMeshDebugGeometry Read(nint mesh)
    {
        int nt, ne;
        if (NavNative.onav_mesh_debug_counts(mesh, &nt, &ne) != NavNative.Status.Ok)
            return new NavMeshDebugGeometry(Array.Empty<Vector3>(), Array.Empty<int>(), Array.Empty<Vector3>(), Array.Empty<int>());
        var triangles = new Vector3[nt * 3];
        var areas = new int[nt];
        var edges = new Vector3[ne * 2];
        var borders = new int[ne];
        fixed (Vector3* t = triangles)
        fixed (int* a = areas)
        fixed (Vector3* e = edges)
        fixed (int* b = borders)
            NavNative.onav_mesh_debug_geometry(mesh, t, a, nt, e, b, ne);
        return new NavMeshDebugGeometry(triangles, areas, edges, borders);
    }
}
