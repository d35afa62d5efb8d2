/*
 * Drives the confirm box through the static UIGeneric calls that game code and scripts use, and
 * checks the answers that come back. A request goes through steps, one per frame: 0 queued, 1
 * texts applied, 2 fitted and open to clicks; once answered it is gone from the queue. The tests
 * therefore step two frames before they click. Most requests are answered into Record, which
 * writes state, button and id as one string to _answers. The test framework makes a new instance
 * of the class for each test, so the scene, the queue and the ids start afresh.
 */
using System;
using System.Collections.Generic;
using System.Threading.Tasks;
using Ostrik;
using Tolva;
using UIs.Widgets;
using UIs.Widgets.Confirms;

namespace TownHost.Tests.UI;

public sealed class ConfirmPanelTests : IDisposable
{
    private readonly DialogScene _scene = new();
    private readonly List<string> _answers = new();

    public void Dispose() => _scene.Dispose();

    private ConfirmPanel Panel => _scene.Confirm;

    /// <summary>
    /// Button is 0 for OK, 1 for cancel or background and -2 for a released request. A null state
    /// is written as "-", so "-:1:3" is a cancel of request 3 without state.
    /// </summary>
    private void Record(object? state, int button, int id) => _answers.Add($"{state ?? "-"}:{button}:{id}");

    /// <summary>
    /// The callback is set after the request is queued. No frame passes in between and the box
    /// takes no click before step 2, so no answer can be missed.
    /// </summary>
    private int Show(string title = "", string message = "", string ok = "")
    {
        var id = UIGeneric.ShowConfirmBox(title, message, ok);
        UIGeneric.SetConfirmCallback(id, Record, null);
        return id;
    }

    /// <summary>
    /// An answered request has no data any more, so a missing one is reported as StepAnswered.
    /// </summary>
    private int Step(int id) => UIGeneric.GetConfirmData(id)?.step ?? ConfirmItemData.StepAnswered;

    /// <summary>
    /// The click helpers raise onClick directly, past the event system, so they also reach a button
    /// that is hidden or covered.
    /// </summary>
    private void ClickOK() => Panel.m_OKBtn!.onClick.Invoke();

    private void ClickCancel() => Panel.m_CancelBtn!.onClick.Invoke();

    private void ClickBackground() => Panel.m_CancelBGBtn!.onClick.Invoke();

    [Fact]
    public void The_box_applies_its_texts_then_fits_and_only_then_takes_clicks()
    {
        Assert.False(Panel.scenoid.activeSelf);

        var id = Show("领取奖励", "今天的奖励已经到了", "领取");
        Assert.True(Panel.scenoid.activeSelf);
        Assert.Equal(0, Step(id));
        // This click at step 0 and the one at step 1 are dropped; _answers is still empty when
        // step 2 is reached.
        ClickOK();

        _scene.Step();
        Assert.Equal(1, Step(id));
        Assert.Equal(("领取奖励", "今天的奖励已经到了", "领取"), (Panel.m_TitleText!.text, Panel.m_MessageText!.text, Panel.m_OKText!.text));
        ClickOK();

        _scene.Step();
        Assert.Equal(2, Step(id));
        Assert.Empty(_answers);
        ClickOK();

        // The answer is delivered, the request removed and the panel hidden inside the click
        // itself, with no frame in between.
        Assert.Equal(new[] { $"-:0:{id}" }, _answers);
        Assert.False(UIGeneric.HasConfirmBox(id));
        Assert.False(Panel.scenoid.activeSelf);
    }

    [Fact]
    public void A_tap_on_the_shown_box_answers_through_the_event_system()
    {
        var id = Show(message: "确定要离开小镇吗？");
        _scene.Step(2);

        _scene.Tap(Panel.m_CancelBtn!);

        Assert.Equal(new[] { $"-:1:{id}" }, _answers);
    }

