/*
 * Runs one ad from opening to closing. Start builds the screen and begins a chain of ticks; each
 * Tick calls Refresh, which adds the elapsed clock time to _played and derives the countdown, skip
 * button and progress from that one number. Once _played reaches _length, Refresh calls End, which
 * finishes a splash at once but leaves a video open until its close button is pressed. Ticks and
 * button handlers share _paused, _ended and _closed without locks because both run on the main
 * thread. Every show that got a screen ends through Finish, which sends Close once.
 */
using System;
using System.Globalization;

namespace Vek.Screens;

/// <summary>
/// One ad on screen: a full-screen overlay with the advertiser's picture, a countdown, a skip button once
/// <see cref="VekSettings.AdSkipAfterSeconds"/> have played, and a click area that takes the player to the
/// advertiser (the jump link). A reward video that plays to its end verifies the reward; skipping it first asks
/// whether to give the reward up, and the video waits meanwhile. A splash ad closes by itself when its time is
/// over. Time is the SDK's clock, read at ticks the SDK's thread sends; everything else runs on the main thread.
/// </summary>
internal sealed class VekAdShow
{
    public const string VideoScreenName = "VekAd";
    public const string SplashScreenName = "VekSplashAd";
    public const double TickSeconds = 0.25;

    /// <summary>
    /// Full width of the bar. Build sizes the track with it and Refresh scales the fill from it, so
    /// both must use the same value.
    /// </summary>
    private const float ProgressWidth = 960f;

    private static readonly Creative[] s_creatives =
    [
        new("星际果园", "种下一颗星星，收获整片银河", "星", 0x2A1B5C, 0x5B3FD1, 0xFFC53D),
        new("喵喵消消乐", "三消闯关，萌猫陪你过周末", "喵", 0xFF6F91, 0xFFC2D1, 0xFFFFFF),
        new("极速飞车", "指尖漂移，一秒入弯", "车", 0x0B5563, 0x27C2B5, 0xFFE066),
    ];

    private readonly VekRuntime _runtime;
    private readonly VekAd _ad;
    private readonly IVekAdEvents _events;
    private readonly IVekScreen _screen;
    private readonly double _length;
    private readonly double _skipAfter;
    /// <summary>
    /// Clock reading up to which time has been accounted for, in timestamp units rather than
    /// seconds.
    /// </summary>
    private long _last;
    /// <summary>
    /// Seconds really played: stands still while paused and after the end. It can pass _length
    /// slightly, since it is only checked when Refresh runs.
    /// </summary>
    private double _played;
    private bool _paused;
    /// <summary>
    /// The ad has played its full length. A video can be ended and still open; _closed means that
    /// Finish has run.
    /// </summary>
    private bool _ended;
    private bool _closed;
    /// <summary>
    /// Starts at -1, which no countdown value can equal, so the first Refresh always writes the
    /// text.
    /// </summary>
    private int _shownSecond = -1;

    private VekAdShow(VekRuntime runtime, VekAd ad, IVekAdEvents events, IVekScreen screen)
    {
        _runtime = runtime;
        _ad = ad;
        _events = events;
        _screen = screen;
        _length = ad.Kind == VekAdKind.Splash ? runtime.Settings.SplashSeconds : runtime.Settings.AdSeconds;
        // Capped at the ad's length: a setting of 30 with a 15-second ad gives 15.
        _skipAfter = Math.Min(runtime.Settings.AdSkipAfterSeconds, _length);
    }

    public static int CreativeCount => s_creatives.Length;

    private bool IsReward => _ad.Kind == VekAdKind.RewardVideo;

    private bool IsSplash => _ad.Kind == VekAdKind.Splash;

    /// <summary>
    /// The remainder wraps larger numbers round the table: with three entries, 4 picks entry 1.
    /// </summary>
    private Creative Art => s_creatives[_ad.Creative % s_creatives.Length];

    /// <summary>Puts <paramref name="ad"/> on screen and tells its listeners (main thread).</summary>
    public static void Start(VekRuntime runtime, VekAd ad, IVekAdEvents events)
    {
        if (ad.Kind == VekAdKind.RewardVideo && runtime.Settings.AdPlayError)
        {
            // Nothing was opened, so Show is not sent, but Close still follows the error and the
            // listener sees the show end.
            events.PlayError();
            events.Close();
            return;
        }
        var screen = VekScreens.Open(ad.Kind == VekAdKind.Splash ? SplashScreenName : VideoScreenName);
        if (screen is null)
        {
            events.PlayError();
            events.Close();
            return;
        }
        var show = new VekAdShow(runtime, ad, events, screen);
        show.Build();
        // Read after Build, so the time spent laying out the screen does not count as played.
        show._last = runtime.Time.GetTimestamp();
        // Sent before the first Refresh, because Refresh can call End, whose events have to come
        // after Show.
        events.Show();
        show.Refresh();
        show.ScheduleTick();
    }

