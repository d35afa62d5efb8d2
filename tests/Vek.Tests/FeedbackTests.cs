/*
 * Drives the feedback page through its fake screen and the redemption service through its calls,
 * and compares what the handlers report. Handlers turn each callback into a short string in one
 * shared list, so an assertion covers both which callbacks came and their order. The rig is
 * settled or its clock advanced before the list is read, since answers do not come within the call
 * itself.
 */
using System;
using System.Collections.Generic;
using System.IO;

namespace Vek.Tests;

/// <summary>The feedback page and redemption codes.</summary>
public sealed class FeedbackTests : IDisposable
{
    private const double Delay = 0.5;
    private readonly VekRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private readonly List<string> _heard = new();

    /// <summary>
    /// Locked because a handler may be called from another thread than the test's.
    /// </summary>
    private void Hear(string what)
    {
        lock (_heard)
            _heard.Add(what);
    }

    private FakeScreen OpenFeedback()
    {
        VekSdk.Feedback.SetHandlers(() => Hear("opened"), (code, msg) => Hear("open failed " + code), sent => Hear("closed " + sent));
        VekSdk.Feedback.Open();
        _rig.Settle();
        return _rig.Screens.Screen("VekFeedback");
    }

    [Fact]
    public void Sent_feedback_is_kept_with_the_contact_masked_and_the_page_says_it_closed_sent()
    {
        _rig.Start();
        var page = OpenFeedback();
        Assert.Equal(new[] { "opened" }, _heard);
        page.Press("SubmitButton");
        Assert.Equal("请填写反馈内容", page.Text("Error"));
        page.Type("TextInput", "鱼店的门打不开");
        // Seven digits are refused, but the page stays open and keeps the feedback text, so only
        // the contact is typed again below.
        page.Type("ContactInput", "1381234");
        page.Press("SubmitButton");
        Assert.Equal("请输入正确的11位手机号，或留空", page.Text("Error"));

        page.Type("ContactInput", "13812345678");
        page.Press("SubmitButton");
        _rig.Settle();

        Assert.Equal(new[] { "opened", "closed True" }, _heard);
        var line = Assert.Single(File.ReadAllLines(VekSdk.Feedback.FeedbackFile));
        Assert.Contains("\"text\":\"鱼店的门打不开\"", line, StringComparison.Ordinal);
        // The stored contact keeps the first three and last four digits: 13812345678 becomes
        // 138****5678.
        Assert.Contains("\"contact\":\"138****5678\"", line, StringComparison.Ordinal);
        Assert.False(page.IsOpen);
    }

    [Fact]
    public void Cancelling_sends_nothing_and_without_a_screen_the_page_does_not_open()
    {
        _rig.Start();
        OpenFeedback().Press("CancelButton");
        _rig.Settle();
        Assert.Equal(new[] { "opened", "closed False" }, _heard);
        Assert.False(File.Exists(VekSdk.Feedback.FeedbackFile));

        // With no host there is nowhere to show the page, and Open reports that through the
        // failure handler instead of throwing.
        VekSdk.SetScreenHost(null);
        VekSdk.Feedback.Open();
        _rig.Settle();
        Assert.Equal("open failed " + VekErrors.NoScreen, _heard[^1]);
    }

    [Fact]
    public void A_code_is_told_then_used_once_per_player_and_an_unknown_one_is_refused()
    {
        _rig.Start(s =>
        {
            s.Login = VekLoginScript.Guest;
            // The code is configured in lower case and asked for below in other cases and with
            // spaces around it, so matching has to ignore both.
            s.Apply("redeem", "pebble2024:金币x100");
        });
        VekSdk.Redeem.SetInquiryHandlers(info => Hear("info " + info), (code, msg) => Hear("inquiry failed " + code));
        VekSdk.Redeem.SetConfirmHandlers(result => Hear("used " + result), (code, msg) => Hear("use failed " + code));
        VekSdk.Redeem.Confirm("PEBBLE2024");
        _rig.Advance(Delay);
        Assert.Equal("use failed " + VekErrors.NotLoggedIn, _heard[^1]);
        _rig.LogIn();
        _heard.Clear();

        // The order matters: the first inquiry must leave the code unused, the first Confirm uses
        // it up, and the later calls see it as used. Advancing after each call lets its answer
        // arrive before the next call is made.
        foreach (var call in new Action[]
        {
            () => VekSdk.Redeem.Inquire(" Pebble2024 "),
            () => VekSdk.Redeem.Confirm("PEBBLE2024"),
            () => VekSdk.Redeem.Confirm("PEBBLE2024"),
            () => VekSdk.Redeem.Inquire("PEBBLE2024"),
            () => VekSdk.Redeem.Inquire("NOPE"),
        })
        {
            call();
            _rig.Advance(Delay);
        }

        Assert.Equal(new[]
        {
            "info {\"reward\":\"金币x100\",\"redeemed\":false}",
            "used {\"reward\":\"金币x100\"}",
            "use failed " + VekErrors.RedeemUsed,
            "info {\"reward\":\"金币x100\",\"redeemed\":true}",
            "inquiry failed " + VekErrors.RedeemUnknown,
        }, _heard);
        Assert.DoesNotContain("PEBBLE2024", File.ReadAllText(Path.Combine(_rig.DataFolder, VekRedeem.FileName)), StringComparison.Ordinal);
    }
}
