/*
 * Plays reward, full-screen and splash ads on the rig's clock and checks the exact sequence of
 * listener events. A test starts the SDK with short fixed durations, loads an ad, shows it, then
 * passes time or presses buttons on the fake overlay. One Events object serves as listener for the
 * three ad kinds and keeps the last loaded ad, which the tests then show. Loading has to finish
 * before showing, and a player step is needed after Show before the overlay can be looked up.
 */
using System;
using System.Collections.Generic;

namespace Vek.Tests;

/// <summary>Ad loads and shows: the overlay's countdown, skip, click and reward, on the SDK's clock.</summary>
public sealed class MediationTests : IDisposable
{
    private readonly VekRig _rig = new();
    private readonly Events _events;

    public MediationTests()
    {
        _events = new Events(_rig.MainThreadId);
    }

    /// <summary>
    /// The mediation service is static, so the listeners are taken off before the rig goes;
    /// otherwise this test's object would stay registered.
    /// </summary>
    public void Dispose()
    {
        VekSdk.Mediation.RemoveRewardVideoListener(_events);
        VekSdk.Mediation.RemoveFullScreenVideoListener(_events);
        _rig.Dispose();
    }

    /// <summary>Every event of every kind, in order, each checked to arrive on the main thread.</summary>
    private sealed class Events(int mainThread) : IVekRewardVideoListener, IVekFullScreenVideoListener, IVekSplashAdListener
    {
        public readonly List<string> got = new();
        /// <summary>
        /// The ad from the latest load of any kind; null until a load succeeds.
        /// </summary>
        public VekAd? ad;

        private void Add(string what)
        {
            // Runs inside the SDK's callback, so an event on a wrong thread throws there and is
            // not added to the list.
            Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
            got.Add(what);
        }

        public void onRewardVideoLoadFail(int code, string message) => Add("load failed " + code);

        public void onRewardVideoLoaded(VekAd ad) => Add("loaded " + (this.ad = ad).UnitId);

        public void onRewardVideoShow() => Add("show");

        public void onRewardVideoPlayError() => Add("play error");

        public void onRewardVerify(bool verified, float amount, string name) => Add("reward " + verified);

        public void onRewardVideoClick() => Add("click");

        public void onRewardVideoClose() => Add("close");

        public void onFullScreenVideoLoadFail(int code, string message) => Add("load failed " + code);

        public void onFullScreenVideoLoaded(VekAd ad) => Add("loaded " + (this.ad = ad).UnitId);

        public void onFullScreenVideoShow() => Add("show");

        public void onFullScreenVideoClick() => Add("click");

        public void onFullScreenVideoClose() => Add("close");

        public void onSplashLoadFail(int code, string message) => Add("load failed " + code);

        public void onSplashLoaded(VekAd ad) => Add("loaded " + (this.ad = ad).UnitId);

        public void onSplashShow() => Add("show");

        public void onSplashClick() => Add("click");

        public void onSplashSkip() => Add("skip");

        public void onSplashTimeOver() => Add("time over");

        public void onSplashClose() => Add("close");
    }

    /// <summary>
    /// Loading takes 1 s, videos run 6 s, splashes 4 s, and skipping opens after 2 s; the times in
    /// the tests are worked out from these. The edit runs last, so it can override them.
    /// </summary>
    private void Start(Action<VekSettings>? edit = null) => _rig.Start(s =>
    {
        s.AdLoadSeconds = 1;
        s.AdSeconds = 6;
        s.SplashSeconds = 4;
        s.AdSkipAfterSeconds = 2;
        edit?.Invoke(s);
    });

    private VekAd LoadReward()
    {
        // Removing first keeps the listener registered once when a test loads twice; a second
        // registration could record each event double.
        VekSdk.Mediation.RemoveRewardVideoListener(_events);
        VekSdk.Mediation.AddRewardVideoListener(_events);
        VekSdk.Mediation.LoadRewardVideo(new VekAdRequest { UnitId = "reward-1", Orientation = 2 });
        _rig.Pass(1);
        Assert.Equal("loaded reward-1", _events.got[^1]);
        return _events.ad!;
    }