    /// <summary>
    /// Lays out all elements up front, hiding those needed later; Refresh, End and OnSkip then only
    /// change them by name. Later elements draw over earlier ones, so the order of the calls
    /// matters.
    /// </summary>
    private void Build()
    {
        var s = _screen;
        var art = Art;
        s.AddBox("AdBack", null, VekRect.Fill(), VekColor.Rgb(0x0B0F1A), VekShape.Rect, blocksInput: true);
        // The picture: sky, sun and hills in the advertiser's colours, the name and slogan, and a drifting star.
        var pictureRect = IsSplash ? new VekRect(0.5f, 0.5f, 0f, 170f, 0f, -340f, true) : VekRect.Fill();
        // A splash keeps the bottom 340 units for BrandBand: its picture is 340 shorter and sits
        // half of that, 170, higher.
        s.AddGroup("Creative", null, pictureRect);
        s.AddBox("SkyTop", "Creative", VekRect.Fill(), VekColor.Rgb(art.Top));
        // Wider than any screen, so the lower sky and the hills meet both edges.
        s.AddBox("SkyLow", "Creative", VekRect.FromBottom(0f, 380f, 2400f, 760f), VekColor.Rgb(art.Low));
        s.AddBox("Sun", "Creative", VekRect.FromTopRight(270f, 420f, 300f, 300f), VekColor.Rgb(art.Accent).WithAlpha(230), VekShape.Pill);
        s.AddBox("HillBack", "Creative", VekRect.FromBottom(-520f, 300f, 2000f, 700f), VekColor.Rgb(art.Top).WithAlpha(150), VekShape.Pill);
        s.AddBox("HillFront", "Creative", VekRect.FromBottom(640f, 180f, 2000f, 560f), VekColor.Rgb(art.Top).WithAlpha(210), VekShape.Pill);
        s.AddBox("Mover", "Creative", VekRect.Centre(0f, -120f, 90f, 90f), VekColor.Rgb(art.Accent), VekShape.Pill);
        s.AddText("AdTitle", "Creative", VekRect.Centre(0f, 150f, 1000f, 140f), art.Name, 104, VekTheme.White, VekTextAlign.Center, bold: true);
        s.AddText("AdSlogan", "Creative", VekRect.Centre(0f, 20f, 1000f, 80f), art.Slogan, 46, VekTheme.White);

        s.AddBox("AdTag", null, VekRect.FromTopLeft(100f, 110f, 130f, 64f), VekColor.Rgba(0x00000080), VekShape.Pill);
        s.AddText("AdTagText", "AdTag", VekRect.Fill(), "广告", VekTheme.SmallSize, VekTheme.White);
        s.AddBox("Countdown", null, VekRect.FromTopRight(110f, 110f, 170f, 70f), VekColor.Rgba(0x00000099), VekShape.Pill);
        s.AddText("CountdownText", "Countdown", VekRect.Fill(), string.Empty, VekTheme.SmallSize + 2, VekTheme.White, VekTextAlign.Center, bold: true);
        // On a splash this takes the countdown's corner, so Refresh shows only one of the two; on
        // a video it sits to the left of the countdown.
        s.AddButton("SkipButton", null, VekRect.FromTopRight(IsSplash ? 110f : 310f, 110f, IsSplash ? 190f : 170f, 70f), "跳过", VekTheme.SmallSize + 2, VekColor.Rgba(0x000000AA), VekTheme.White, VekShape.Pill, OnSkip);
        s.SetVisible("SkipButton", false);

        if (IsSplash)
        {
            s.AddButton("CtaButton", null, VekRect.FromBottom(0f, 520f, 720f, 130f), "点击查看详情  ›", VekTheme.BodySize, VekColor.Rgba(0xFFFFFF33), VekTheme.White, VekShape.Pill, OnClick);
            s.AddBox("BrandBand", null, VekRect.FromBottom(0f, 170f, 1080f, 340f), VekTheme.CardFace);
            VekTheme.Logo(s, "BrandBand", VekRect.Centre(-20f, 30f, 420f, 100f), onLight: true);
            s.AddText("BrandLine", "BrandBand", VekRect.Centre(0f, -80f, 900f, 60f), "精品游戏发行平台", VekTheme.SmallSize, VekTheme.Muted);
            // A splash gets no close button, progress bar or prompt. Refresh still sets
            // ProgressFill for it, which does nothing because the screen ignores unknown names.
            return;
        }

        if (IsReward)
        {
            s.AddBox("RewardHint", null, VekRect.FromTop(0f, 230f, 640f, 84f), VekColor.Rgba(0x00000080), VekShape.Pill);
            s.AddText("RewardHintText", "RewardHint", VekRect.Fill(), "观看完整视频可获得奖励", VekTheme.SmallSize + 2, VekTheme.White);
        }
        // Shares the countdown's place, and stays hidden until End swaps the two.
        s.AddButton("CloseButton", null, VekRect.FromTopRight(110f, 110f, 170f, 70f), "关闭", VekTheme.SmallSize + 2, VekColor.Rgba(0x000000AA), VekTheme.White, VekShape.Pill, OnClose);
        s.SetVisible("CloseButton", false);
        s.AddBox("ProgressTrack", null, VekRect.FromBottom(0f, 440f, ProgressWidth, 12f), VekColor.Rgba(0xFFFFFF55), VekShape.Pill);
        s.AddBox("ProgressFill", "ProgressTrack", new VekRect(0f, 0.5f, 0f, 0f, 0f, 12f), VekTheme.White, VekShape.Pill);

        // The advertiser's card, with the click area.
        s.AddBox("CtaCard", null, VekRect.FromBottom(0f, 240f, 1000f, 260f), VekTheme.CardFace, VekShape.Rounded);
        s.AddBox("AppIcon", "CtaCard", new VekRect(0f, 0.5f, 130f, 0f, 170f, 170f), VekColor.Rgb(art.Top), VekShape.Rounded);
        s.AddText("AppIconText", "AppIcon", VekRect.Fill(), art.Icon, 88, VekColor.Rgb(art.Accent), VekTextAlign.Center, bold: true);
        s.AddText("AppName", "CtaCard", new VekRect(0f, 0.5f, 420f, 40f, 380f, 70f), art.Name, VekTheme.BodySize + 4, VekTheme.Ink, VekTextAlign.Left, bold: true);
        s.AddText("AppStars", "CtaCard", new VekRect(0f, 0.5f, 420f, -35f, 380f, 60f), "★★★★★ 4.8 · 1000万+下载", VekTheme.SmallSize - 4, VekTheme.Muted, VekTextAlign.Left);
        s.AddButton("CtaButton", "CtaCard", new VekRect(1f, 0.5f, -150f, 0f, 240f, 110f), "立即下载", VekTheme.SmallSize + 2, VekTheme.Blue, VekTheme.White, VekShape.Pill, OnClick);

        if (IsReward)
        {
            // Asked before a reward video is skipped; the video waits while it is open.
            s.AddGroup("Prompt", null, VekRect.Fill());
            // Covers everything added before it and blocks input, so the skip and download buttons
            // cannot be pressed while the question is open.
            s.AddBox("PromptDim", "Prompt", VekRect.Fill(), VekTheme.Dim, VekShape.Rect, blocksInput: true);
            s.AddBox("PromptCard", "Prompt", VekRect.Centre(0f, 0f, 820f, 500f), VekTheme.CardFace, VekShape.Rounded, blocksInput: true);
            s.AddText("PromptTitle", "PromptCard", VekRect.FromTop(0f, 100f, 720f, 80f), "确定要放弃奖励吗？", VekTheme.TitleSize - 6, VekTheme.Ink, VekTextAlign.Center, bold: true);
            s.AddText("PromptText", "PromptCard", VekRect.FromTop(0f, 190f, 720f, 70f), "观看完整视频才能获得奖励哦", VekTheme.SmallSize + 2, VekTheme.Muted);
            VekTheme.SecondaryButton(s, "QuitButton", "PromptCard", VekRect.FromBottom(-190f, 110f, 330f, 120f), "放弃奖励", OnGiveUp);
            VekTheme.PrimaryButton(s, "KeepButton", "PromptCard", VekRect.FromBottom(190f, 110f, 330f, 120f), "继续观看", OnKeepWatching);
            s.SetVisible("Prompt", false);
        }
    }

