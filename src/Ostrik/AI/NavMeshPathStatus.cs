namespace Ostrik.AI;

public enum NavMeshPathStatus
{
    /// <summary>The path reaches the target.</summary>
    PathComplete = 0,

    /// <summary>The target cannot be reached; the path ends at the reachable point nearest to it.</summary>
    PathPartial = 1,

    /// <summary>No path: an end is off the mesh, or nothing was asked yet.</summary>
    PathInvalid = 2,
}
