using System;
using System.Collections.Generic;

namespace Ostrik.ListViews;

/// <summary>
/// A recycling grid of items of different lengths in columns: item i goes to the column that ends first
/// (the leftmost of equals), so items are placed in order as the view scrolls on. Placed items keep their
/// column and place when they are recycled; a count of -1 leaves the end open (the provider's first nothing
/// ends the grid).
/// </summary>
public class LoopStaggeredGridView : LoopViewBase
{
    /// <summary>The columns; replaced by the one given to <see cref="InitListView"/>.</summary>
    public StaggeredGridLayoutParam layoutParam = new();

    private struct Placement
    {
        public int column;
        public float start;
        public float length;
    }

    private const int MaxNewPerPass = 256;

    private readonly List<Placement> _placed = new();
    private float[] _columnEnds = Array.Empty<float>();
    private int[] _columnItems = Array.Empty<int>();
    private Func<LoopStaggeredGridView, int, LoopListItem?>? _onGetItemByItemIndex;

    public void InitListView(int itemTotalCount, StaggeredGridLayoutParam? layout, Func<LoopStaggeredGridView, int, LoopListItem?>? onGetItemByItemIndex,
        LoopViewInitParam? initParam = null)
    {
        if (layout is not null)
            layoutParam = layout;
        if (!BeginInit(initParam))
            return;
        _onGetItemByItemIndex = onGetItemByItemIndex;
        _placed.Clear();
        var columns = Math.Max(1, layoutParam.columnOrRowCount);
        _columnEnds = new float[columns];
        _columnItems = new int[columns];
        ResetColumns();
        SetCount(itemTotalCount);
        Refill();
    }

    public void ClearItemProvider() => _onGetItemByItemIndex = null;

    protected override void SetCount(int itemCount)
    {
        SetOpenEndedCount(itemCount);
        if (ItemTotalCount >= 0 && _placed.Count > ItemTotalCount)
        {
            _placed.RemoveRange(ItemTotalCount, _placed.Count - ItemTotalCount);
            Replace();
        }
    }

    /// <summary>Reads the length of a shown item again and moves the items placed after it.</summary>
    public void OnItemSizeChanged(int itemIndex)
    {
        var item = GetShownItemByItemIndex(itemIndex);
        if (item is null || itemIndex >= _placed.Count)
            return;
        SetPlacedLength(itemIndex, LengthOf(item));
        Refill();
    }

    /// <summary>The column (or row) item <paramref name="itemIndex"/> was placed in, or -1 while it is not placed yet.</summary>
    public int ColumnOf(int itemIndex) => (uint)itemIndex < (uint)_placed.Count ? _placed[itemIndex].column : -1;

    private void ResetColumns()
    {
        for (var c = 0; c < _columnEnds.Length; c++)
        {
            _columnEnds[c] = paddingStart;
            _columnItems[c] = 0;
        }
    }

    private int ShortestColumn()
    {
        var best = 0;
        for (var c = 1; c < _columnEnds.Length; c++)
        {
            if (_columnEnds[c] < _columnEnds[best])
                best = c;
        }
        return best;
    }

    private void Place(int index, float length)
    {
        var column = ShortestColumn();
        var start = _columnEnds[column] + (_columnItems[column] > 0 ? layoutParam.itemPadding : 0f);
        var p = new Placement { column = column, start = start, length = length };
        if (index < _placed.Count)
            _placed[index] = p;
        else
            _placed.Add(p);
        _columnEnds[column] = start + length;
        _columnItems[column]++;
    }

    // Every placement follows from the lengths in order: a changed length moves what comes after it.
    private void Replace()
    {
        ResetColumns();
        for (var i = 0; i < _placed.Count; i++)
            Place(i, _placed[i].length);
    }

    private void SetPlacedLength(int index, float length)
    {
        if (_placed[index].length == length)
            return;
        var p = _placed[index];
        p.length = length;
        _placed[index] = p;
        Replace();
    }

    private float ColumnOffset(int column)
    {
        var custom = layoutParam.customColumnOrRowOffsets;
        if (custom is not null && column < custom.Length)
            return custom[column];
        return layoutParam.padding1 + column * (layoutParam.itemWidthOrHeight + layoutParam.padding2);
    }

    private float MaxEnd()
    {
        var max = paddingStart;
        for (var c = 0; c < _columnEnds.Length; c++)
            max = MathF.Max(max, _columnEnds[c]);
        return max;
    }

    private bool Request(int index, out LoopListItem? made)
    {
        made = _onGetItemByItemIndex?.Invoke(this, index);
        if (made is null || !AddShown(made, index))
        {
            made = null;
            return false;
        }
        // The cross size first: an item's length may follow from its width.
        PlaceAcross(made, 0f, layoutParam.itemWidthOrHeight);
        return true;
    }

    protected override bool Layout()
    {
        if (_columnEnds.Length == 0)
            return false;
        DropDestroyedShown();
        var (lo, hi, recycleLo, recycleHi) = Reach();
        var count = EffectiveCount;
        var shown = Shown;
        for (var i = shown.Count - 1; i >= 0; i--)
        {
            var index = shown[i].ItemIndex;
            if (index >= count || index >= _placed.Count)
            {
                RecycleShownAt(i);
                continue;
            }
            var p = _placed[index];
            if (p.start + p.length < recycleLo || p.start > recycleHi)
                RecycleShownAt(i);
        }

        var changed = false;
        // Items already placed that came back into reach.
        for (var index = 0; index < _placed.Count && index < count; index++)
        {
            var p = _placed[index];
            if (p.start + p.length < lo || p.start > hi || ShownPosition(index) >= 0)
                continue;
            if (!Request(index, out var item))
                continue;
            var length = LengthOf(item!);
            if (length != p.length)
            {
                SetPlacedLength(index, length);
                changed = true;
            }
        }
        // New items, in order, while the shortest column still ends inside the reach (a bounded number per
        // pass, so items without length cannot hold the frame).
        for (var made = 0; _placed.Count < count && _columnEnds[ShortestColumn()] <= hi; made++)
        {
            if (made == MaxNewPerPass)
            {
                MarkDirty();
                break;
            }
            var index = _placed.Count;
            if (!Request(index, out var item))
            {
                if (ItemTotalCount < 0 && _onGetItemByItemIndex is not null)
                {
                    EndAt(index);
                    count = index;
                    break;
                }
                if (_onGetItemByItemIndex is null)
                    break;
                // A row without an item still takes its place, so the rows after it keep theirs.
                Place(index, 0f);
                continue;
            }
            Place(index, LengthOf(item!));
            // Placing on to a far position passes items that are already out of reach: back to the pool at once,
            // so a long jump makes no more copies than a screenful.
            var placed = _placed[index];
            if (placed.start + placed.length < lo)
                RecycleShownAt(ShownPosition(index));
        }

        for (var i = 0; i < shown.Count; i++)
        {
            var item = shown[i];
            var p = _placed[item.ItemIndex];
            PlaceAlong(item, p.start);
            PlaceAcross(item, ColumnOffset(p.column), layoutParam.itemWidthOrHeight);
        }
        SetContentLength(ContentLength(count));
        return changed;
    }

    private float ContentLength(int count)
    {
        var end = MaxEnd();
        if (_placed.Count >= count)
            return end + paddingEnd;
        // Not all placed yet: estimate the rest from the average so far.
        var placed = Math.Max(1, _placed.Count);
        var average = (end - paddingStart) / placed;
        var rest = count == int.MaxValue ? ViewLength : (count - _placed.Count) * average / _columnEnds.Length;
        return end + MathF.Max(rest, 0f) + paddingEnd;
    }
}