    /// <summary>
    /// Books a single tick. Tick books the next one only after its own work, so ticks do not pile
    /// up, and a late one loses no time because Refresh measures the clock instead of counting
    /// ticks.
    /// </summary>
    private void ScheduleTick() =>
        _runtime.Worker.Schedule(TimeSpan.FromSeconds(TickSeconds), () => VekScreens.OnMain(Tick));

    private void Tick()
    {
        // A tick may already be under way when a button closes the ad; it stops here and the chain
        // ends.
        if (_closed)
            return;
        if (!_screen.IsOpen)
        {
            // The app tore the layer down (a scene change, a quit): the show still ends as shows do.
            Finish();
            return;
        }
        Refresh();
        // Refresh may have finished a splash. An ended video keeps ticking, so a torn-down layer
        // is still noticed while it waits for its close button.
        if (!_closed)
            ScheduleTick();
    }

    // Counts the played time on the SDK's clock and moves the screen to it.
    private void Refresh()
    {
        var now = _runtime.Time.GetTimestamp();
        if (!_paused && !_ended)
            _played += (now - _last) / (double)_runtime.Time.TimestampFrequency;
        // Moved on even while paused, so the waiting time is dropped instead of being added on
        // resuming.
        _last = now;
        var left = Math.Max(0, _length - _played);
        // Rounded up, so the count reaches 0 only when the time is over: 14.75 seconds left shows
        // 15, and 0.2 shows 1.
        var second = (int)Math.Ceiling(left);
        if (second != _shownSecond && !_ended)
        {
            _shownSecond = second;
            var text = string.Create(CultureInfo.InvariantCulture, $"{second}秒");
            _screen.SetText("CountdownText", text);
            if (IsSplash)
                _screen.SetText("SkipButton", string.Create(CultureInfo.InvariantCulture, $"跳过 {second}"));
        }
        var canSkip = _played >= _skipAfter && !_ended;
        _screen.SetVisible("SkipButton", canSkip);
        if (IsSplash)
            _screen.SetVisible("Countdown", !canSkip);
        var share = (float)Math.Min(1, _played / _length);
        // The offset is half the width, which keeps the left end fixed while the bar grows: a
        // share of 0.25 gives a width of 240 centred at 120.
        _screen.SetRect("ProgressFill", new VekRect(0f, 0.5f, ProgressWidth * share / 2f, 0f, ProgressWidth * share, 12f));
        // The position depends on _played alone, so the star halts with the video. It swings 380
        // to either side and bounces between -120 and -30.
        _screen.SetRect("Mover", VekRect.Centre((float)(Math.Sin(_played * 1.3) * 380), (float)(-120 + Math.Abs(Math.Sin(_played * 2.6)) * 90), 90f, 90f));
        if (!_ended && _played >= _length)
            End();
    }

