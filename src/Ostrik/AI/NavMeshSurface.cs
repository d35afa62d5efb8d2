using System;

namespace Ostrik.AI;

/// <summary>
/// Bakes the walkable geometry below it (the meshes or colliders of active objects, each with the area of the
/// nearest <see cref="NavMeshModifier"/> above it, else <see cref="defaultArea"/>) into a navigation mesh, and
/// puts its mesh into use while it is enabled. Shipped scenes are baked by the content build, which gives the
/// surface its <see cref="navMeshData"/> asset; tests and scenes made in code call <see cref="BuildNavMesh"/>.
/// Data baked from other geometry or settings than the surface now has is refused with an error, and the
/// scene goes on without a mesh.
/// </summary>
public sealed class NavMeshSurface : Behaviour
{
    public float agentRadius = 0.5f;

    public float agentHeight = 2f;

    /// <summary>The steepest walkable slope, in degrees.</summary>
    public float agentMaxSlope = 45f;

    /// <summary>The highest step agents walk up.</summary>
    public float agentClimb = 0.4f;

    /// <summary>The voxel size; 0 takes a third of <see cref="agentRadius"/>.</summary>
    public float cellSize;

    /// <summary>Walkable islands smaller than this (square units) are dropped.</summary>
    public float minRegionArea = 2f;

    public CollectObjects collectObjects = CollectObjects.Children;

    public NavMeshCollectGeometry useGeometry = NavMeshCollectGeometry.RenderMeshes;

    /// <summary>The layers whose objects are baked.</summary>
    public LayerMask layerMask = -1;

    /// <summary>The area of geometry without a modifier.</summary>
    public int defaultArea = NavMesh.WalkableArea;

    [SerializeField]
    private NavMeshData? m_NavMeshData;

    private NavMeshDataInstance _instance;

    /// <summary>The baked mesh this surface puts into use.</summary>
    public NavMeshData? navMeshData
    {
        get => m_NavMeshData;
        set
        {
            if (value == m_NavMeshData)
                return;
            RemoveData();
            m_NavMeshData = value;
            if (isActiveAndEnabled)
                AddData();
        }
    }

    /// <summary>True while the surface's mesh is in use.</summary>
    public bool hasNavMesh => _instance.valid;

    /// <summary>The settings a bake uses now.</summary>
    public NavMeshBuildSettings buildSettings => new()
    {
        agentRadius = agentRadius,
        agentHeight = agentHeight,
        agentSlope = agentMaxSlope,
        agentClimb = agentClimb,
        cellSize = cellSize > 0f ? cellSize : Math.Max(agentRadius / 3f, 0.01f),
        minRegionArea = minRegionArea,
    };

    /// <summary>Bakes the geometry now and puts the new mesh into use (in place of the old one).</summary>
    public void BuildNavMesh()
    {
        var data = BakeNavMeshData();
        if (data is not null)
            navMeshData = data;
    }

    /// <summary>Bakes the geometry below the surface into new data without using it; null, with an error logged, when nothing could be baked.</summary>
    public unsafe NavMeshData? BakeNavMeshData()
    {
        if (!NavMesh.LibraryAvailable())
            return null;
        var settings = buildSettings;
        var sources = NavMeshSources.Collect(this);
        var verts = sources.Vertices;
        var tris = sources.Triangles;
        var areas = sources.Areas;
        var native = new NavNative.BakeSettings
        {
            cellSize = settings.cellSize,
            cellHeight = settings.cellSize * 0.25f,
            agentHeight = settings.agentHeight,
            agentRadius = settings.agentRadius,
            agentClimb = settings.agentClimb,
            maxSlope = settings.agentSlope,
            minRegionArea = settings.minRegionArea,
            maxEdgeLength = 12f,
            maxSimplificationError = 1.3f,
            detailSampleDistance = settings.cellSize * 6f,
            detailSampleMaxError = settings.cellSize * 0.25f,
            maxGridCells = 4096 * 4096,
        };
        nint data;
        int size;
        NavNative.Status status;
        fixed (Vector3* v = verts)
        fixed (int* t = tris)
        fixed (int* a = areas)
            status = NavNative.onav_bake(v, verts.Length, t, a, areas.Length, &native, &data, &size);
        if (status != NavNative.Status.Ok)
        {
            Debug.LogError($"NavMeshSurface '{Path}' could not bake its navigation mesh: " + status switch
            {
                NavNative.Status.NothingWalkable => $"nothing below it is walkable ({sources.TriangleCount} triangles collected)",
                NavNative.Status.InvalidArgument => "its settings or geometry are not usable (a cell size too small for so large a surface?)",
                _ => "the navigation library failed (" + status + ")",
            });
            return null;
        }
        var tile = new byte[size];
        new ReadOnlySpan<byte>((void*)data, size).CopyTo(tile);
        NavNative.onav_free(data);
        return new NavMeshData(tile, sources.Hash(settings), settings, sources.Bounds) { name = scenoid.name };
    }

    /// <summary>Puts <see cref="navMeshData"/> into use, unless it was baked from other geometry or settings (then it is refused with an error).</summary>
    public void AddData()
    {
        if (_instance.valid || m_NavMeshData is null || !OstrikObject.IsAlive(m_NavMeshData))
            return;
        if (!Matches(m_NavMeshData))
        {
            Debug.LogError($"Navigation data '{m_NavMeshData.name}' does not match its scene: surface '{Path}' now has other geometry or settings "
                + "than the data was baked from, so the data is refused and agents stay off the mesh. Bake it again (the content build does).");
            return;
        }
        _instance = NavMesh.AddNavMeshData(m_NavMeshData);
        _instance.owner = this;
    }

    /// <summary>Takes the surface's mesh out of use.</summary>
    public void RemoveData()
    {
        _instance.Remove();
        _instance = default;
    }

    /// <summary>True when the data was baked from the geometry and settings the surface has now.</summary>
    public bool Matches(NavMeshData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return NavMeshSources.Collect(this).Hash(buildSettings).AsSpan().SequenceEqual(data.SourceHash);
    }

    protected internal override void EngineEnable() => AddData();

    protected internal override void EngineDisable() => RemoveData();

    protected internal override void EngineDestroy() => RemoveData();

    private string Path
    {
        get
        {
            var path = name;
            for (var t = transform.parent; t is not null; t = t.parent)
                path = t.name + "/" + path;
            return path;
        }
    }
}
