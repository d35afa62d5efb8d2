namespace Ostrik;

/// <summary>Draws a sprite in the world, facing -Z.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite;
    public Color color = Color.white;
    public bool flipX;
    public bool flipY;

    public override Bounds localBounds => sprite?.bounds ?? default;
}
