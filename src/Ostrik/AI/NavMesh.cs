using System;
using System.Collections.Generic;

namespace Ostrik.AI;

/// <summary>
/// The navigation meshes in use and the queries on them. Meshes come from <see cref="NavMeshSurface"/>s (baked
/// by the content build or at run time) through <see cref="AddNavMeshData"/>; agents walk on them, moved by
/// the crowd once per frame in the navigation phase of <see cref="Player"/>. Area masks are bit sets of the
/// 16 areas (bit n is area n); <see cref="AllAreas"/> takes every area.
/// </summary>
public static class NavMesh
{
    /// <summary>The area mask of every area.</summary>
    public const int AllAreas = -1;

    /// <summary>The area surfaces bake by default.</summary>
    public const int WalkableArea = 0;

    /// <summary>An area cut out of the mesh when baked.</summary>
    public const int NotWalkableArea = 1;

    /// <summary>Areas are numbered 0 to 15; 2 to 15 are the game's own.</summary>
    public const int AreaCount = 16;

    // Queries look for the mesh within this box around their source (and around both ends of a path).
    internal static readonly Vector3 QueryReach = new(1f, 2f, 1f);

    private static readonly List<NavWorld> s_worlds = new();
    private static readonly List<NavMeshAgent> s_agents = new();
    private static readonly float[] s_areaCosts = new float[AreaCount];
    private static bool s_libraryReported;

    static NavMesh()
    {
        Array.Fill(s_areaCosts, 1f);
        Player.Resetting += Reset;
    }

    internal static List<NavWorld> Worlds => s_worlds;

    internal static List<NavMeshAgent> Agents => s_agents;

    /// <summary>The area number of a built-in area name ("Walkable", "Not Walkable"), or -1.</summary>
    public static int GetAreaFromName(string areaName) => areaName switch
    {
        "Walkable" => WalkableArea,
        "Not Walkable" => NotWalkableArea,
        _ => -1,
    };

