namespace Ostrik.UI;

/// <summary>An element the renderer draws: a graphic and the screen rectangle it is clipped to.</summary>
public struct UIDrawItem
{
    public Graphic graphic;

    /// <summary>Screen-space clip rectangle (pixels, origin bottom left) when <see cref="clipped"/>.</summary>
    public Rect clipRect;

    public bool clipped;

    /// <summary>Kept for raycasts but not drawn (a mask whose graphic is hidden).</summary>
    public bool hidden;
}
