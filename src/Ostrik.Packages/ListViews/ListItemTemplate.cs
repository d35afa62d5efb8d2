using System;

namespace Ostrik.ListViews;

/// <summary>An item template authored on a view: the item to copy, the name it is asked for by, and how many copies to make up front.</summary>
[Serializable]
public sealed class ListItemTemplate
{
    public LoopListItem? template;

    /// <summary>The name <see cref="LoopViewBase.NewListViewItem"/> takes; empty means the template object's name.</summary>
    public string name = string.Empty;

    /// <summary>Copies made when the view is initialised, so the first scroll makes none.</summary>
    public int preload;
}
