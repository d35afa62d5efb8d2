using System;

namespace Ostrik.AI;

/// <summary>
/// One navigation mesh in use: the native mesh with its query object, and the crowd of the agents on it
/// (created with the first agent, doubled when full). Agent slots are the crowd's indices; the state of every
/// slot is copied out once per update into <see cref="States"/>.
/// </summary>
internal sealed unsafe class NavWorld : IDisposable
{
    private const int FirstCapacity = 64;
    // Sizes the crowd's neighbour grid (cells of three times it): large cells are cheaper to search in dense crowds.
    private const float MaxAgentRadius = 2f;

    private nint _mesh;
    private nint _crowd;
    private NavMeshAgent?[] _slots = Array.Empty<NavMeshAgent?>();
    private int _used;
    private readonly int[] _filterMasks = new int[NavMesh.AreaCount];
    private int _filterCount;
    private bool _filtersFullReported;

    private NavWorld(NavMeshData data, nint mesh)
    {
        Data = data;
        _mesh = mesh;
        // Slot 0 is every area, so agents with the default mask share it.
        _filterMasks[0] = NavMesh.AllAreas;
        _filterCount = 1;
    }

    public NavMeshData Data { get; }

    public OstrikObject? Owner { get; set; }

    public bool IsLoaded => _mesh != 0;

    internal nint Mesh => _mesh;

    /// <summary>The state of every crowd slot after the last update, by slot.</summary>
    public NavNative.AgentState[] States { get; private set; } = Array.Empty<NavNative.AgentState>();

    /// <summary>Cached debug geometry, made on first draw.</summary>
    public NavMeshDebugGeometry? DebugGeometry { get; set; }

    /// <summary>A world for the data, or null with the reason when the data is not a valid mesh.</summary>
    public static NavWorld? Create(NavMeshData data, ReadOnlySpan<float> areaCosts, out string? error)
    {
        error = null;
        nint mesh;
        NavNative.Status status;
        fixed (byte* tile = data.Tile)
            status = NavNative.onav_mesh_create(tile, data.Tile.Length, &mesh);
        if (status != NavNative.Status.Ok)
        {
            error = status == NavNative.Status.BadData ? "its mesh is not a valid navigation tile" : "the navigation library failed: " + status;
            return null;
        }
        var world = new NavWorld(data, mesh);
        for (var i = 0; i < areaCosts.Length; i++)
            world.SetAreaCost(i, areaCosts[i]);
        return world;
    }

    public void SetAreaCost(int area, float cost)
    {
        NavNative.onav_mesh_set_area_cost(_mesh, area, cost);
        for (var i = 0; i < _filterCount && _crowd != 0; i++)
            NavNative.onav_crowd_set_filter(_crowd, i, _filterMasks[i]);
    }

    public bool Sample(Vector3 position, float maxDistance, int areaMask, out NavNative.Hit hit)
    {
        NavNative.Hit h;
        var ok = NavNative.onav_sample_position(_mesh, &position, maxDistance, areaMask, &h) == NavNative.Status.Ok;
        hit = h;
        return ok;
    }

    /// <summary>The crowd's query filter slot for an area mask; a mask beyond the 16 slots falls back to every area, with one warning.</summary>
    public int FilterSlot(int areaMask)
    {
        for (var i = 0; i < _filterCount; i++)
        {
            if (_filterMasks[i] == areaMask)
                return i;
        }
        if (_filterCount == _filterMasks.Length)
        {
            if (!_filtersFullReported)
            {
                _filtersFullReported = true;
                Debug.LogWarning($"Navigation mesh '{Data.name}': agents use more than {_filterMasks.Length} different area masks; mask {areaMask} walks all areas.");
            }
            return 0;
        }
        _filterMasks[_filterCount] = areaMask;
        if (_crowd != 0)
            NavNative.onav_crowd_set_filter(_crowd, _filterCount, areaMask);
        return _filterCount++;
    }

    /// <summary>Adds the agent at the mesh point nearest <paramref name="position"/> within its reach; the slot, or -1 when there is no mesh there.</summary>
    public int Add(NavMeshAgent agent, Vector3 position, in NavNative.AgentParams parameters, Vector3 reach, out Vector3 placed)
    {
        placed = position;
        if (_crowd == 0 && !CreateCrowd(FirstCapacity))
            return -1;
        var p = parameters;
        int index;
        Vector3 at;
        var status = NavNative.onav_crowd_add(_crowd, &position, &p, &reach, &index, &at);
        if (status == NavNative.Status.Full && Grow())
            status = NavNative.onav_crowd_add(_crowd, &position, &p, &reach, &index, &at);
        if (status != NavNative.Status.Ok)
            return -1;
        _slots[index] = agent;
        _used = Math.Max(_used, index + 1);
        States[index] = new NavNative.AgentState { position = at, flags = NavNative.AgentFlags.Active | NavNative.AgentFlags.OnMesh };
        placed = at;
        return index;
    }