    private FakeScreen Show(VekAd ad, string screen = "VekAd")
    {
        // True means only that the show was accepted. A playback error or a missing screen is
        // reported later through the events.
        Assert.True(ad.Show());
        _rig.Player.Step();
        return _rig.Screens.Screen(screen);
    }

    [Fact]
    public void A_load_takes_its_time_and_answers_on_the_main_thread_a_load_without_fill_fails()
    {
        Start();
        VekSdk.Mediation.AddRewardVideoListener(_events);
        VekSdk.Mediation.LoadRewardVideo(new VekAdRequest { UnitId = "reward-1", Orientation = 2 });
        // Stopping just short of the 1 s load time proves that the answer is not early; the last
        // 0.01 s then brings it.
        _rig.Pass(0.99);
        Assert.Empty(_events.got);
        _rig.Pass(0.01);
        Assert.Equal(new[] { "loaded reward-1" }, _events.got);
        Assert.Equal((VekAdKind.RewardVideo, 2, false), (_events.ad!.Kind, _events.ad.Orientation, _events.ad.IsShown));

        // The setting is changed while the SDK runs and counts for the next load.
        VekSdk.Settings.AdFill = 0;
        VekSdk.Mediation.LoadRewardVideo(new VekAdRequest { UnitId = "reward-1" });
        _rig.Pass(1);
        Assert.Equal("load failed " + VekErrors.AdNoFill, _events.got[^1]);
    }

    [Fact]
    public void A_reward_video_counts_down_can_be_skipped_after_a_while_and_giving_up_closes_without_reward()
    {
        Start();
        var ad = LoadReward();
        var screen = Show(ad);
        Assert.Equal(new[] { "loaded reward-1", "show" }, _events.got);
        Assert.Equal("6秒", screen.Text("CountdownText"));
        Assert.False(screen.IsShown("SkipButton"));
        Assert.Equal("观看完整视频可获得奖励", screen.Text("RewardHintText"));

        _rig.Pass(1);
        Assert.Equal("5秒", screen.Text("CountdownText"));
        Assert.False(screen.IsShown("SkipButton"));
        // Two of the six seconds have now passed, which is the skip threshold, so the button
        // appears while 4 s remain.
        _rig.Pass(1);
        Assert.Equal("4秒", screen.Text("CountdownText"));
        Assert.True(screen.IsShown("SkipButton"));

        // Skipping asks first; the video waits meanwhile.
        screen.Press("SkipButton");
        Assert.True(screen.IsShown("Prompt"));
        // Ten seconds is longer than the rest of the video, so a clock that ran on behind the
        // prompt would have ended it. The count stays at 4 and goes to 3 only after KeepButton and
        // one more second.
        _rig.Pass(10);
        Assert.Equal("4秒", screen.Text("CountdownText"));
        screen.Press("KeepButton");
        _rig.Pass(1);
        Assert.Equal("3秒", screen.Text("CountdownText"));
        screen.Press("SkipButton");
        screen.Press("QuitButton");

        Assert.Equal(new[] { "loaded reward-1", "show", "close" }, _events.got);
        Assert.False(screen.IsOpen);
        // An ad can be shown once; after closing, Show refuses.
        Assert.False(ad.Show());
    }

    [Fact]
    public void A_reward_video_played_to_its_end_verifies_the_reward_and_closes_at_the_players_press()
    {
        Start();
        var screen = Show(LoadReward());
        screen.Press("CtaButton");
        // The click neither pauses nor ends the video: at 5.5 s there is still no reward, and it
        // comes at exactly 6 s.
        _rig.Pass(5.5);
        Assert.Equal(new[] { "loaded reward-1", "show", "click" }, _events.got);
        _rig.Pass(0.5);

        Assert.Equal(new[] { "loaded reward-1", "show", "click", "reward True" }, _events.got);
        Assert.False(screen.IsShown("Countdown") || screen.IsShown("SkipButton"));
        Assert.True(screen.IsShown("CloseButton"));
        Assert.Equal("奖励已到账，点击关闭返回游戏", screen.Text("RewardHintText"));
        Assert.Equal(new Vek.Screens.VekRect(0f, 0.5f, 480f, 0f, 960f, 12f), screen.Rect("ProgressFill"));
        // A finished reward video waits for the player, however long that takes.
        _rig.Pass(30);
        Assert.True(screen.IsOpen);

        screen.Press("CloseButton");
        Assert.Equal("close", _events.got[^1]);
        // The total shows that neither the reward nor the close was reported twice.
        Assert.Equal(5, _events.got.Count);
    }

