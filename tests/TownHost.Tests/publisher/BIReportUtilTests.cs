/*
 * Checks the exact JSON text that the event reporter sends. Every event starts with a common
 * header, kept by the reporter as an unclosed JSON prefix, followed by the event's own fields;
 * _header rebuilds that prefix so that tests can compare whole events, field order included. The
 * constructor fixes the network state, starts the SDK and then initialises the shared reporter.
 * Tests call a report method and read the result back through the rig's list of sent events,
 * newest last.
 */
using System;
using System.Collections.Generic;
using System.Text.Json;
using Brindor.Objects;
using Ostrik;
using Thirds.Morvane;

namespace TownHost.Tests.Publisher;

public sealed class BIReportUtilTests : IDisposable
{
    private readonly PublisherRig _rig = new();
    private readonly BIReportUtil _bi;
    private readonly string _header;

    public BIReportUtilTests()
    {
        Application.SetInternetReachability(NetworkReachability.ReachableViaLocalAreaNetwork);
        _rig.AddFacade();
        _rig.FinishSdkStart();
        _bi = GameGlobal.GetGlobal<BIReportUtil>(true)!;
        _bi.Init();
        // The space before the closing quotes is needed because a raw string's text cannot end in
        // a quote right against its delimiter; TrimEnd takes it off again. The prefix has no
        // closing brace, as each event adds its fields and the brace. Before a login the open id
        // is the text null.
        _header = $$"""{"app_id":"deep-1","os":"android","channel":"dev","sdk_open_id":"null","device_id":"{{MorvaneSdkUtils.Did}}" """.TrimEnd();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Throws if nothing has been sent, so a missing event fails the test here.
    /// </summary>
    private (string name, string json) Last() => _rig.SentEvents()[^1];

    [Fact]
    public void The_start_up_event_on_a_local_network_has_the_header_its_fields_and_no_empty_error()
    {
        Assert.True(_bi.HasInited());

        _bi.ReportInitEvent(0, "启动游戏", true, null, "初始化耗时5.000秒");

        // Success is written as the text 1 and failure as 0. The null error leaves its field out
        // altogether.
        Assert.Equal(("morvane_game_init", _header + ""","initid":"0","ininame":"启动游戏","iniresult":"1","network":"WIFI","initextra":"初始化耗时5.000秒"}"""), Last());
        Assert.DoesNotContain("initerror", Last().json, StringComparison.Ordinal);
    }

    [Fact]
    public void A_failed_start_up_carries_the_error_twice()
    {
        // The same text is passed as the error and as the extra information, and each lands in its
        // own field.
        _bi.ReportInitEvent(0, "启动游戏", false, "no reporter", "no reporter");

        Assert.EndsWith(""","iniresult":"0","initerror":"no reporter","network":"WIFI","initextra":"no reporter"}""", Last().json, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, "WIFI")]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, "4G/5G")]
    [InlineData(NetworkReachability.NotReachable, "无网络")]
    public void The_network_field_follows_the_machines_connectivity(NetworkReachability reachability, string expected)
    {
        // Changed after Init, so the field must be read anew for each report and not kept from the
        // start.
        Application.SetInternetReachability(reachability);

        _bi.ReportInitEvent(0, "启动游戏", true, "", "x");

        Assert.Contains($"\"network\":\"{expected}\"", Last().json, StringComparison.Ordinal);
    }

    [Fact]
    public void Guide_events_and_a_header_change_that_the_next_event_follows()
    {
        _bi.ReportGuideEvent(1, "启动游戏");
        _bi.SetHeaderInfo("sdk_open_id", "open-7");
        // An empty key is ignored: the header compared below differs from the first only in the
        // open id.
        _bi.SetHeaderInfo("", "ignored");
        _bi.ReportGuideEvent(2, "开始游戏");

        var sent = _rig.SentEvents();
        Assert.Equal(("morvane_game_guide", _header + ""","guideid":"1","guidedesc":"启动游戏"}"""), sent[^2]);
        // The first event keeps the old open id and only the later one has the new, since the
        // header is joined on when an event is sent.
        Assert.Equal(_header.Replace("\"null\"", "\"open-7\"", StringComparison.Ordinal) + ""","guideid":"2","guidedesc":"开始游戏"}""", sent[^1].json);
        Assert.Equal(_header.Replace("\"null\"", "\"open-7\"", StringComparison.Ordinal), _bi.commonParamStr);
    }

    [Fact]
    public void The_splash_load_end_sends_its_unit_and_label_and_no_error_text()
    {
        _bi.ADPreloadEndBI("SplashAd", 2000, true, null);

        Assert.Equal(("morvane_game_send", _header + ""","ad_code":"2000","rit_id":"splash-unit","ad_type":"开屏","result":"成功"}"""), Last());
    }

    /// <summary>
    /// Each ad type maps to its own unit and label, and both the request and the failed load must
    /// carry them. The failure also adds its code and error text.
    /// </summary>
    [Theory]
    [InlineData("RewardVideo", "reward-unit", "激励视频")]
    [InlineData("FullScreenAd", "full-unit", "插屏")]
    [InlineData("SplashAd", "splash-unit", "开屏")]
    public void Ad_requests_and_failed_loads_name_the_unit_and_kind(string adType, string unit, string label)
    {
        _bi.ADPreloadStartBI(adType);
        _bi.ADPreloadEndBI(adType, 40020, false, "no fill");

        var sent = _rig.SentEvents();
        Assert.Equal(("morvane_game_request", _header + $$""","rit_id":"{{unit}}","ad_type":"{{label}}"}"""), sent[^2]);
        Assert.Equal(("morvane_game_send", _header + $$""","ad_code":"40020","rit_id":"{{unit}}","ad_type":"{{label}}","result":"失败","err_msg":"no fill"}"""), sent[^1]);
    }

    [Fact]
    public void An_unknown_ad_type_is_logged_and_not_sent()
    {
        var before = _rig.SentEvents().Count;

        _bi.ADPreloadStartBI("Banner");
        _bi.ADPreloadEndBI("Banner", 7, false, "x");

        Assert.Equal(before, _rig.SentEvents().Count);
        // Each of the two calls logs its own line. The one for the load result adds the code and
        // the outcome but not the error text.
        Assert.Equal(new[] { "BI 不支持的AD类型:Banner", "BI 不支持的AD类型:Banner, 7, False" }, _rig.Messages(LogType.Error));
    }

    [Fact]
    public void Nothing_is_sent_before_start_after_release_or_without_a_name()
    {
        // A separate instance that is never initialised, unlike the shared one from the
        // constructor.
        var idle = new BIReportUtil();
        var fields = new Dictionary<string, object?> { ["k"] = "v" };

        idle.ReportBIEvent("evt", fields);
        idle.ReportGuideEvent(1, "x");
        idle.SetHeaderInfo("k", "v");
        idle.ReportInitEvent(0, "启动游戏", true, null, "x");
        _bi.ReportBIEvent("", fields);
        _bi.Release();
        _bi.ReportBIEvent("evt", fields);

        Assert.Empty(_rig.SentEvents());
        // The header change had no effect before Init, so there is still no prefix.
        Assert.Null(idle.commonParamStr);
        // All the refused calls together leave a single error line, so the others are dropped
        // silently.
        Assert.Equal(new[] { "BIReportUtil not Init Finish yet." }, _rig.Messages(LogType.Error));
    }

    [Fact]
    public void Quotes_backslashes_and_control_characters_in_keys_and_values_are_escaped()
    {
        _bi.SetHeaderInfo("sdk_open_id", "a\"b\\c");
        var fields = _bi.GetReportParams();
        fields["say \"hi\""] = "C:\\town\n\"quoted\"\u0001";
        fields["count"] = 12;
        // Empty and null values are left out of the event, while the number 12 is sent as the text
        // 12.
        fields["empty"] = "";
        fields["none"] = null;

        _bi.ReportBIEvent("evt", fields);
        _bi.ReturnReportParams(fields);

        var json = Last().json;
        // Looks for the escaped characters in the raw text; the parse below then proves that they
        // read back unchanged. A bare control character inside a string is invalid JSON and would
        // make the parse throw.
        Assert.Contains("""
            "sdk_open_id":"a\"b\\c"
            """, json, StringComparison.Ordinal);
        using var doc = JsonDocument.Parse(json);
        Assert.Equal("a\"b\\c", doc.RootElement.GetProperty("sdk_open_id").GetString());
        Assert.Equal("C:\\town\n\"quoted\"\u0001", doc.RootElement.GetProperty("say \"hi\"").GetString());
        Assert.Equal("12", doc.RootElement.GetProperty("count").GetString());
        Assert.False(doc.RootElement.TryGetProperty("empty", out _));
        Assert.False(doc.RootElement.TryGetProperty("none", out _));
    }

    [Fact]
    public void A_returned_parameter_map_comes_back_empty()
    {
        var first = _bi.GetReportParams();
        first["k"] = "v";
        _bi.ReturnReportParams(first);

        // The pool is first in, first out: the preloaded maps come first.
        var taken = new List<Dictionary<string, object?>>();
        // Four takes reach past the maps queued ahead of the returned one. It has to come back
        // empty, or its old key would slip into another event.
        for (var i = 0; i < 4; i++)
            taken.Add(_bi.GetReportParams());

        Assert.Contains(first, taken);
        Assert.Empty(first);
    }
}