    [Fact]
    public void Requests_queue_and_the_next_one_starts_over_once_the_first_is_answered()
    {
        var first = Show("一", "第一个");
        var second = Show("二", "第二个");
        // Five frames are more than a request needs, yet the second stays at step 0 for as long as
        // the first is unanswered.
        _scene.Step(5);
        Assert.Equal((2, 0), (Step(first), Step(second)));
        Assert.Equal("一", Panel.m_TitleText!.text);

        ClickOK();
        // With another request waiting the panel stays active, and it goes on showing the old
        // texts until the next frame applies the new ones.
        Assert.True(Panel.scenoid.activeSelf);
        Assert.Equal("一", Panel.m_TitleText.text);
        _scene.Step();
        Assert.Equal("二", Panel.m_TitleText.text);
        // The second request is at step 1 here, so this click is lost; the one after the next
        // frame counts.
        ClickOK();
        _scene.Step();
        ClickOK();

        Assert.Equal(new[] { $"-:0:{first}", $"-:0:{second}" }, _answers);
    }

    [Fact]
    public void An_only_confirm_box_has_no_cancel_a_centred_ok_and_a_background_that_does_nothing()
    {
        var withCancel = Show();
        _scene.Step(2);
        // Kept from a box with two buttons, to show that OK stands off centre there and is moved
        // to 0 in the box without cancel.
        var okX = ((RectTransform)Panel.m_OKBtn!.transform).anchoredPosition.x;
        Assert.True(Panel.m_CancelBtn!.scenoid.activeSelf);
        ClickOK();

        var id = UIGeneric.ShowOnlyConfirmBox("公告", "服务器将于今晚维护", "知道了");
        UIGeneric.SetConfirmCallback(id, Record, null);
        _scene.Step(2);

        Assert.False(Panel.m_CancelBtn.scenoid.activeSelf);
        Assert.NotEqual(0f, okX);
        Assert.Equal(0f, ((RectTransform)Panel.m_OKBtn.transform).anchoredPosition.x);
        ClickBackground();
        ClickCancel();
        // The one answer is the OK of the first box; background and cancel have added none.
        Assert.Single(_answers);
        ClickOK();
        Assert.Equal($"-:0:{id}", _answers[^1]);
        _ = withCancel;
    }