    [Fact]
    public void A_full_screen_video_closes_at_its_skip_without_asking()
    {
        Start();
        VekSdk.Mediation.AddFullScreenVideoListener(_events);
        VekSdk.Mediation.LoadFullScreenVideo(new VekAdRequest { UnitId = "full-1" });
        _rig.Pass(1);
        var screen = Show(_events.ad!);
        // The overlay has no reward hint at all for this kind, rather than a hidden one.
        Assert.False(screen.Has("RewardHint"));
        _rig.Pass(2);

        screen.Press("SkipButton");

        Assert.Equal(new[] { "loaded full-1", "show", "close" }, _events.got);
        Assert.False(screen.IsOpen);
    }

    /// <summary>
    /// Both endings finish with close; only the event before it tells whether the player skipped or
    /// the time ran out.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "loaded splash-1", "show", "time over", "close" })]
    [InlineData(true, new[] { "loaded splash-1", "show", "skip", "close" })]
    public void A_splash_ad_closes_by_itself_when_its_time_is_over_or_at_its_skip(bool skip, string[] events)
    {
        Start();
        Assert.NotNull(VekSdk.AdManager);
        // Splash events go to the listener passed with each call, so it is not registered with the
        // mediation service here.
        VekSdk.AdManager!.LoadSplashAd(new VekAdSlot { CodeId = "splash-1" }, _events);
        _rig.Pass(1);
        Assert.True(VekSdk.AdManager.ShowSplashAd(_events.ad!, _events));
        _rig.Player.Step();
        var screen = _rig.Screens.Screen("VekSplashAd");
        Assert.True(screen.IsShown("Countdown"));
        // After 2 of 4 s the skip button takes over from the countdown and carries the remaining
        // seconds in its own label.
        _rig.Pass(2);
        Assert.Equal("跳过 2", screen.Text("SkipButton"));
        Assert.False(screen.IsShown("Countdown"));

        if (skip)
            screen.Press("SkipButton");
        else
            _rig.Pass(2);

        Assert.Equal(events, _events.got);
        Assert.False(screen.IsOpen);
    }

    [Fact]
    public void A_playback_error_or_a_missing_screen_host_closes_at_once()
    {
        Start(s => s.AdPlayError = true);
        var ad = LoadReward();
        Assert.True(ad.Show());
        _rig.Player.Step();
        // No show event comes before a playback error, so a listener cannot count on show and
        // close arriving in pairs.
        Assert.Equal(new[] { "loaded reward-1", "play error", "close" }, _events.got);

        VekSdk.Settings.AdPlayError = false;
        VekSdk.SetScreenHost(null);
        var next = LoadReward();
        Assert.True(next.Show());
        _rig.Player.Step();
        // The list still holds the first ad's events, so only the last two are compared.
        Assert.Equal(new[] { "play error", "close" }, _events.got[^2..]);
        Assert.False(VekSdk.AdManager!.ShowSplashAd(next, _events));
    }

    [Fact]
    public void Before_the_sdk_has_started_there_is_no_ad_manager_and_loads_fail()
    {
        // Configure sets the options without starting the SDK. The load still takes its second and
        // then fails through the listener, not by an exception.
        _rig.Configure(s => s.AdLoadSeconds = 1);
        Assert.Null(VekSdk.AdManager);
        VekSdk.Mediation.AddRewardVideoListener(_events);
        VekSdk.Mediation.LoadRewardVideo(new VekAdRequest { UnitId = "reward-1" });
        _rig.Pass(1);
        Assert.Equal(new[] { "load failed " + VekErrors.NotInitialized }, _events.got);
    }
}
