namespace Ostrik.UI;

/// <summary>What to lay out and how.</summary>
public struct TextGenerationSettings
{
    public Font font;
    public int fontSize;
    public float lineSpacing;
    public TextAnchor alignment;
    public HorizontalWrapMode horizontalOverflow;
    public VerticalWrapMode verticalOverflow;
    public bool resizeTextForBestFit;
    public int resizeTextMinSize;
    public int resizeTextMaxSize;
    public Color color;

    /// <summary>The rectangle to lay out in (local space).</summary>
    public Rect rect;
}
