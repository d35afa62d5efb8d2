/*
 * Checks how a virtual list makes, places, recycles and refreshes rows as its content scrolls. The
 * constructor adds the list to the View of the base scene. A test then starts it with a row count
 * and a provider, moves the content or calls the list, and reads back the shown rows, their
 * positions and the content size. Provide is the usual provider and records each index in Asked,
 * so tests clear Asked before the action whose requests they check. The numbers assume a viewport
 * 500 high and rows of 100.
 */
using System.Collections.Generic;
using Ostrik.ListViews;

namespace Ostrik.Packages.Tests.ListViews;

public sealed class LoopListViewTests : ListViewScene
{
    /// <summary>
    /// Rows are made within 100 of the viewport but kept until they are 200 away, so a small scroll
    /// back and forth does not recycle and remake a row at the edge.
    /// </summary>
    private static readonly LoopViewInitParam Reach100 = new() { createDistance = 100f, recycleDistance = 200f };

    private readonly LoopListView _view;
    /// <summary>
    /// Rows without an entry here are 100 high.
    /// </summary>
    private readonly Dictionary<int, float> _heights = new();
    /// <summary>
    /// Counts item copies, not requests: IsInitialized stays set on a recycled copy, so a copy adds
    /// to this on its first use and not when it comes back for another row.
    /// </summary>
    private int _firstUses;

    public LoopListViewTests()
    {
        _view = View.AddComponent<LoopListView>();
    }

    private LoopListItem? Provide(LoopListView view, int index)
    {
        Asked.Add(index);
        var item = view.NewListViewItem("Row");
        if (item is null)
            return null;
        if (!item.IsInitialized)
        {
            _firstUses++;
            item.IsInitialized = true;
        }
        // The height is written on every request, because a reused copy still has the height of
        // the row it showed before.
        var size = item.rectTransform.sizeDelta;
        size.y = _heights.TryGetValue(index, out var h) ? h : 100f;
        item.rectTransform.sizeDelta = size;
        return item;
    }

    private void Init(int count) => _view.InitListView(count, Provide, Reach100);

    /// <summary>
    /// The rows asked for must be shown, since a row that is not shown has no item to read a
    /// position from.
    /// </summary>
    private float[] Ys(params int[] rows) => System.Array.ConvertAll(rows, i => Y(_view.GetShownItemByItemIndex(i)!));

