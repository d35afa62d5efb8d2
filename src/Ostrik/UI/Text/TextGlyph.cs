namespace Ostrik.UI;

/// <summary>One laid-out character: its pen position on the baseline in the element's local space.</summary>
public struct TextGlyph
{
    public int codepoint;
    public Vector2 position;
    public float size;
    public Color32 color;
}
