using System;
using System.Linq;
using Controllers.GameStates;
using Ostrik;
using Ostrik.UI;
using Thirds.Morvane;
using TownHost.Tests.Publisher;
using Vek;

namespace TownHost.Tests.Flow;

/// <summary>The sample game with the publisher's services: the login at start, coins for reward videos, the anti-addiction exit in play.</summary>
public sealed class PlayPublisherTests
{
    private const double Video = 3;

    private static BootRig Boot(Action<VekSettings> sdk)
    {
        var rig = new BootRig(sdk: s =>
        {
            s.LoginDelaySeconds = 0.5;
            s.AdLoadSeconds = 1;
            s.AdSeconds = Video;
            s.AdSkipAfterSeconds = 1;
            sdk(s);
        }, contentServer: false);
        // Noon on 1 June 2024, for the players' ages and the restricted hours.
        rig.SdkTime.SetUtcNow(new DateTimeOffset(2024, 6, 1, 12, 0, 0, TimeSpan.Zero));
        rig.FinishSdk();
        // Past the automatic start's second; without a content network only the download question comes, and is declined.
        rig.Player.Step(1.1f);
        rig.WaitForBox("选择更新方式");
        rig.Answer(ok: false);
        rig.Until(() => rig.Current is { stateName: UIs.WelcomeBehaviour.PlayStateName, status: StateStatus.Tick } && Scenoid.Find("CoinText") is not null, "GamePlay was not entered");
        return rig;
    }

    // The HUD's coin counter, which counts up as the flying coins land.
    private static string Coins => Scenoid.Find("CoinText")!.GetComponent<Text>()!.text;

    private static Button HudButton(string parent, string name) => Scenoid.Find(parent)!.transform.Find(name)!.scenoid.GetComponent<Button>()!;

    private static Button AdButton => HudButton("PublisherHud", "AdCoinButton");

    private static string AdLabel => AdButton.transform.Find("Label")!.scenoid.GetComponent<Text>()!.text;

    private static bool Shown(string name) => Scenoid.Find(name) is { activeInHierarchy: true };

    /// <summary>Where the flying coins start, in screen pixels.</summary>
    private static Vector2 FlySource()
    {
        var source = (RectTransform)Scenoid.Find("CoinFly")!.transform.Find("Source")!;
        return RectTransformUtility.ScreenBounds(source, source.scenoid.GetComponentInParent<Canvas>()!.renderCamera).center;
    }

    [Fact]
    public void A_first_start_logs_in_as_a_guest_and_the_ad_button_pays_coins_only_for_a_video_watched_to_its_end()
    {
        using var rig = Boot(s => s.Login = VekLoginScript.Screen);
        rig.Until(() => SdkScreenDriver.Find("VekLogin") is not null, "no login screen");
        var login = SdkScreenDriver.Find("VekLogin")!;
        Assert.Equal("游客登录", login.Text("GuestButton"));
        // The first play's tutorial waits for the player to be logged in: it never lies under the login screen.
        rig.Run(2);
        Assert.False(Shown("Tutorial"));
        login.Press("GuestButton");
        // The login's answer, then the label's next once-a-second refresh.
        rig.Run(2);
        Assert.Equal("0", Coins);
        Assert.Equal("看广告领金币", AdLabel);
        Assert.True(MorvaneSdkUtils.IsVisitor());
        var openId = MorvaneSdkUtils.OpenId!;
        Assert.True(rig.RunUntil(() => Shown("Tutorial"), 8), "no tutorial after the login");
        Assert.False(MorvaneSdkUtils.IsSdkScreenShown());
        rig.Press(Scenoid.Find("TutorialOk")!.GetComponent<Button>()!);

        // Skipped: no coins.
        rig.Press(AdButton);
        var ad = SdkScreenDriver.Find("VekAd")!;
        rig.Run(1.5);
        ad.Press("SkipButton");
        ad.Press("QuitButton");
        rig.Run(BootRig.Frame);
        Assert.Equal("0", Coins);
        Assert.Contains("看完整个视频才能领取金币哦", rig.ToastHistory);
        Assert.Equal("广告加载中…", AdLabel);

        // Watched to its end: 50 coins, which fly into the counter from the middle of the screen.
        rig.Run(1);
        rig.Press(AdButton);
        ad = SdkScreenDriver.Find("VekAd")!;
        // The overlay looks at the clock four times a second: the end shows at the first look after it.
        rig.Run(Video + 0.5);
        ad.Press("CloseButton");
        rig.Run(BootRig.Frame);
        Assert.Equal(50L, rig.Lua!.luaEnv!.DoString("return require('GameLogic.Wallet').get()")[0]);
        Assert.Contains("获得 50 金币", rig.ToastHistory);
        Assert.Equal("0", Coins);
        var middle = new Vector2(Screen.width / 2f, Screen.height / 2f);
        Assert.True(Vector2.Distance(FlySource(), middle) < 2f, $"the coins fly from {FlySource()}, not from the middle {middle}");
        rig.Run(2.5);
        Assert.Equal("50", Coins);

        var logins = rig.SentEvents().Where(e => e.name == "morvane_game_login").ToList();
        var sent = Assert.Single(logins).parameters;
        Assert.Equal((openId, "游客", "成功"), (sent.GetProperty("sdk_open_id").GetString(), sent.GetProperty("login_type").GetString(), sent.GetProperty("result").GetString()));
    }

    [Fact]
    public void A_minors_short_limit_ends_play_with_the_anti_addiction_box_and_exit_10087()
    {
        using var rig = Boot(s =>
        {
            s.Login = VekLoginScript.Guest;
            s.MinorLimitSeconds = 5;
            s.NightStartHour = s.NightEndHour = 0;
            s.AntiReminderSeconds = 0;
        });
        var answers = new System.Collections.Generic.List<(int limit, int seconds)>();
        MorvaneSdkUtils.OnSdkAntiAddiction += (limit, seconds) => answers.Add((limit, seconds));
        rig.Run(2);
        var chip = HudButton("TopBar", "RealNameChip");
        Assert.True(chip.IsActive());
        rig.Press(chip);
        rig.Run(BootRig.Frame);
        var form = SdkScreenDriver.Find("VekRealName")!;
        form.Type("NameInput", "王小丫");
        form.Type("IdInput", "440306201506112315");
        form.Press("SubmitButton");
        rig.Run(0.5 + BootRig.Frame);
        // Told what is left of the minor's five seconds today (the time played as a guest counts); play goes on until then.
        var (limit, left) = answers[^1];
        Assert.Equal(5, limit);
        Assert.InRange(left, 1, 5);
        Assert.False(MorvaneSdkUtils.IsNeedExitAppByAntiAddict());
        rig.Run(left - 1);
        Assert.Null(rig.OpenBox);

        rig.Run(1.1);
        Assert.Equal((1, 0), answers[^1]);

        var box = rig.WaitForBox("防沉迷限制");
        Assert.Equal(("防沉迷限制", "本次游戏体验结束", "退出游戏", null), rig.BoxTexts());
        Assert.True(box.muteBGCancelBtn);
        Assert.False(rig.HasQuit);
        rig.Answer(ok: true);
        Assert.True(rig.HasQuit);
        Assert.Equal(GameInitState.ExitCodeAntiAddiction, rig.Player.ExitCode);
        Assert.Contains("Exit App by Anti Addiction", rig.Messages(LogType.Error));
    }
}
