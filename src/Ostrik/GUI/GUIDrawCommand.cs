namespace Ostrik;

/// <summary>One thing the GUI pass asked to draw, in GUI coordinates (pixels, origin at the top left).</summary>
public struct GUIDrawCommand
{
    public Rect rect;
    public Texture? texture;
    public Color color;
    public string? text;
    public int fontSize;
    public TextAnchor alignment;
}
