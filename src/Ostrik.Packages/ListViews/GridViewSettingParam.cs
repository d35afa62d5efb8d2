using System;

namespace Ostrik.ListViews;

/// <summary>
/// The cells of a grid view. A grid that scrolls up and down has <see cref="fixedRowOrColumnCount"/> columns
/// and grows by rows; one that scrolls sideways has that many rows and grows by columns.
/// </summary>
[Serializable]
public sealed class GridViewSettingParam
{
    public Vector2 itemSize = new(100f, 100f);

    /// <summary>Gaps between cells (x between columns, y between rows).</summary>
    public Vector2 itemPadding;

    /// <summary>Space before the first cell across the scroll axis (from the left, or from the top).</summary>
    public float paddingCross;

    public int fixedRowOrColumnCount = 1;
}