    // The countdown ran out.
    private void End()
    {
        // Set first: it stops the clock in Refresh and keeps End from running again, so the reward
        // is sent once.
        _ended = true;
        if (IsSplash)
        {
            _events.TimeOver();
            Finish();
            return;
        }
        _screen.SetVisible("Countdown", false);
        _screen.SetVisible("SkipButton", false);
        _screen.SetVisible("Prompt", false);
        _screen.SetVisible("CloseButton", true);
        if (IsReward)
        {
            _screen.SetText("RewardHintText", "奖励已到账，点击关闭返回游戏");
            _screen.SetColor("RewardHint", VekTheme.Gold.WithAlpha(235));
            _screen.SetColor("RewardHintText", VekTheme.Navy);
            // Sent when the video ends, not when it is closed, so closing the ad afterwards cannot
            // lose the reward.
            _events.Reward(true, VekMediation.RewardAmount, VekMediation.RewardName);
        }
    }

    private void OnSkip()
    {
        if (_closed || _ended || _played < _skipAfter)
            return;
        if (IsReward)
        {
            // Counts the stretch since the last tick before pausing; otherwise the next tick,
            // finding the video paused, would drop it.
            Refresh();
            _paused = true;
            _screen.SetVisible("Prompt", true);
            return;
        }
        if (IsSplash)
            _events.Skip();
        Finish();
    }

    private void OnKeepWatching()
    {
        // Restarts the measurement at the press, so the part of the wait since the last tick is
        // not counted as played.
        _last = _runtime.Time.GetTimestamp();
        _paused = false;
        _screen.SetVisible("Prompt", false);
    }

    /// <summary>
    /// Ends the show without a Reward event; the listener gets only Close.
    /// </summary>
    private void OnGiveUp() => Finish();

    private void OnClose()
    {
        if (_ended)
            Finish();
    }

    /// <summary>
    /// Neither pauses nor closes the ad, and also works after the end; each press reports another
    /// click.
    /// </summary>
    private void OnClick()
    {
        if (_closed)
            return;
        _events.Click();
        _runtime.Screens.Toast($"正在前往《{Art.Name}》下载页");
    }

    private void Finish()
    {
        if (_closed)
            return;
        // Set before the calls below, so a listener that leads back here finds the show closed.
        // The layer is removed before Close is sent, so the listener runs with the ad already off
        // the screen.
        _closed = true;
        _screen.Close();
        _events.Close();
    }

    /// <summary>
    /// Icon is the single character drawn on the app icon. Top colours the upper sky, hills and
    /// icon, Low the lower sky, and Accent the sun, star and icon character.
    /// </summary>
    private sealed record Creative(string Name, string Slogan, string Icon, uint Top, uint Low, uint Accent);
}
