/*
 * Sends toasts through UIGeneric.ShowToastTip, moves real time and frames forward by hand, and
 * compares the panel's items with the rows its list view shows. The test framework makes a new
 * instance of the class for each test, so every test starts with its own DialogScene and ends by
 * disposing it. Expiry takes two things: AdvanceRealTime makes a toast old enough, and a following
 * Step lets the panel notice and remove it.
 */
using System;
using System.Linq;
using Ostrik;
using Ostrik.ListViews;
using UIs.Widgets;
using UIs.Widgets.Toasts;

namespace TownHost.Tests.UI;

public sealed class ToastTipPanelTests : IDisposable
{
    /// <summary>
    /// Must be long enough to wrap at the row's width; the growth test relies on at least one extra
    /// line.
    /// </summary>
    private const string Long = "恭喜你完成了今天的全部订单，小镇广场的喷泉已经修好了，快去看看居民们的新表演吧！";

    private readonly DialogScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private ToastTipPanel Panel => _scene.Toasts;

    private LoopListView List => Panel.m_LoopListView!;

    private string[] Messages => Panel.Items.Select(i => i.message).ToArray();

    /// <summary>
    /// Works only for rows the list currently shows; an index without a row makes the test fail
    /// with a null reference.
    /// </summary>
    private ToastTipItem Row(int index) => List.GetShownItemByItemIndex(index)!.GetComponent<ToastTipItem>()!;

    /// <summary>
    /// Counts from item 0, so it is right only while the shown rows begin at the newest toast.
    /// </summary>
    private string[] ShownTexts() => Enumerable.Range(0, List.ShownItemCount).Select(i => Row(i).m_ForeText!.text).ToArray();

    private RectTransform Back(int index) => (RectTransform)Row(index).m_BackImage!.transform;

    [Fact]
    public void Toasts_stack_newest_first_in_the_list()
    {
        Assert.False(Panel.scenoid.activeSelf);

        UIGeneric.ShowToastTip("金币 +100");
        UIGeneric.ShowToastTip("获得新家具");
        UIGeneric.ShowToastTip("好友上线了");
        _scene.Step();

        Assert.True(Panel.scenoid.activeSelf);
        Assert.Equal(new[] { "好友上线了", "获得新家具", "金币 +100" }, Messages);
        Assert.Equal(Messages, ShownTexts());
        // Heights run upwards, so the older toast with the smaller y lies below the newer one.
        Assert.True(List.GetShownItemByItemIndex(1)!.rectTransform.anchoredPosition.y < List.GetShownItemByItemIndex(0)!.rectTransform.anchoredPosition.y);
    }

    [Fact]
    public void The_oldest_text_sent_again_restarts_its_time_while_a_newer_one_sent_again_adds_a_row()
    {
        UIGeneric.ShowToastTip("A");
        _scene.Player.AdvanceRealTime(3);
        UIGeneric.ShowToastTip("B");
        // A is the oldest item, so it is not added again but its four seconds start over at second
        // 3.
        UIGeneric.ShowToastTip("A");
        Assert.Equal(new[] { "B", "A" }, Messages);

        // Five seconds after its first showing A would be gone without the restart; now it lasts
        // until second 7.
        _scene.Player.AdvanceRealTime(2);
        _scene.Step();
        Assert.Equal(new[] { "B", "A" }, Messages);

        // B is the newest item here, not the oldest, so the repeat gets a row of its own.
        UIGeneric.ShowToastTip("B");
        Assert.Equal(new[] { "B", "B", "A" }, Messages);
    }

    [Fact]
    public void Expired_toasts_leave_one_per_frame_oldest_first_and_the_panel_then_goes_away()
    {
        UIGeneric.ShowToastTip("1");
        UIGeneric.ShowToastTip("2");
        UIGeneric.ShowToastTip("3");
        _scene.Step();
        // All three are due after this, yet each following step removes only one, starting from
        // the end of the list.
        _scene.Player.AdvanceRealTime(4);

        _scene.Step();
        Assert.Equal(new[] { "3", "2" }, Messages);
        Assert.Equal(new[] { "3", "2" }, ShownTexts());
        _scene.Step();
        Assert.Equal(new[] { "3" }, Messages);
        _scene.Step();
        Assert.Empty(Messages);
        // The frame that removes the last toast leaves the panel on; it takes one more frame to
        // see the empty list and switch off.
        Assert.True(Panel.scenoid.activeSelf);
        _scene.Step();
        Assert.False(Panel.scenoid.activeSelf);
    }

