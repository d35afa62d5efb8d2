using System;

namespace Ostrik.ListViews;

/// <summary>
/// A recycling grid of equal cells. Items are numbered line by line from the start corner (row by row when it
/// scrolls up and down); the provider is told the item's index, row and column. Whole lines are made and
/// recycled as they come into and leave the view's reach.
/// </summary>
public class LoopGridView : LoopViewBase
{
    /// <summary>The cells; replaced by the one given to <see cref="InitGridView"/>.</summary>
    public GridViewSettingParam settings = new();

    private Func<LoopGridView, int, int, int, LoopListItem?>? _onGetItemByRowColumn;

    /// <summary>
    /// Sets the grid up for <paramref name="itemTotalCount"/> cells (a negative count is an empty grid) and the
    /// provider that makes the item of a cell, scrolled to the start.
    /// </summary>
    public void InitGridView(int itemTotalCount, Func<LoopGridView, int, int, int, LoopListItem?>? onGetItemByRowColumn,
        GridViewSettingParam? settingParam = null, LoopViewInitParam? initParam = null)
    {
        if (settingParam is not null)
            settings = settingParam;
        if (!BeginInit(initParam))
            return;
        _onGetItemByRowColumn = onGetItemByRowColumn;
        SetCount(itemTotalCount);
        Refill();
    }

    public void ClearItemProvider() => _onGetItemByRowColumn = null;

    protected override void SetCount(int itemCount) => ItemTotalCount = Math.Max(0, itemCount);

    /// <summary>Scrolls so that the line holding the item stands <paramref name="offset"/> inside the viewport's start.</summary>
    public void MovePanelToItemIndex(int itemIndex, float offset = 0f)
    {
        if (!IsViewInitialized || ItemTotalCount == 0)
            return;
        var line = Math.Clamp(itemIndex, 0, ItemTotalCount - 1) / PerLine;
        SetScrollOffset(paddingStart + line * LineLength - offset);
        Refill();
    }

    private int PerLine => Math.Max(1, settings.fixedRowOrColumnCount);

    private float LineLength => settings.itemSize[Axis] + settings.itemPadding[Axis];

    private int LineCount => (ItemTotalCount + PerLine - 1) / PerLine;

    /// <summary>The row and column of a cell, rows counted along y and columns along x whichever way the grid scrolls.</summary>
    public (int row, int column) RowColumnOf(int itemIndex)
    {
        var line = itemIndex / PerLine;
        var k = itemIndex % PerLine;
        return Axis == 1 ? (line, k) : (k, line);
    }

    protected override bool Layout()
    {
        DropDestroyedShown();
        var (lo, hi, recycleLo, recycleHi) = Reach();
        var lineLength = MathF.Max(0.001f, LineLength);
        var lines = LineCount;
        var shown = Shown;
        for (var i = shown.Count - 1; i >= 0; i--)
        {
            var index = shown[i].ItemIndex;
            var start = paddingStart + index / PerLine * lineLength;
            if (index >= ItemTotalCount || start + settings.itemSize[Axis] < recycleLo || start > recycleHi)
                RecycleShownAt(i);
        }

        if (lines > 0)
        {
            var first = Math.Max(0, (int)MathF.Floor((lo - paddingStart) / lineLength));
            var last = Math.Min(lines - 1, (int)MathF.Floor((hi - paddingStart) / lineLength));
            for (var line = first; line <= last; line++)
            {
                for (var k = 0; k < PerLine; k++)
                {
                    var index = line * PerLine + k;
                    if (index >= ItemTotalCount)
                        break;
                    if (ShownPosition(index) >= 0)
                        continue;
                    var (row, column) = RowColumnOf(index);
                    var item = _onGetItemByRowColumn?.Invoke(this, index, row, column);
                    if (item is null || !AddShown(item, index))
                        continue;
                    item.Row = row;
                    item.Column = column;
                }
            }
        }

        var crossAxis = 1 - Axis;
        var crossStep = settings.itemSize[crossAxis] + settings.itemPadding[crossAxis];
        for (var i = 0; i < shown.Count; i++)
        {
            var item = shown[i];
            var index = item.ItemIndex;
            PlaceAlong(item, paddingStart + index / PerLine * lineLength);
            SetLengthAlong(item, settings.itemSize[Axis]);
            PlaceAcross(item, settings.paddingCross + index % PerLine * crossStep, settings.itemSize[crossAxis]);
        }
        SetContentLength(lines == 0 ? paddingStart + paddingEnd : paddingStart + lines * lineLength - settings.itemPadding[Axis] + paddingEnd);
        return false;
    }

    private void SetLengthAlong(LoopListItem item, float length)
    {
        var rt = item.rectTransform;
        var sd = rt.sizeDelta;
        if (sd[Axis] == length)
            return;
        sd[Axis] = length;
        rt.sizeDelta = sd;
    }
}