    [Fact]
    public void Taking_cancel_away_from_a_shown_box_ignores_cancel_and_background_though_the_button_stays()
    {
        var id = Show();
        _scene.Step(2);

        // Sent after the buttons were laid out, so the cancel button stays visible. The clicks are
        // judged by the request's present data and are ignored.
        UIGeneric.SetConfirmCancelInfo(id, false, null, true);
        ClickCancel();
        ClickBackground();

        Assert.Empty(_answers);
        Assert.True(Panel.m_CancelBtn!.scenoid.activeSelf);
        ClickOK();
        Assert.Equal(new[] { $"-:0:{id}" }, _answers);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_background_counts_as_cancel_unless_muted(bool mute, bool answers)
    {
        var id = Show();
        UIGeneric.SetConfirmCancelInfo(id, true, "再想想", mute);
        _scene.Step(2);

        ClickBackground();

        Assert.Equal("再想想", Panel.m_CancelText!.text);
        Assert.Equal(answers ? new[] { $"-:1:{id}" } : Array.Empty<string>(), _answers);
    }

    /// <summary>
    /// The second request has id 2 because a fresh panel counts from 1. With clearCallback the
    /// receiver is dropped first, so nobody hears of the release.
    /// </summary>
    [Theory]
    [InlineData(false, "-:-2:2")]
    [InlineData(true, null)]
    public void A_request_released_while_queued_is_closed_with_minus_two_without_being_shown(bool clearCallback, string? answer)
    {
        var first = Show("一");
        var second = Show("二");
        UIGeneric.SetConfirmReleased(second, true, clearCallback);
        // The repeated release must not lead to a second -2 answer.
        UIGeneric.SetConfirmReleased(second, true, clearCallback);
        _scene.Step(2);
        ClickOK();
        // Releasing marks the request but does not remove it: it stays in the queue until the
        // first is answered and a frame has passed.
        Assert.True(UIGeneric.HasConfirmBox(second));

        _scene.Step();

        // The title is still that of the first box, which shows that the released request's texts
        // were not applied.
        Assert.Equal("一", Panel.m_TitleText!.text);
        Assert.False(UIGeneric.HasConfirmBox(second));
        Assert.Equal(answer is null ? new[] { $"-:0:{first}" } : new[] { $"-:0:{first}", answer }, _answers);
        Assert.False(Panel.scenoid.activeSelf);
    }

    /// <summary>
    /// The function of a is called as (state, button, id). That of b has no state and is called as
    /// (button, id), so its third parameter is nil.
    /// </summary>
    [Fact]
    public void A_lua_callback_gets_the_state_first_when_it_has_one_and_its_references_are_released()
    {
        using var env = new LuaEnv();
        var r = env.DoString("""
            got = {}
            return function(s, button, id) got[#got + 1] = s.name .. ':' .. button .. ':' .. id end,
                { name = 'st' },
                function(button, id, extra) got[#got + 1] = button .. ':' .. id .. ':' .. tostring(extra) end,
                { name = 'ignored' }
            """);
        var (withState, state, without, ignoredState) = ((LuaFunction)r[0]!, (LuaTable)r[1]!, (LuaFunction)r[2]!, (LuaTable)r[3]!);
        var a = UIGeneric.ShowConfirmBox("", "", "", withState, state);
        var b = UIGeneric.ShowConfirmBox("", "", "", without, null);
        // A state without a function is not taken over by the request, so ignoredState is still
        // valid at the end and the host callback answers with its own state.
        var c = UIGeneric.ShowConfirmBox("", "", "", null, ignoredState);
        UIGeneric.SetConfirmCallback(c, Record, "host");

        for (var i = 0; i < 3; i++)
        {
            // Each answer lets the next request start at step 0, so every round needs its two
            // frames before cancel is heard.
            _scene.Step(2);
            ClickCancel();
        }

        Assert.Equal($"st:1:{a},1:{b}:nil", env.DoString("return table.concat(got, ',')")[0]);
        Assert.Equal(new[] { $"host:1:{c}" }, _answers);
        // The request gives up its Lua references once answered; a script reference kept by the
        // caller can't be used after that.
        Assert.False(withState.IsValid || state.IsValid || without.IsValid);
        Assert.True(ignoredState.IsValid);
    }

    [Fact]
    public void Scripts_reach_the_dialogs_through_their_binding()
    {
        using var env = new LuaEnv();
        var r = env.DoString("""
            local G = CS.UIs.Widgets.UIGeneric
            answers = {}
            local id = G.ShowConfirmBox('每日签到', '今天也要来签到哦', '签到', function(button, id) answers[#answers + 1] = button end, nil)
            G.SetConfirmCancelInfo(id, true, '明天再说', false)
            G.ShowToastTip('签到成功')
            return id, G.HasConfirmBox(id), G.OK_Confirm_ID, G.RELEASE_Confirm_ID
            """);
        _scene.Step(2);

        // Lua integers come back boxed as long, so they must be unboxed as long before any cast to
        // int, as is done with the id below.
        Assert.Equal((true, 0L, -2L), ((bool)r[1]!, (long)r[2]!, (long)r[3]!));
        Assert.Equal(("每日签到", "明天再说"), (Panel.m_TitleText!.text, Panel.m_CancelText!.text));
        Assert.Equal("签到成功", _scene.Toasts.Items[0].message);
        ClickOK();
        Assert.Equal(0L, env.DoString("return answers[1]")[0]);
        Assert.False(UIGeneric.HasConfirmBox((int)(long)r[0]!));
    }

    [Fact]
    public void A_new_host_callback_releases_the_lua_callback_it_replaces()
    {
        using var env = new LuaEnv();
        var r = env.DoString("called = false; return function() called = true end, {}");
        var (lua, state) = ((LuaFunction)r[0]!, (LuaTable)r[1]!);
        var id = UIGeneric.ShowConfirmBox("", "", "", lua, state);

        // A null callback replaces nothing: the Lua function stays valid. The next call brings a
        // real receiver, and from then on the Lua pair is released and not called.
        UIGeneric.SetConfirmCallback(id, null, "kept");
        Assert.True(lua.IsValid);
        UIGeneric.SetConfirmCallback(id, Record, "host");
        _scene.Step(2);
        ClickOK();

        Assert.False(lua.IsValid);
        Assert.False(state.IsValid);
        Assert.Equal(false, env.DoString("return called")[0]);
        Assert.Equal(new[] { $"host:0:{id}" }, _answers);
    }

    /// <summary>
    /// Zero is left out because ShowConfirmBox returns it when there is no panel. From -1 the next
    /// id is therefore 1, while int.MaxValue runs on to int.MinValue.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 2)]
    [InlineData(int.MaxValue - 1, int.MaxValue, int.MinValue)]
    [InlineData(-3, -2, -1)]
    [InlineData(-2, -1, 1)]
    public void Ids_count_up_and_skip_zero_when_they_wrap(int last, int next, int after)
    {
        Panel.genConfirmId = last;

        Assert.Equal(next, UIGeneric.ShowConfirmBox("", "", ""));
        Assert.Equal(after, UIGeneric.ShowConfirmBox("", "", ""));
    }

    [Fact]
    public void Empty_texts_show_the_authored_default_labels_and_an_empty_message_keeps_the_last_one()
    {
        var first = Show("新的邮件", "你有一封新邮件", "查看");
        UIGeneric.SetConfirmCancelInfo(first, true, "稍后", false);
        _scene.Step(2);
        ClickOK();

        Show();
        // One frame is enough, since texts are applied at step 1. Title and both labels fall back
        // to their defaults, even though the request before had set its own; the message has no
        // default and keeps the old text.
        _scene.Step();

        Assert.Equal(("提示", "你有一封新邮件", "确定", "取消"), (Panel.m_TitleText!.text, Panel.m_MessageText!.text, Panel.m_OKText!.text, Panel.m_CancelText!.text));
    }

    [Fact]
    public void The_box_grows_with_a_long_message_and_shrinks_back_for_a_short_one()
    {
        var popup = Panel.m_PopupRoot!;
        var box = (RectTransform)Panel.m_MessageText!.transform.parent!;
        // Heights as authored: [0] the message text, [1] the box around it, [2] the whole popup.
        var origin = Panel.m_OriginHeights;
        Show(message: "短消息");
        _scene.Step(2);
        Assert.Equal((origin[1], origin[2]), (box.rect.height, popup.rect.height));
        ClickOK();

        Show(message: "小镇的居民们正在为即将到来的丰收节做准备，广场上已经挂满了彩灯。请在活动开始之前完成所有的订单，否则将无法领取节日礼包。");
        _scene.Step();
        var label = Panel.m_MessageText.rectTransform.rect.height;
        // What the text needs beyond its authored height. At least twice that height means three
        // lines or more, enough to make the growth plain.
        var growth = label - origin[0];
        Assert.True(growth >= 2 * origin[0], $"a long message is {label} high");
        // The text has its new height after the first frame, but box and popup follow in the
        // second, when the request is fitted.
        Assert.Equal(origin[2], popup.rect.height);
        _scene.Step();

        Assert.Equal(origin[1] + growth, box.rect.height, 3);
        Assert.Equal(origin[2] + growth, popup.rect.height, 3);
        ClickOK();
        Show(message: "好");
        _scene.Step(2);
        Assert.Equal(origin[2], popup.rect.height, 3);
    }

    /// <summary>
    /// The line breaks are cut from the displayed text, not from the request's message. Two lines
    /// remain, so the text is twice its authored height.
    /// </summary>
    [Theory]
    [InlineData("第一行\n第二行\n")]
    [InlineData("第一行\n第二行\r\n\n")]
    public void A_message_that_ends_in_line_breaks_is_shown_without_an_empty_last_line(string message)
    {
        var id = Show(message: message);
        _scene.Step(2);

        Assert.Equal(message, UIGeneric.GetConfirmData(id)!.message);
        Assert.Equal("第一行\n第二行", Panel.m_MessageText!.text);
        Assert.Equal(2 * Panel.m_OriginHeights[0], Panel.m_MessageText.rectTransform.rect.height, 1);
    }

    [Fact]
    public async Task Awaiting_a_box_yields_the_button_and_minus_one_for_unknown_requests()
    {
        var id = UIGeneric.ShowConfirmBox("", "", "");
        var wait = UIGeneric.waitConfirmBoxAsync(id);
        Assert.Equal(-1, await UIGeneric.waitConfirmBoxAsync(12345));

        _scene.Step(2);
        ClickCancel();
        // The wait is finished by a frame after the click. IsCompleted is checked before the await
        // because nothing steps the player while the test itself is waiting.
        _scene.Step();

        Assert.True(wait.IsCompleted);
        Assert.Equal(1, await wait);
        // An answered request is as unknown as one that never existed, so a late wait yields -1
        // and not the button.
        Assert.Equal(-1, await UIGeneric.waitConfirmBoxAsync(id));
    }

    [Fact]
    public async Task Awaiting_completes_also_when_the_answer_goes_to_a_script_or_to_nobody()
    {
        using var env = new LuaEnv();
        var lua = (LuaFunction)env.DoString("got = ''; return function(button, id) got = button .. ',' .. id end")[0]!;
        var toScript = UIGeneric.ShowConfirmBox("", "", "", lua, null);
        var toNobody = UIGeneric.ShowConfirmBox("", "", "");
        var waitScript = UIGeneric.waitConfirmBoxAsync(toScript);
        var waitNobody = UIGeneric.waitConfirmBoxAsync(toNobody);
        // Dropping the callback silences the receiver but not the wait, which still ends with -2.
        UIGeneric.SetConfirmReleased(toNobody, true, true);

        _scene.Step(2);
        ClickOK();
        // The queued release is dealt with in the frames after the first answer, and both waits
        // need a frame to finish.
        _scene.Step(2);

        Assert.Equal($"0,{toScript}", env.DoString("return got")[0]);
        Assert.Equal(0, await waitScript);
        Assert.Equal(-2, await waitNobody);
    }

    [Fact]
    public async Task Awaiting_a_box_whose_panel_is_destroyed_ends_with_minus_two()
    {
        var wait = UIGeneric.waitConfirmBoxAsync(UIGeneric.ShowConfirmBox("", "", ""));

        // Destroying the UI root takes the panel along with its queue. The open wait must still
        // end, or its caller would hang.
        OstrikObject.Destroy(_scene.Root.scenoid);
        _scene.Step(2);

        Assert.Equal(-2, await wait);
        // Without a panel no request can be queued, and 0 stands for that.
        Assert.Equal(0, UIGeneric.ShowConfirmBox("", "", ""));
    }

    [Fact]
    public void A_receiver_that_throws_is_logged_and_the_queue_goes_on()
    {
        var first = UIGeneric.ShowConfirmBox("", "", "");
        UIGeneric.SetConfirmCallback(first, (_, _, _) => throw new InvalidOperationException("receiver failed"), null);
        var second = Show("二");
        _scene.Step(2);

        // The exception must not leave the click: it ends up in the log, and the next frame shows
        // the second request.
        ClickOK();
        _scene.Step();

        Assert.Contains(_scene.Log.Entries, e => e.type == LogType.Exception && e.message.Contains("receiver failed", StringComparison.Ordinal));
        Assert.Equal("二", Panel.m_TitleText!.text);
        Assert.True(UIGeneric.HasConfirmBox(second));
    }

    [Fact]
    public void Unknown_and_answered_ids_change_nothing_and_log_nothing()
    {
        var id = Show();
        _scene.Step(2);
        ClickOK();

        // The answered id, the zero that is never handed out, a negative one and one not yet
        // reached are treated alike.
        foreach (var unknown in new[] { id, 0, -1, 999 })
        {
            UIGeneric.SetConfirmCallback(unknown, Record, null);
            UIGeneric.SetConfirmCancelInfo(unknown, false, "x", true);
            UIGeneric.SetConfirmReleased(unknown, true, true);
            Assert.False(UIGeneric.HasConfirmBox(unknown));
            Assert.Null(UIGeneric.GetConfirmData(unknown));
        }
        _scene.Step(3);

        Assert.Single(_answers);
        Assert.False(Panel.scenoid.activeSelf);
        Assert.Empty(_scene.Log.Entries);
    }
}
