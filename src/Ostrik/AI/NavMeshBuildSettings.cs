namespace Ostrik.AI;

/// <summary>The agent and voxel settings a navigation mesh is baked with (sizes in world units, the slope in degrees).</summary>
public struct NavMeshBuildSettings
{
    /// <summary>Walls are kept this far away: the mesh is shrunk by it.</summary>
    public float agentRadius;

    /// <summary>Places with less head room than this are left out.</summary>
    public float agentHeight;

    /// <summary>The steepest slope that is still walkable.</summary>
    public float agentSlope;

    /// <summary>The highest step an agent walks up.</summary>
    public float agentClimb;

    /// <summary>The horizontal size of a voxel; smaller follows walls closer and bakes slower.</summary>
    public float cellSize;

    /// <summary>Islands smaller than this area (square units) are dropped.</summary>
    public float minRegionArea;

    /// <summary>Settings for agents of half a unit's radius and two units' height, with a voxel of a third of the radius.</summary>
    public static NavMeshBuildSettings Default => new()
    {
        agentRadius = 0.5f,
        agentHeight = 2f,
        agentSlope = 45f,
        agentClimb = 0.4f,
        cellSize = 0.5f / 3f,
        minRegionArea = 2f,
    };
}
