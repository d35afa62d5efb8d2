/*
 * Checks a virtual grid whose items have different lengths and fill two columns. Tile supplies an
 * item, sets its length from LengthOf and records the request in _asked, while the grid picks the
 * column and the position. The tests compare columns, positions and content size after the start,
 * after scrolling away and back, at an open end and after an item grows.
 */
using System.Collections.Generic;
using Ostrik.ListViews;

namespace Ostrik.Packages.Tests.ListViews;

public sealed class LoopStaggeredGridViewTests : ListViewScene
{
    /// <summary>
    /// With a create distance of 0, items are made when they touch the viewport itself, and they
    /// are kept until they are 100 away from it.
    /// </summary>
    private static readonly LoopViewInitParam Reach0 = new() { createDistance = 0f, recycleDistance = 100f };

    // Lengths repeat 100, 50, 50, 150.
    private static float LengthOf(int index) => (index % 4) switch
    {
        0 => 100f,
        1 => 50f,
        2 => 50f,
        _ => 150f,
    };

    private readonly List<int> _asked = new();

    /// <summary>
    /// Sets the length along the scroll axis and leaves the width to the grid, which is expected to
    /// make it 180.
    /// </summary>
    private LoopListItem? Tile(LoopStaggeredGridView view, int index)
    {
        _asked.Add(index);
        var item = view.NewListViewItem("Row");
        if (item is not null)
            item.rectTransform.sizeDelta = new Vector2(item.rectTransform.sizeDelta.x, LengthOf(index));
        return item;
    }

    /// <summary>
    /// The left column starts at 10. The right one starts at 210, which is 10 + 180 and a gap of
    /// 20. Items in a column are 10 apart.
    /// </summary>
    private static readonly StaggeredGridLayoutParam TwoColumns = new() { columnOrRowCount = 2, itemWidthOrHeight = 180f, padding1 = 10f, padding2 = 20f, itemPadding = 10f };

    [Fact]
    public void Each_item_goes_to_the_column_that_ends_first()
    {
        var grid = View.AddComponent<LoopStaggeredGridView>();

        grid.InitListView(40, TwoColumns, Tile, Reach0);

        // 0 left at 0 (100), 1 right at 0 (50), 2 right at 60 (50), 3 left at 110 (150), 4 right at 120 ...
        Assert.Equal(new[] { 0, 1, 1, 0, 1 }, new[] { grid.ColumnOf(0), grid.ColumnOf(1), grid.ColumnOf(2), grid.ColumnOf(3), grid.ColumnOf(4) });
        Assert.Equal(new Vector2(10f, 0f), grid.GetShownItemByItemIndex(0)!.rectTransform.anchoredPosition);
        Assert.Equal(new Vector2(210f, -60f), grid.GetShownItemByItemIndex(2)!.rectTransform.anchoredPosition);
        Assert.Equal(new Vector2(10f, -110f), grid.GetShownItemByItemIndex(3)!.rectTransform.anchoredPosition);
        Assert.Equal(new Vector2(210f, -120f), grid.GetShownItemByItemIndex(4)!.rectTransform.anchoredPosition);
        Assert.Equal(180f, grid.GetShownItemByItemIndex(4)!.rectTransform.sizeDelta.x);
    }

    [Fact]
    public void Items_scrolled_away_come_back_at_the_place_they_had()
    {
        var grid = View.AddComponent<LoopStaggeredGridView>();
        grid.InitListView(200, TwoColumns, Tile, Reach0);
        var before = grid.GetShownItemByItemIndex(3)!.rectTransform.anchoredPosition;

        ScrollTo(3000f);
        Assert.Null(grid.GetShownItemByItemIndex(3));
        _asked.Clear();
        ScrollTo(0f);

        Assert.Equal(before, grid.GetShownItemByItemIndex(3)!.rectTransform.anchoredPosition);
        // The item itself was recycled, so the provider has to be asked for it again even though
        // its place is unchanged.
        Assert.Contains(3, _asked);
        Assert.True(ItemObjects < 40, $"{ItemObjects} copies for 200 items");
    }

    [Fact]
    public void An_open_staggered_grid_ends_at_the_first_missing_item()
    {
        var grid = View.AddComponent<LoopStaggeredGridView>();

        // The lambda returns null for item 5 without calling Tile, so _asked stops at 4. The right
        // column ends at 120 + 100 = 220, short of the left one.
        grid.InitListView(-1, TwoColumns, (v, i) => i < 5 ? Tile(v, i) : null, Reach0);

        Assert.Equal(Range(0, 4), ShownRows(grid));
        // The left column ends last: 100 + 10 + 150.
        Assert.Equal(260f, Content.sizeDelta.y);
        Assert.Equal(Range(0, 4), _asked.ToArray());
    }

    [Fact]
    public void A_grown_item_moves_the_items_placed_after_it()
    {
        var grid = View.AddComponent<LoopStaggeredGridView>();
        grid.InitListView(10, TwoColumns, Tile, Reach0);

        var first = grid.GetShownItemByItemIndex(0)!.rectTransform;
        first.sizeDelta = new Vector2(first.sizeDelta.x, 300f);
        // The grid learns of the new length through this call, and must then choose the columns of
        // the later items again, not just shift them down.
        grid.OnItemSizeChanged(0);

        // The left column now ends at 300: item 3 goes right, after items 1 and 2.
        Assert.Equal(1, grid.ColumnOf(3));
        Assert.Equal(new Vector2(210f, -120f), grid.GetShownItemByItemIndex(3)!.rectTransform.anchoredPosition);
    }
}
