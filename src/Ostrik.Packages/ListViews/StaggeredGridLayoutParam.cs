using System;

namespace Ostrik.ListViews;

/// <summary>
/// The columns of a staggered grid (rows, for one that scrolls sideways): how many, how wide each is, and
/// where they stand across the scroll axis. Each item goes to the column that ends first.
/// </summary>
[Serializable]
public sealed class StaggeredGridLayoutParam
{
    public int columnOrRowCount = 2;

    /// <summary>The cross size of every item (its width in a grid that scrolls up and down).</summary>
    public float itemWidthOrHeight = 100f;

    /// <summary>Space before the first column, from the left (or the top).</summary>
    public float padding1;

    /// <summary>Space between two columns.</summary>
    public float padding2;

    /// <summary>Space between two items of one column.</summary>
    public float itemPadding;

    /// <summary>Where each column starts across the scroll axis; when given, it replaces the two paddings.</summary>
    public float[]? customColumnOrRowOffsets;
}
