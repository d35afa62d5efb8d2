namespace Ostrik;

/// <summary>One renderer as a camera draws it this frame: what, with which texture and colour, and where.</summary>
public readonly struct DrawItem
{
    internal DrawItem(Renderer renderer, DrawKind kind, Mesh? mesh, Texture texture, Color color, bool lit, in Matrix4x4 localToWorld)
    {
        this.renderer = renderer;
        this.kind = kind;
        this.mesh = mesh;
        this.texture = texture;
        this.color = color;
        this.lit = lit;
        this.localToWorld = localToWorld;
    }

    public readonly Renderer renderer;
    public readonly DrawKind kind;

    /// <summary>The mesh of a mesh draw (the placeholder cube when the renderer has none); null otherwise.</summary>
    public readonly Mesh? mesh;

    public readonly Texture texture;

    /// <summary>The colour the material and property block give (magenta for a missing mesh).</summary>
    public readonly Color color;

    /// <summary>Whether the surface takes the lights (a mesh's shader says; sprites and particles are unlit).</summary>
    public readonly bool lit;

    public readonly Matrix4x4 localToWorld;
}
