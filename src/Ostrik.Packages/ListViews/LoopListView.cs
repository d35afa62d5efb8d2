using System;
using System.Collections.Generic;

namespace Ostrik.ListViews;

/// <summary>
/// A recycling list: one item per data row, one after another along the scroll axis, each as long as its
/// rectangle. Rows not measured yet count with a default length; a row's real length is read when its item is
/// made and again on <see cref="OnItemSizeChanged"/>. A count of -1 leaves the end open: the list ends at the
/// first row for which the provider returns nothing.
/// </summary>
public class LoopListView : LoopViewBase
{
    /// <summary>Space between two items.</summary>
    public float itemSpacing;

    private readonly List<float> _lengths = new();

    // _starts[i] is where row i begins; valid for i < _validStarts.
    private readonly List<float> _starts = new();
    private int _validStarts;
    private float _defaultLength = 100f;
    private Func<LoopListView, int, LoopListItem?>? _onGetItemByIndex;

    /// <summary>
    /// Sets the view up for <paramref name="itemTotalCount"/> rows (-1 for an open end) and the provider that
    /// makes the item of a row (through <see cref="LoopViewBase.NewListViewItem"/>), scrolled to the start.
    /// </summary>
    public void InitListView(int itemTotalCount, Func<LoopListView, int, LoopListItem?>? onGetItemByIndex, LoopViewInitParam? initParam = null)
    {
        if (!BeginInit(initParam))
            return;
        _onGetItemByIndex = onGetItemByIndex;
        _defaultLength = DefaultItemLength();
        _lengths.Clear();
        SetCount(itemTotalCount);
        Refill();
    }

    /// <summary>Forgets the item provider; shown items stay until they scroll away or the list is refreshed.</summary>
    public void ClearItemProvider() => _onGetItemByIndex = null;

    protected override void SetCount(int itemCount)
    {
        SetOpenEndedCount(itemCount);
        if (ItemTotalCount >= 0 && _lengths.Count > ItemTotalCount)
            _lengths.RemoveRange(ItemTotalCount, _lengths.Count - ItemTotalCount);
        _validStarts = Math.Min(_validStarts, _lengths.Count);
    }

    /// <summary>Reads the length of the shown item of a row again and moves the items after it.</summary>
    public void OnItemSizeChanged(int itemIndex)
    {
        var item = GetShownItemByItemIndex(itemIndex);
        if (item is null)
            return;
        SetLength(itemIndex, LengthOf(item));
        Refill();
    }

    /// <summary>Scrolls so that the row's near edge stands <paramref name="offset"/> inside the viewport's start.</summary>
    public void MovePanelToItemIndex(int itemIndex, float offset = 0f)
    {
        if (!IsViewInitialized)
            return;
        var count = EffectiveCount;
        if (count <= 0)
            return;
        itemIndex = Math.Max(0, itemIndex);
        if (count != int.MaxValue)
            itemIndex = Math.Min(itemIndex, count - 1);
        SetScrollOffset(StartOf(itemIndex) - offset);
        Refill();
    }

    /// <summary>The distance of a row's near edge from the content's start edge.</summary>
    public float GetItemStart(int itemIndex) => itemIndex < 0 ? paddingStart : StartOf(itemIndex);

    private float LengthAt(int index)
    {
        while (_lengths.Count <= index)
            _lengths.Add(_defaultLength);
        return _lengths[index];
    }

    private void SetLength(int index, float length)
    {
        if (LengthAt(index) == length)
            return;
        _lengths[index] = length;
        _validStarts = Math.Min(_validStarts, index + 1);
    }

    private float StartOf(int index)
    {
        if (_validStarts == 0)
        {
            if (_starts.Count == 0)
                _starts.Add(paddingStart);
            else
                _starts[0] = paddingStart;
            _validStarts = 1;
        }
        while (_validStarts <= index)
        {
            var i = _validStarts;
            var s = _starts[i - 1] + LengthAt(i - 1) + itemSpacing;
            if (_starts.Count <= i)
                _starts.Add(s);
            else
                _starts[i] = s;
            _validStarts++;
        }
        return _starts[index];
    }

    // The first row whose far edge reaches distance d.
    private int FirstRowReaching(float d, int count)
    {
        int lo = 0, hi = count - 1, found = count;
        // An open list is searched over the rows measured so far, then walked.
        if (count == int.MaxValue)
            hi = Math.Max(0, _lengths.Count - 1);
        while (lo <= hi)
        {
            var mid = lo + ((hi - lo) >> 1);
            if (StartOf(mid) + LengthAt(mid) >= d)
            {
                found = mid;
                hi = mid - 1;
            }
            else
            {
                lo = mid + 1;
            }
        }
        if (found == count && count == int.MaxValue)
        {
            found = Math.Max(0, _lengths.Count - 1);
            while (StartOf(found) + LengthAt(found) < d)
                found++;
        }
        return found;
    }

    protected override bool Layout()
    {
        DropDestroyedShown();
        var (lo, hi, recycleLo, recycleHi) = Reach();
        var count = EffectiveCount;
        var shown = Shown;
        for (var i = shown.Count - 1; i >= 0; i--)
        {
            var index = shown[i].ItemIndex;
            if (index >= count || StartOf(index) + LengthAt(index) < recycleLo || StartOf(index) > recycleHi)
                RecycleShownAt(i);
        }

        var changed = false;
        var lastMade = -1;
        if (count > 0)
        {
            for (var index = FirstRowReaching(lo, count); index < count && StartOf(index) <= hi; index++)
            {
                if (ShownPosition(index) >= 0)
                    continue;
                var item = _onGetItemByIndex?.Invoke(this, index);
                if (item is null)
                {
                    if (ItemTotalCount < 0 && _onGetItemByIndex is not null)
                    {
                        EndAt(index);
                        count = index;
                        break;
                    }
                    continue;
                }
                if (!AddShown(item, index))
                    continue;
                lastMade = index;
                var length = LengthOf(item);
                if (length != LengthAt(index))
                {
                    SetLength(index, length);
                    changed = true;
                }
            }
        }

        for (var i = 0; i < shown.Count; i++)
            PlaceAlong(shown[i], StartOf(shown[i].ItemIndex));
        SetContentLength(ContentLength(count, lastMade));
        return changed;
    }

    private float ContentLength(int count, int lastMade)
    {
        if (count == 0)
            return paddingStart + paddingEnd;
        if (count != int.MaxValue)
            return StartOf(count - 1) + LengthAt(count - 1) + paddingEnd;
        // An open end: room for one more viewport beyond what has been made, so scrolling can go on.
        var last = Math.Max(lastMade, Shown.Count > 0 ? Shown[^1].ItemIndex : 0);
        return StartOf(last) + LengthAt(last) + MathF.Max(ViewLength, _defaultLength);
    }
}
