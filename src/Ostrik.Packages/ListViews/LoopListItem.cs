using Ostrik.UI;

namespace Ostrik.ListViews;

/// <summary>
/// The item component of a recycling view, on the root of every item template. The view sets where the item
/// stands; the item keeps <see cref="IsInitialized"/> across recycling, so its owner can set it up once.
/// </summary>
public class LoopListItem : UIBehaviour
{
    /// <summary>The index of the data row shown, or -1 while the item waits in its view's pool.</summary>
    public int ItemIndex { get; internal set; } = -1;

    /// <summary>Row and column in a grid view (the row is the line along the scroll axis); 0 elsewhere.</summary>
    public int Row { get; internal set; }

    public int Column { get; internal set; }

    /// <summary>The name of the template the item was made from.</summary>
    public string TemplateName { get; internal set; } = string.Empty;

    /// <summary>The view that made the item.</summary>
    public LoopViewBase? ParentView { get; internal set; }

    /// <summary>Set by the item's owner once it has set the item up; the view never clears it.</summary>
    public bool IsInitialized { get; set; }

    /// <summary>Free for the item provider (a data record, a script table).</summary>
    public object? UserData { get; set; }

    public RectTransform rectTransform => (RectTransform)transform;
}
