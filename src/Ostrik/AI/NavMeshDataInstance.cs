namespace Ostrik.AI;

/// <summary>A navigation mesh added with <see cref="NavMesh.AddNavMeshData"/>; remove it to take it out of use.</summary>
public readonly struct NavMeshDataInstance
{
    internal NavMeshDataInstance(NavWorld world) => World = world;

    internal NavWorld? World { get; }

    /// <summary>True while the mesh is in use.</summary>
    public bool valid => World is not null && World.IsLoaded;

    /// <summary>The object that added the mesh (a surface), or null.</summary>
    public OstrikObject? owner
    {
        get => World?.Owner;
        set
        {
            if (World is not null)
                World.Owner = value;
        }
    }

    public void Remove() => NavMesh.RemoveNavMeshData(this);
}