    [Fact]
    public void A_toast_stays_its_four_seconds_and_not_longer()
    {
        UIGeneric.ShowToastTip("再见");
        // 3.9 seconds is just short of the limit, and the later 0.2 brings the total to 4.1, just
        // past it.
        _scene.Player.AdvanceRealTime(3.9);
        _scene.Step();
        Assert.Single(Messages);

        _scene.Player.AdvanceRealTime(0.2);
        _scene.Step();
        Assert.Empty(Messages);
    }

    [Fact]
    public void A_long_toast_grows_its_row_and_the_rows_after_it_move_down()
    {
        UIGeneric.ShowToastTip("短的");
        UIGeneric.ShowToastTip(Long);
        // Holds the authored sizes in the order text, background, row, as the comparisons below
        // use them. They are the base that growth is added to.
        var origin = Row(0).m_OriginSizes;
        _scene.Step(2);

        var growth = Row(0).m_ForeText!.rectTransform.rect.height - origin[0].y;
        // Growing by at least the authored text height means the text is now at least twice as
        // tall.
        Assert.True(growth >= origin[0].y, $"a two-line toast grew {growth}");
        Assert.Equal(origin[1].y + growth, Back(0).rect.height, 3);
        Assert.Equal(origin[2].y + growth, Row(0).transform is RectTransform own ? own.rect.height : 0f, 3);
        Assert.Equal(origin[1].y, Back(1).rect.height, 3);
        var gap = List.itemSpacing;
        // The second row starts below the whole grown first row plus the list's spacing, with y
        // negative because it counts down from the top.
        Assert.Equal(-(origin[2].y + growth + gap), List.GetShownItemByItemIndex(1)!.rectTransform.anchoredPosition.y, 3);
    }

    [Fact]
    public void A_recycled_row_shrinks_back_for_a_short_text()
    {
        UIGeneric.ShowToastTip(Long);
        _scene.Step(2);
        var grown = Row(0);
        _scene.Player.AdvanceRealTime(5);
        // One step removes the toast and the next hides the panel.
        _scene.Step(2);
        Assert.False(Panel.scenoid.activeSelf);

        UIGeneric.ShowToastTip("好");
        _scene.Step(3);

        // Getting the same row object back proves that the height was restored, not that a fresh
        // row was made.
        Assert.Same(grown, Row(0));
        Assert.Equal(Row(0).m_OriginSizes[1].y, Back(0).rect.height, 3);
    }

    [Fact]
    public void A_panel_without_its_list_view_still_times_its_toasts_out_quietly()
    {
        // The items are kept apart from the list, so the panel must go on timing them with no rows
        // to show.
        OstrikObject.DestroyImmediate(List);
        UIGeneric.ShowToastTip("一");
        UIGeneric.ShowToastTip("二");
        _scene.Step();
        Assert.Equal(new[] { "二", "一" }, Messages);

        _scene.Player.AdvanceRealTime(5);
        // Two steps for the two toasts and a third to hide the panel.
        _scene.Step(3);

        Assert.Empty(Messages);
        Assert.False(Panel.scenoid.activeSelf);
        Assert.Empty(_scene.Log.Entries);
    }

    [Fact]
    public void The_item_provider_makes_nothing_outside_the_toasts_or_for_another_list()
    {
        UIGeneric.ShowToastTip("一");
        _scene.Step();
        var other = new Scenoid("Other", typeof(Ostrik.UI.ScrollRect)).AddComponent<LoopListView>();

        // With a single toast only index 0 is valid; 1 is just past the end and -1 just before the
        // start.
        Assert.Null(Panel.OnGetItemByIndex(List, 1));
        Assert.Null(Panel.OnGetItemByIndex(List, -1));
        Assert.Null(Panel.OnGetItemByIndex(other, 0));
        Assert.NotNull(Panel.OnGetItemByIndex(List, 0));
    }

    [Fact]
    public void Without_a_root_toasts_are_dropped()
    {
        // With the root gone there is no panel to reach, and the call must neither throw nor log.
        OstrikObject.DestroyImmediate(_scene.Root.scenoid);

        UIGeneric.ShowToastTip("无处显示");

        Assert.Null(UIGeneric.instance);
        Assert.Empty(_scene.Log.Entries);
    }
}
