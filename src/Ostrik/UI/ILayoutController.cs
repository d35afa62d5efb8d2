namespace Ostrik.UI;

/// <summary>Something that sets rectangles (layout groups, size fitters). Runs once per frame before drawing, deepest first.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}
