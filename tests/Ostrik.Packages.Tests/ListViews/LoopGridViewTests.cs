/*
 * Checks which cells a grid asks for, where it puts them and how long its content gets. Cell is
 * the provider handed to the grids: it records the index, row and column of a request and returns
 * a copy of the "Row" template. The view is 400 by 500 units, and expected rows follow from the
 * scroll offset, the create distance and the row length including its gap.
 */
using System.Collections.Generic;
using Ostrik.ListViews;

namespace Ostrik.Packages.Tests.ListViews;

public sealed class LoopGridViewTests : ListViewScene
{
    /// <summary>
    /// Items are made up to 100 units outside the view and recycled beyond 200. At offset 0 the 500
    /// high view thus reaches from -100 to 600.
    /// </summary>
    private static readonly LoopViewInitParam Reach100 = new() { createDistance = 100f, recycleDistance = 200f };

    private readonly List<(int index, int row, int column)> _cells = new();

    private LoopListItem? Cell(LoopGridView view, int index, int row, int column)
    {
        _cells.Add((index, row, column));
        return view.NewListViewItem("Row");
    }

    [Fact]
    public void A_grid_with_fixed_columns_makes_whole_rows_within_reach()
    {
        var grid = View.AddComponent<LoopGridView>();
        var settings = new GridViewSettingParam { itemSize = new Vector2(120f, 100f), itemPadding = new Vector2(10f, 20f), paddingCross = 5f, fixedRowOrColumnCount = 3 };

        grid.InitGridView(20, Cell, settings, Reach100);

        // Rows are 120 long; reach -100 .. 600 covers rows 0 to 5, items 0 to 17.
        Assert.Equal(Range(0, 17), ShownRows(grid));
        // Three columns: 7 / 3 is row 2, and the remainder 1 is the column.
        Assert.Equal((7, 2, 1), _cells[7]);
        var item7 = grid.GetShownItemByItemIndex(7)!.rectTransform;
        // One column step is 120 + 10 = 130 after the side padding of 5; two rows down are 2 x 120
        // = 240, negative because y points up.
        Assert.Equal(new Vector2(5f + 130f, -240f), item7.anchoredPosition);
        Assert.Equal(new Vector2(120f, 100f), item7.sizeDelta);
        // Seven rows: 7 x 100 + 6 gaps of 20.
        Assert.Equal(820f, Content.sizeDelta.y);
    }

    [Fact]
    public void Scrolling_a_grid_recycles_rows_that_leave_its_reach()
    {
        var grid = View.AddComponent<LoopGridView>();
        grid.InitGridView(300, Cell, new GridViewSettingParam { itemSize = new Vector2(100f, 100f), fixedRowOrColumnCount = 4 }, Reach100);
        // Counted before scrolling, pooled copies included, to compare with the number afterwards.
        var made = ItemObjects;

        ScrollTo(5000f);

        // Reach 4900 .. 5600: rows 49 to 56.
        Assert.Equal(Range(49 * 4, 56 * 4 + 3), ShownRows(grid));
        // The last 32 requests are the 8 rows of 4 now shown, so ^32 is the first cell of row 49
        // and ^30 its column 2.
        Assert.Equal((49 * 4 + 2, 49, 2), _cells[^30]);
        // The jump may need one more row than the start position, so four new copies are allowed;
        // the rest must come from the pool.
        Assert.True(ItemObjects <= made + 4, $"{ItemObjects} copies after scrolling, {made} before");
    }

    [Fact]
    public void A_grid_with_fixed_rows_grows_sideways_and_reports_rows_and_columns()
    {
        var grid = View.AddComponent<LoopGridView>();
        // Set before InitGridView, which lays out the first cells.
        grid.arrangeType = ListArrangeType.LeftToRight;

        grid.InitGridView(9, Cell, new GridViewSettingParam { itemSize = new Vector2(100f, 100f), fixedRowOrColumnCount = 2 }, Reach100);

        Assert.Equal(Range(0, 8), ShownRows(grid));
        // With two fixed rows the index runs down each column first: 5 % 2 is row 1, 5 / 2 is
        // column 2.
        Assert.Equal((5, 1, 2), _cells[5]);
        Assert.Equal(new Vector2(200f, -100f), grid.GetShownItemByItemIndex(5)!.rectTransform.anchoredPosition);
        // Nine items in two rows need five columns of 100, the last one half filled.
        Assert.Equal(500f, Content.sizeDelta.x);
    }

    [Fact]
    public void A_new_count_and_a_move_refill_the_grid()
    {
        var grid = View.AddComponent<LoopGridView>();
        grid.InitGridView(8, Cell, new GridViewSettingParam { itemSize = new Vector2(100f, 100f), fixedRowOrColumnCount = 4 }, Reach100);

        grid.SetListItemCount(2);
        Assert.Equal(Range(0, 1), ShownRows(grid));

        grid.SetListItemCount(400);
        grid.MovePanelToItemIndex(201);
        // 201 / 4 is row 50, which starts at 50 x 100 = 5000.
        Assert.Equal(5000f, Content.anchoredPosition.y);
        Assert.Contains(201, ShownRows(grid));
    }
}