    /// <summary>Puts a navigation mesh into use; an invalid instance, with an error logged, when the data is not a valid mesh.</summary>
    public static NavMeshDataInstance AddNavMeshData(NavMeshData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!OstrikObject.IsAlive(data) || !LibraryAvailable())
            return default;
        var world = NavWorld.Create(data, s_areaCosts, out var error);
        if (world is null)
        {
            Debug.LogError($"Navigation data '{data.name}' is refused: {error}.");
            return default;
        }
        s_worlds.Add(world);
        // Agents that were enabled where there was no mesh yet join it now.
        for (var i = s_agents.Count - 1; i >= 0; i--)
        {
            if (s_agents[i].World is null)
                s_agents[i].TryJoin(world);
        }
        return new NavMeshDataInstance(world);
    }

    /// <summary>Takes a mesh out of use; the agents on it are then off the mesh and stand still.</summary>
    public static void RemoveNavMeshData(NavMeshDataInstance instance)
    {
        var world = instance.World;
        if (world is null || !s_worlds.Remove(world))
            return;
        world.Dispose();
    }

    public static void RemoveAllNavMeshData()
    {
        for (var i = s_worlds.Count - 1; i >= 0; i--)
            s_worlds[i].Dispose();
        s_worlds.Clear();
    }

    /// <summary>
    /// The point of the mesh nearest to <paramref name="sourcePosition"/>, looked for within
    /// <paramref name="maxDistance"/> on the areas of <paramref name="areaMask"/>; false and no hit when there is none.
    /// </summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        var found = false;
        foreach (var world in s_worlds)
        {
            if (world.Sample(sourcePosition, maxDistance, areaMask, out var h) && (!found || h.distance < hit.distance))
            {
                hit = ToHit(h);
                found = true;
            }
        }
        if (!found)
            hit.position = sourcePosition;
        return found;
    }

    /// <summary>
    /// Walks along the mesh from <paramref name="sourcePosition"/> (on the mesh) straight towards
    /// <paramref name="targetPosition"/>. True when an edge stopped the walk before the target: the hit is where,
    /// with the edge's normal; false when the target was reached. A source off the mesh is stopped where it is.
    /// </summary>
    public static unsafe bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, out NavMeshHit hit, int areaMask)
    {
        hit = new NavMeshHit { position = sourcePosition, hit = true };
        var world = WorldAt(sourcePosition, areaMask);
        if (world is null)
            return true;
        var reach = QueryReach;
        NavNative.Hit h;
        int blocked;
        if (NavNative.onav_raycast(world.Mesh, &sourcePosition, &targetPosition, areaMask, &reach, &h, &blocked) != NavNative.Status.Ok)
            return true;
        hit = ToHit(h);
        if (blocked != 0)
            hit.mask = 0;
        return blocked != 0;
    }

    /// <summary>The edge of the mesh nearest to <paramref name="sourcePosition"/> (on the mesh): its point, normal and distance.</summary>
    public static unsafe bool FindClosestEdge(Vector3 sourcePosition, out NavMeshHit hit, int areaMask)
    {
        hit = new NavMeshHit { position = sourcePosition };
        var world = WorldAt(sourcePosition, areaMask);
        if (world is null)
            return false;
        var reach = QueryReach;
        NavNative.Hit h;
        if (NavNative.onav_closest_edge(world.Mesh, &sourcePosition, areaMask, &reach, &h) != NavNative.Status.Ok)
            return false;
        hit = ToHit(h);
        return true;
    }

    /// <summary>
    /// Finds the path between two points near the mesh, on the areas of <paramref name="areaMask"/>, into
    /// <paramref name="path"/>. False (and an invalid path) when an end is off the mesh; a target that cannot be
    /// reached gives a partial path to the reachable point nearest to it.
    /// </summary>
    public static unsafe bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.ClearCorners();
        var world = WorldAt(sourcePosition, areaMask);
        if (world is null)
            return false;
        var reach = QueryReach;
        var buffer = path.Buffer(256);
        int count, status;
        NavNative.Status result;
        fixed (Vector3* corners = buffer)
            result = NavNative.onav_calculate_path(world.Mesh, &sourcePosition, &targetPosition, areaMask, &reach, corners, buffer.Length, &count, &status);
        if (result != NavNative.Status.Ok)
            return false;
        path.SetCount(count);
        path.status = (NavMeshPathStatus)status;
        return true;
    }

    /// <summary>The cost of walking a unit on an area (1 or more); paths prefer cheaper areas.</summary>
    public static void SetAreaCost(int areaIndex, float cost)
    {
        if ((uint)areaIndex >= AreaCount || !(cost >= 1f) || !float.IsFinite(cost))
        {
            Debug.LogError($"NavMesh.SetAreaCost: area {areaIndex} must be 0 to {AreaCount - 1} and the cost at least 1 (got {cost}).");
            return;
        }
        s_areaCosts[areaIndex] = cost;
        foreach (var world in s_worlds)
            world.SetAreaCost(areaIndex, cost);
    }

    public static float GetAreaCost(int areaIndex) => (uint)areaIndex < AreaCount ? s_areaCosts[areaIndex] : 0f;

    /// <summary>The world whose mesh is nearest to the point within the query reach, or null.</summary>
    internal static NavWorld? WorldAt(Vector3 position, int areaMask)
    {
        NavWorld? best = null;
        var bestDistance = float.MaxValue;
        var reach = QueryReach.y;
        foreach (var world in s_worlds)
        {
            if (world.Sample(position, reach, areaMask, out var h) && h.distance < bestDistance)
            {
                best = world;
                bestDistance = h.distance;
            }
        }
        return best;
    }

    /// <summary>True when the navigation library can be used; the first failure is logged once.</summary>
    internal static bool LibraryAvailable()
    {
        if (NavNative.TryEnsureLoaded(out var error))
            return true;
        if (!s_libraryReported)
        {
            s_libraryReported = true;
            Debug.LogError(error);
        }
        return false;
    }

    internal static void Register(NavMeshAgent agent)
    {
        if (agent.RegistryIndex >= 0)
            return;
        agent.RegistryIndex = s_agents.Count;
        s_agents.Add(agent);
    }

    internal static void Unregister(NavMeshAgent agent)
    {
        var i = agent.RegistryIndex;
        if (i < 0 || i >= s_agents.Count || s_agents[i] != agent)
            return;
        var last = s_agents[^1];
        s_agents[i] = last;
        last.RegistryIndex = i;
        s_agents.RemoveAt(s_agents.Count - 1);
        agent.RegistryIndex = -1;
    }

    /// <summary>The navigation phase of the frame: moves agents that scripts moved, steps every crowd, then moves the transforms.</summary>
    internal static void Tick()
    {
        if (s_worlds.Count == 0)
            return;
        var dt = Time.deltaTime;
        for (var i = s_agents.Count - 1; i >= 0; i--)
            s_agents[i].SyncFromTransform();
        foreach (var world in s_worlds)
            world.Update(dt);
        for (var i = s_agents.Count - 1; i >= 0; i--)
            s_agents[i].SyncToTransform(dt);
    }

    private static NavMeshHit ToHit(in NavNative.Hit h) => new()
    {
        position = h.position,
        normal = h.normal,
        distance = h.distance,
        mask = h.hit != 0 ? 1 << h.area : 0,
        hit = h.hit != 0,
    };

    private static void Reset()
    {
        RemoveAllNavMeshData();
        s_agents.Clear();
        Array.Fill(s_areaCosts, 1f);
        NavMeshDebugDraw.enabled = false;
    }
}