    public void Remove(int index)
    {
        if ((uint)index >= (uint)_used || _slots[index] is null)
            return;
        NavNative.onav_crowd_remove(_crowd, index);
        _slots[index] = null;
        States[index] = default;
        while (_used > 0 && _slots[_used - 1] is null)
            _used--;
    }

    public void SetParams(int index, in NavNative.AgentParams parameters)
    {
        var p = parameters;
        NavNative.onav_crowd_set_params(_crowd, index, &p);
    }

    public bool SetDestination(int index, Vector3 target, Vector3 reach, out Vector3 placed)
    {
        Vector3 at;
        var ok = NavNative.onav_crowd_set_destination(_crowd, index, &target, &reach, &at) == NavNative.Status.Ok;
        placed = ok ? at : target;
        return ok;
    }

    public void ResetDestination(int index)
    {
        NavNative.onav_crowd_reset_destination(_crowd, index);
        ref var s = ref States[index];
        s.flags &= ~(NavNative.AgentFlags.HasPath | NavNative.AgentFlags.Pending | NavNative.AgentFlags.Failed | NavNative.AgentFlags.Partial);
        s.remaining = 0;
    }

    public bool Warp(int index, Vector3 position, Vector3 reach, out Vector3 placed)
    {
        Vector3 at;
        var ok = NavNative.onav_crowd_warp(_crowd, index, &position, &reach, &at) == NavNative.Status.Ok;
        placed = ok ? at : position;
        if (ok)
            States[index] = new NavNative.AgentState { position = at, flags = NavNative.AgentFlags.Active | NavNative.AgentFlags.OnMesh };
        return ok;
    }

    public Vector3 MovePosition(int index, Vector3 position)
    {
        Vector3 at;
        if (NavNative.onav_crowd_move_position(_crowd, index, &position, &at) != NavNative.Status.Ok)
            return States[index].position;
        States[index].position = at;
        return at;
    }

    public void SetVelocity(int index, Vector3 velocity)
    {
        if (NavNative.onav_crowd_set_velocity(_crowd, index, &velocity) == NavNative.Status.Ok)
            States[index].velocity = velocity;
    }

    /// <summary>The length of the agent's whole remaining path, or infinity when it has none.</summary>
    public float PathLength(int index)
    {
        float length;
        return NavNative.onav_crowd_path_length(_crowd, index, &length) == NavNative.Status.Ok ? length : float.PositiveInfinity;
    }

    /// <summary>Writes the corners of the agent's remaining path (its position not included); how many.</summary>
    public int PathCorners(int index, Span<Vector3> corners)
    {
        int n;
        fixed (Vector3* c = corners)
            return NavNative.onav_crowd_path_corners(_crowd, index, c, corners.Length, &n) == NavNative.Status.Ok ? n : 0;
    }

    /// <summary>Steps the crowd by <paramref name="dt"/> seconds and refreshes <see cref="States"/>.</summary>
    public void Update(float dt)
    {
        if (_crowd == 0 || _used == 0)
            return;
        fixed (NavNative.AgentState* states = States)
            NavNative.onav_crowd_update(_crowd, dt, states, _used);
    }

    private bool CreateCrowd(int capacity)
    {
        nint crowd;
        if (NavNative.onav_crowd_create(_mesh, capacity, MaxAgentRadius, &crowd) != NavNative.Status.Ok)
        {
            Debug.LogError($"Navigation mesh '{Data.name}': the crowd of {capacity} agents could not be made.");
            return false;
        }
        _crowd = crowd;
        Array.Resize(ref _slots, capacity);
        var states = States;
        Array.Resize(ref states, capacity);
        States = states;
        for (var i = 1; i < _filterCount; i++)
            NavNative.onav_crowd_set_filter(_crowd, i, _filterMasks[i]);
        return true;
    }

    // A crowd has a fixed size: a bigger one takes every agent over at its position and asks again for its
    // destination. Rare (each time the count doubles), so the cost of planning again is fine.
    private bool Grow()
    {
        var old = _crowd;
        var oldSlots = _slots;
        var oldStates = States;
        var oldUsed = _used;
        _crowd = 0;
        if (!CreateCrowd(oldSlots.Length * 2))
        {
            _crowd = old;
            return false;
        }
        NavNative.onav_crowd_destroy(old);
        _slots = new NavMeshAgent?[_slots.Length];
        States = new NavNative.AgentState[_slots.Length];
        _used = 0;
        for (var i = 0; i < oldUsed; i++)
        {
            var agent = oldSlots[i];
            if (agent is not null)
                agent.MoveToWorld(this, oldStates[i].position);
        }
        return true;
    }

    public void Dispose()
    {
        for (var i = 0; i < _used; i++)
            _slots[i]?.LeaveWorld();
        if (_crowd != 0)
            NavNative.onav_crowd_destroy(_crowd);
        if (_mesh != 0)
            NavNative.onav_mesh_destroy(_mesh);
        _crowd = 0;
        _mesh = 0;
        _used = 0;
        Array.Clear(_slots);
    }
}
