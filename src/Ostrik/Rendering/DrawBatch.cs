namespace Ostrik;

/// <summary>A run of draws of one camera that share their kind, texture and lighting, so a backend sets them once.</summary>
public readonly struct DrawBatch
{
    internal DrawBatch(int start, int count, DrawKind kind, Texture texture, bool lit)
    {
        this.start = start;
        this.count = count;
        this.kind = kind;
        this.texture = texture;
        this.lit = lit;
    }

    /// <summary>The first draw, an index into <see cref="RenderFrame.Draws"/>.</summary>
    public readonly int start;

    public readonly int count;
    public readonly DrawKind kind;
    public readonly Texture texture;
    public readonly bool lit;
}