    [Fact]
    public void Init_makes_the_rows_within_reach_of_the_viewport_one_after_another()
    {
        Init(100);

        // Reach is -100 .. 600: rows 0 to 6 (row 6 starts at 600).
        Assert.Equal(Range(0, 6), Asked.ToArray());
        Assert.Equal(Range(0, 6), ShownRows(_view));
        for (var i = 0; i < 7; i++)
            Assert.Equal(-100f * i, Y(_view.GetShownItemByItemIndex(i)!));
        Assert.Equal(10000f, Content.sizeDelta.y);
        Assert.Equal((new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1)), (Content.anchorMin, Content.anchorMax, Content.pivot));
    }

    [Fact]
    public void Scrolled_rows_are_recycled_and_reused_not_destroyed()
    {
        Init(100);
        Asked.Clear();

        ScrollTo(1000f);

        // Reach 900 .. 1600: rows 8 to 16; everything before 800 went back to the pool.
        Assert.Equal(Range(8, 16), ShownRows(_view));
        Assert.Equal(Range(8, 16), Asked.ToArray());
        Assert.Equal(-1000f, Y(_view.GetShownItemByItemIndex(10)!));
        // Rows 0 to 6 had left seven copies in the pool, so showing nine rows needs just two new
        // ones.
        Assert.Equal(9, ItemObjects);

        for (var offset = 1000f; offset <= 9000f; offset += 250f)
            ScrollTo(offset);
        ScrollTo(0f);

        Assert.Equal(Range(0, 6), ShownRows(_view));
        // The viewport plus 200 on both sides spans 900, and with touching edges counted, 11 rows
        // of 100 can lie in it: at offset 1000 these are rows 7 to 17.
        Assert.True(ItemObjects <= 11, $"{ItemObjects} item copies for a viewport of five rows");
        Assert.Equal(ItemObjects, _firstUses);
    }

    [Fact]
    public void Rows_of_different_lengths_follow_each_other_and_move_when_one_changes()
    {
        _heights[1] = 50f;
        _heights[2] = 200f;
        Init(20);

        Assert.Equal(new[] { 0f, -100f, -150f, -350f }, Ys(0, 1, 2, 3));

        var row1 = _view.GetShownItemByItemIndex(1)!.rectTransform;
        row1.sizeDelta = new Vector2(row1.sizeDelta.x, 150f);
        // The list has to be told about a size set from outside. The new height must also survive
        // the call: asking Provide again would put row 1 back to 50.
        _view.OnItemSizeChanged(1);

        Assert.Equal(new[] { 0f, -100f, -250f, -450f }, Ys(0, 1, 2, 3));
        // Row 1 grew from 50 to 150, and the 17 rows after row 2 count as 100 high, including
        // those that were not asked for yet.
        Assert.Equal(100f + 150f + 200f + 17 * 100f, Content.sizeDelta.y);
    }

    [Theory]
    [InlineData(false, 1000f)]
    [InlineData(true, 0f)]
    public void Changing_the_count_keeps_the_position_or_goes_back_to_the_start(bool resetPos, float offsetAfter)
    {
        Init(100);
        ScrollTo(1000f);

        _view.SetListItemCount(50, resetPos);

        Assert.Equal(offsetAfter, Content.anchoredPosition.y);
        Assert.Equal(5000f, Content.sizeDelta.y);
        Assert.Equal(resetPos ? Range(0, 6) : Range(8, 16), ShownRows(_view));
    }

    [Fact]
    public void A_shorter_count_recycles_the_rows_past_its_end()
    {
        Init(100);

        _view.SetListItemCount(3, false);

        Assert.Equal(Range(0, 2), ShownRows(_view));
        Assert.Equal(300f, Content.sizeDelta.y);
        // The copies of rows 3 to 6 are kept for reuse, so seven copies remain for three shown
        // rows.
        Assert.Equal(7, ItemObjects);
    }

    [Fact]
    public void An_open_list_ends_at_the_first_row_without_an_item()
    {
        // A count of -1 leaves the end open until the provider returns null. The lambda answers
        // for row 3 without calling Provide, so that request is missing from Asked.
        _view.InitListView(-1, (v, i) => i < 3 ? Provide(v, i) : null, Reach100);

        Assert.Equal(Range(0, 2), ShownRows(_view));
        Assert.Equal(300f, Content.sizeDelta.y);
        Assert.Equal(-1, _view.ItemTotalCount);
        Assert.Equal(Range(0, 2), Asked.ToArray());
    }

    [Fact]
    public void Refresh_asks_again_for_the_shown_rows_only()
    {
        Init(100);
        Asked.Clear();

        _view.RefreshAllShownItem();
        Assert.Equal(Range(0, 6), Asked.ToArray());

        Asked.Clear();
        _view.RefreshItemByItemIndex(3);
        // Row 40 is out of reach, so refreshing it must not call the provider.
        _view.RefreshItemByItemIndex(40);
        Assert.Equal(new[] { 3 }, Asked.ToArray());
        Assert.Equal(7, ItemObjects);
    }

    [Fact]
    public void Without_a_provider_nothing_new_is_asked_for()
    {
        Init(100);
        _view.ClearItemProvider();
        Asked.Clear();

        // Rows 0 to 6 end at 700, well before the recycle edge at 1800, so they go back to the
        // pool and nothing takes their place.
        ScrollTo(2000f);

        Assert.Empty(Asked);
        Assert.Equal(0, _view.ShownItemCount);
    }

    [Fact]
    public void Moving_to_a_row_scrolls_its_edge_to_the_viewport()
    {
        Init(100);

        _view.MovePanelToItemIndex(42, 50f);

        // Row 42 starts at 4200, and the offset of 50 leaves its edge that far inside the
        // viewport: 4200 - 50 = 4150.
        Assert.Equal(4150f, Content.anchoredPosition.y);
        Assert.Contains(42, ShownRows(_view));
    }

    [Fact]
    public void Authored_templates_are_found_by_name_and_made_up_front()
    {
        var pattern = NewTemplate("Pattern", new Vector2(ViewWidth, 80f));
        var authored = Object(pattern);
        authored.transform.SetParent(Content, false);
        _view.itemTemplates.Add(new ListItemTemplate { template = authored.GetComponent<LoopListItem>(), name = "Card", preload = 3 });

        _view.InitListView(2, (v, i) => v.NewListViewItem("Card"), Reach100);

        Assert.False(authored.activeSelf);
        Assert.Equal(new[] { 0f, -80f }, Ys(0, 1));
        // The pattern and the three copies made up front, two of which show the rows.
        Assert.Equal(4, ItemObjects);
    }

    private static Scenoid Object(Scenoid template) => OstrikObject.Instantiate(template);

    [Fact]
    public void Unknown_templates_and_items_of_other_views_are_reported_and_not_shown()
    {
        var other = Scenoid.CreateWithRect("Stray").AddComponent<LoopListItem>();
        // Row 0 gets null for an unknown name and row 1 gets a foreign item. With a fixed count
        // neither ends the list, so row 2 is still shown.
        _view.InitListView(3, (v, i) => i == 1 ? other : v.NewListViewItem(i == 0 ? "Nope" : "Row"), Reach100);

        Assert.Equal(new[] { 2 }, ShownRows(_view));
        Assert.Contains("List view 'View': no item template named 'Nope'.", Log.Errors);
        Assert.Contains("List view 'View': the item for row 1 was not made by this view's NewListViewItem; it is not shown.", Log.Errors);
    }

    [Fact]
    public void A_provider_that_changes_the_list_while_asked_does_not_recurse()
    {
        var calls = 0;
        _view.InitListView(100, (v, i) =>
        {
            calls++;
            // This changes the count in the middle of the list's own pass over the rows, and does
            // so again if row 2 is asked for a second time.
            if (i == 2)
                v.SetListItemCount(4, false);
            return v.NewListViewItem("Row");
        }, Reach100);

        Assert.Equal(Range(0, 3), ShownRows(_view));
        Assert.Equal(400f, Content.sizeDelta.y);
        // Eight calls allow two full passes over the four remaining rows. A list that started over
        // inside the provider call would go beyond that.
        Assert.True(calls <= 8, $"{calls} provider calls");
    }

    [Theory]
    [InlineData(ListArrangeType.TopToBottom, 0f, -200f)]
    [InlineData(ListArrangeType.BottomToTop, 0f, 200f)]
    [InlineData(ListArrangeType.LeftToRight, 200f, 0f)]
    [InlineData(ListArrangeType.RightToLeft, -200f, 0f)]
    public void Each_arrangement_counts_from_its_own_start_edge(ListArrangeType arrange, float x, float y)
    {
        // The arrangement and the template must be set before InitListView, which places the first
        // rows.
        _view.arrangeType = arrange;
        TemplateLibrary.Add("Square", NewTemplate("Square", new Vector2(100f, 100f)));

        _view.InitListView(10, (v, i) => v.NewListViewItem("Square"), Reach100);

        var item = _view.GetShownItemByItemIndex(2)!.rectTransform;
        var axis = arrange is ListArrangeType.TopToBottom or ListArrangeType.BottomToTop ? 1 : 0;
        // Row 2 lies 200 from the start edge. The sign follows the direction of the rows, and the
        // position across the scroll axis is not compared.
        Assert.Equal(axis == 1 ? y : x, item.anchoredPosition[axis]);
        var start = arrange is ListArrangeType.TopToBottom or ListArrangeType.RightToLeft ? 1f : 0f;
        Assert.Equal(start, item.pivot[axis]);
        Assert.Equal(start, Content.pivot[axis]);
        Assert.Equal(1000f, Content.sizeDelta[axis]);
    }
}
