namespace Ostrik.AI;

/// <summary>The answer of a navigation-mesh query: a point on the mesh, or the point where a walk stopped.</summary>
public struct NavMeshHit
{
    /// <summary>The point found (for a raycast that was not blocked: the target).</summary>
    public Vector3 position;

    /// <summary>The up direction for a sampled point; the normal of the edge for an edge or a blocked raycast.</summary>
    public Vector3 normal;

    /// <summary>The distance from the query's source to <see cref="position"/>.</summary>
    public float distance;

    /// <summary>The area bit of the polygon at <see cref="position"/> (0 for an outer edge).</summary>
    public int mask;

    /// <summary>True when something was found (a point, an edge, or an edge that blocked the walk).</summary>
    public bool hit;
}
