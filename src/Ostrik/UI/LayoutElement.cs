/*
 * Stores layout sizes as plain settable values; assigning one raises no event and marks nothing
 * dirty, so a new value counts only when next read.
 */
namespace Ostrik.UI;

/// <summary>Overrides the sizes an element reports to layout (negative values mean "not set").</summary>
public sealed class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer
{
    public bool ignoreLayout { get; set; }

    public float minWidth { get; set; } = -1f;

    public float minHeight { get; set; } = -1f;

    public float preferredWidth { get; set; } = -1f;

    public float preferredHeight { get; set; } = -1f;

    public float flexibleWidth { get; set; } = -1f;

    public float flexibleHeight { get; set; } = -1f;

    public int layoutPriority { get; set; } = 1;

    /// <summary>
    /// Empty, like its vertical twin, because the sizes are returned as last assigned.
    /// </summary>
    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }
}
