namespace Ostrik;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> beside it with its materials.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    /// <summary>The mesh drawn: the one of the mesh filter beside this renderer.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_filter is null || !IsAlive(_filter))
                _filter = GetComponent<MeshFilter>();
            return _filter?.sharedMesh;
        }
    }

    public override Bounds localBounds => Mesh?.bounds ?? default;
}
