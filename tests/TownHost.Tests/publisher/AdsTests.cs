/*
 * Exercises the reward, full-screen and splash ad modules over their whole cycle: request, load,
 * show, button presses, answer and next load. Most tests go through Start, which sets up the
 * facade and the event reporter, finishes the SDK start and lets the first loads complete; the
 * test for showing too early does its own set-up to stay ahead of that load. The load, video and
 * skip times are fixed in the constructor and reused as waits, so each wait ends just when the
 * matching button or load is due. Callbacks write a line of text to _answers, and _requests holds
 * the times of reward video requests where a test subscribes to them.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text.Json;
using Brindor.Objects;
using Ostrik;
using Thirds.Morvane;
using Vek;

namespace TownHost.Tests.Publisher;

/// <summary>The three ad modules on the stand-in SDK's mediation, its overlays pressed as a player would.</summary>
public sealed class AdsTests : IDisposable
{
    /// <summary>
    /// These three feed the SDK settings and the tests' waits alike, so changing one moves both
    /// together.
    /// </summary>
    private const double Load = 1;
    private const double Video = 4;
    private const double SkipAfter = 2;

    private readonly PublisherRig _rig;
    private readonly List<string> _answers = new();

    public AdsTests()
    {
        _rig = new PublisherRig(s =>
        {
            s.AdLoadSeconds = Load;
            s.AdSeconds = Video;
            s.AdSkipAfterSeconds = SkipAfter;
            s.SplashSeconds = 3;
        });
    }

    public void Dispose()
    {
        // The event is static and would keep this instance's handler after the test. Removing a
        // handler that was never added does nothing, so tests that did not subscribe need no
        // check.
        RewardVideoAdManager.Mediation_RewardVideoAd_OnRequest -= OnRequest;
        _rig.Dispose();
    }

    private readonly List<double> _requests = new();

    private void OnRequest() => _requests.Add(Time.unscaledTimeAsDouble);

    /// <summary>The facade with the three ad modules and the analytics reporter, the SDK started, the first loads done.</summary>
    private void Start(Action? beforeSdk = null)
    {
        _rig.AddFacade(f =>
        {
            f.Ads_RewardVideo = true;
            f.Ads_FullScreen = true;
            f.Ads_Splash = true;
        });
        // The reporter is ready before the SDK start because the first ad requests go out during
        // that start and have to be in the event file.
        GameGlobal.GetGlobal<BIReportUtil>(true)!.Init();
        // The last point before the first requests: a handler added here hears them, and screen
        // settings made here shape them.
        beforeSdk?.Invoke();
        _rig.FinishSdkStart();
        _rig.Run(Load);
    }

    private RewardVideoAdManager Reward => MorvaneSdkUtils.GetModule<RewardVideoAdManager>(SDKModule.RewardVideo)!;

    /// <summary>
    /// Returns with the ad still open and its answer outstanding; the caller has to press the
    /// buttons that close it.
    /// </summary>
    private SdkScreenDriver ShowReward()
    {
        Assert.True(MorvaneSdkUtils.IsRewardVideoAvailable());
        MorvaneSdkUtils.ShowRewardVideo((rewarded, jumpLink) => _answers.Add($"reward {rewarded} {jumpLink}"));
        _rig.Player.Step();
        return _rig.Screen("VekAd");
    }

    [Theory]
    [InlineData(true, true, "reward True True")]
    [InlineData(true, false, "reward True False")]
    [InlineData(false, true, "reward False True")]
    [InlineData(false, false, "reward False False")]
    public void A_reward_video_rewards_only_when_watched_to_its_end_and_tells_whether_the_player_clicked(bool watch, bool click, string answer)
    {
        Start();
        var ad = ShowReward();
        // The loaded ad is used up by showing it, so availability drops while it is still on
        // screen.
        Assert.False(MorvaneSdkUtils.IsRewardVideoAvailable());
        if (click)
            ad.Press("CtaButton");
        // Watching to the end takes 4 s and one button. Leaving early is possible after 2 s and
        // takes two, Skip and then Quit. The click is independent of both and changes only the
        // second value of the answer.
        if (watch)
        {
            _rig.Run(Video);
            ad.Press("CloseButton");
        }
        else
        {
            _rig.Run(SkipAfter);
            ad.Press("SkipButton");
            ad.Press("QuitButton");
        }

        // Checked before the next step: the closing press answers at once, while the overlay needs
        // one more frame to go away.
        Assert.Equal(new[] { answer }, _answers);
        _rig.Player.Step();
        Assert.False(ad.IsOpen);
        // Callback and flags are reset after the answer, so the next show cannot inherit this
        // one's reward or click.
        Assert.Null(Reward.callback);
        Assert.Equal((false, false), (Reward.isRewarded, Reward.isJumpLink));
    }

    [Fact]
    public void After_a_close_the_video_is_unavailable_until_the_next_load_has_come()
    {
        Start();
        var ad = ShowReward();
        _rig.Run(SkipAfter);
        ad.Press("SkipButton");
        ad.Press("QuitButton");

        Assert.False(MorvaneSdkUtils.IsRewardVideoAvailable());
        // The new load starts at the close and takes 1 s, or 32 frames of 1/32 s. After 31 frames
        // the video is still unavailable, and the last one brings it.
        _rig.Run(Load - PublisherRig.Frame);
        Assert.False(MorvaneSdkUtils.IsRewardVideoAvailable());
        _rig.Run(PublisherRig.Frame);
        Assert.True(MorvaneSdkUtils.IsRewardVideoAvailable());
        // OnLoadSuc appears twice, for the load at the start and for the one that the close set
        // off. The slice strips the colour tags and leaves the bare event names.
        Assert.Equal(
            new[] { "OnInit", "RegisterEvents", "OnLoadSuc", "ShowAd", "OnShow", "OnClose", "OnLoadSuc" },
            _rig.Messages(LogType.Log).Where(m => m.StartsWith("<color=#FF33FF>AD(RewardVideo) : ", StringComparison.Ordinal))
                .Select(m => m["<color=#FF33FF>AD(RewardVideo) : ".Length..^"</color>".Length]));
    }

    /// <summary>
    /// This callback has a single value, the click, so a caller who hears false learns only that
    /// the player did not follow the link. Skip alone closes this ad, without the Quit press that
    /// the reward video needs.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_full_screen_caller_hears_true_exactly_when_the_player_clicked(bool click, bool heard)
    {
        Start();
        Assert.True(MorvaneSdkUtils.IsShowFullScreenAdAvailable());
        MorvaneSdkUtils.ShowFullScreenAd(jumpLink => _answers.Add("full " + jumpLink));
        _rig.Player.Step();
        var ad = _rig.Screen("VekAd");
        if (click)
            ad.Press("CtaButton");
        _rig.Run(SkipAfter);
        ad.Press("SkipButton");

        Assert.Equal(new[] { "full " + heard }, _answers);
    }

    [Fact]
    public void A_closed_splash_counts_as_rewarded()
    {
        Start();
        var splash = MorvaneSdkUtils.GetModule<SplashAdManager>(SDKModule.SplashAD)!;
        Assert.True(MorvaneSdkUtils.IsSplashAdAvailable());
        splash.ShowAd((rewarded, jumpLink) => _answers.Add($"splash {rewarded} {jumpLink}"));
        _rig.Player.Step();
        Assert.True(_rig.Screen("VekSplashAd").IsOpen);

        // Nobody presses anything: the splash runs out its 3 s, and that counts as rewarded
        // without a click.
        _rig.Run(3);

        Assert.Equal(new[] { "splash True False" }, _answers);
        Assert.Contains("<color=#FF33FF>AD(SplashAd) : OnTimeOver</color>", _rig.Messages(LogType.Log));
    }

    [Fact]
    public void Showing_before_an_ad_has_loaded_answers_at_once_and_asks_for_a_new_one()
    {
        // Does not use Start, whose wait would finish the load. Here the first request is still
        // under way when the ads are shown.
        _rig.AddFacade(f =>
        {
            f.Ads_RewardVideo = true;
            f.Ads_FullScreen = true;
        });
        RewardVideoAdManager.Mediation_RewardVideoAd_OnRequest += OnRequest;
        _rig.FinishSdkStart();
        Assert.Single(_requests);

        MorvaneSdkUtils.ShowRewardVideo((rewarded, jumpLink) => _answers.Add($"reward {rewarded} {jumpLink}"));
        MorvaneSdkUtils.ShowFullScreenAd(jumpLink => _answers.Add("full " + jumpLink));

        Assert.Equal(new[] { "reward False False", "full False" }, _answers);
        // One request came from the SDK start and the second from the early show.
        Assert.Equal(2, _requests.Count);
        Assert.Null(SdkScreenDriver.Find("VekAd"));
    }

    [Fact]
    public void Four_failed_loads_in_a_row_are_retried_three_times_5_s_apart_then_not_until_a_show_and_a_success_resets_the_count()
    {
        _rig.Settings.AdFill = 0;
        Start(() => RewardVideoAdManager.Mediation_RewardVideoAd_OnRequest += OnRequest);
        var first = _requests[0];
        // Long enough to prove the stop: a further retry would have come about 24.1 s after the
        // first request.
        _rig.Run(60);

        // Each round: the load's second, its answer's frame to reach the main thread, and the retry's 5 s.
        const double F = PublisherRig.Frame;
        // One round is 1 s + 1/32 s + 5 s = 6.03125 s, so the requests fall at 0, 6.03125, 12.0625
        // and 18.09375 s. Multiples of 1/32 are exact in a double, so no tolerance is needed.
        Assert.Equal(new[] { 0, 6 + F, 12 + 2 * F, 18 + 3 * F }, _requests.Select(t => t - first));
        // Counts failed loads, not retries: four failures, of which the first three led to a
        // retry.
        Assert.Equal(4, Reward.curRetryCount);
        Assert.False(MorvaneSdkUtils.IsRewardVideoAvailable());

        _rig.Settings.AdFill = 1;
        // The show itself is still answered with false, but it asks for a fifth load. That one
        // succeeds and sets the count back to 0.
        MorvaneSdkUtils.ShowRewardVideo((rewarded, jumpLink) => _answers.Add($"reward {rewarded} {jumpLink}"));
        Assert.Equal(new[] { "reward False False" }, _answers);
        _rig.Run(Load);

        Assert.Equal(5, _requests.Count);
        Assert.True(MorvaneSdkUtils.IsRewardVideoAvailable());
        Assert.Equal(0, Reward.curRetryCount);
    }

    /// <summary>
    /// With Unknown the size decides: 540 by 960 gives 1 and 960 by 540 gives 2. A set orientation
    /// wins over the size, as LandscapeRight gives 2 on the tall screen.
    /// </summary>
    [Theory]
    [InlineData(540, 960, ScreenOrientation.Unknown, 1)]
    [InlineData(960, 540, ScreenOrientation.Unknown, 2)]
    [InlineData(540, 960, ScreenOrientation.PortraitUpsideDown, 1)]
    [InlineData(540, 960, ScreenOrientation.LandscapeRight, 2)]
    public void The_video_requests_ask_for_the_play_orientation_of_the_screen(int width, int height, ScreenOrientation orientation, int requested)
    {
        Start(() =>
        {
            Screen.SetSize(width, height);
            Screen.orientation = orientation;
        });

        Assert.Equal(requested, Assert.IsType<VekAd>(Reward.absMediation).Orientation);
        Assert.Equal(requested, Assert.IsType<VekAd>(MorvaneSdkUtils.GetModule<FullScreenAdManager>(SDKModule.FullScreenAd)!.absMediation).Orientation);
    }

    [Fact]
    public void Every_request_and_load_result_lands_in_the_event_file_in_order_and_in_the_fixed_form()
    {
        _rig.Settings.AdFill = 0;
        Start();
        // Changed only after the first loads have failed, so the retries succeed. A retry's load
        // ends about 6 s after the failure, within the 7 s run.
        _rig.Settings.AdFill = 1;
        // The retries, 5 s after the failures, and their loads.
        _rig.Run(7);

        var events = PublisherRig.ReadSentEvents().Select(e => (e.name, JsonDocument.Parse(e.json).RootElement)).ToList();
        // Leaves out the five header fields, which the last assertion checks by name. GetString
        // throws on a JSON number or boolean, so this also shows that the remaining values are
        // sent as text.
        string Fields(JsonElement e) => string.Join(",", e.EnumerateObject().Select(p => p.Name + "=" + p.Value.GetString()).Skip(5));
        // Pins the order across modules, splash then reward then full screen, as well as the order
        // of fields. A success has no err_msg at all rather than an empty one.
        Assert.Equal(new[]
        {
            "morvane_game_request rit_id=splash-unit,ad_type=开屏",
            "morvane_game_request rit_id=reward-unit,ad_type=激励视频",
            "morvane_game_request rit_id=full-unit,ad_type=插屏",
            "morvane_game_send ad_code=20001,rit_id=splash-unit,ad_type=开屏,result=失败,err_msg=no ad fill",
            "morvane_game_send ad_code=20001,rit_id=reward-unit,ad_type=激励视频,result=失败,err_msg=no ad fill",
            "morvane_game_send ad_code=20001,rit_id=full-unit,ad_type=插屏,result=失败,err_msg=no ad fill",
            "morvane_game_request rit_id=splash-unit,ad_type=开屏",
            "morvane_game_request rit_id=reward-unit,ad_type=激励视频",
            "morvane_game_request rit_id=full-unit,ad_type=插屏",
            "morvane_game_send ad_code=2000,rit_id=splash-unit,ad_type=开屏,result=成功",
            "morvane_game_send ad_code=2000,rit_id=reward-unit,ad_type=激励视频,result=成功",
            "morvane_game_send ad_code=2000,rit_id=full-unit,ad_type=插屏,result=成功",
        }, events.Select(e => e.name + " " + Fields(e.Item2)));
        Assert.All(events, e => Assert.Equal(new[] { "app_id", "os", "channel", "sdk_open_id", "device_id" }, e.Item2.EnumerateObject().Take(5).Select(p => p.Name)));
    }
}
