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
        rig.Until(() => rig.Current is { stateName: UIs.WelcomeBehaviour.PlayStateName, status: StateStatus.Tick } && Scenoid.Find("HudCoins") is not null, "GamePlay was not entered");
        return rig;
    }

    /// <summary>Both clocks on, frame by frame.</summary>
    private static void Run(BootRig rig, double seconds)
    {
        for (var i = 0; i < (int)Math.Round(seconds / BootRig.Frame) && !rig.HasQuit; i++)
        {
            rig.AdvanceSdk(BootRig.Frame);
            rig.Player.Step();
        }
    }

    private static string Coins => Scenoid.Find("HudCoins")!.GetComponent<Text>()!.text;

    private static Button HudButton(string name) => Scenoid.Find("PublisherHud")!.transform.Find(name)!.scenoid.GetComponent<Button>()!;

    private static string AdLabel => HudButton("AdCoinButton").transform.Find("Label")!.scenoid.GetComponent<Text>()!.text;

    [Fact]
    public void A_first_start_logs_in_as_a_guest_and_the_ad_button_pays_coins_only_for_a_video_watched_to_its_end()
    {
        using var rig = Boot(s => s.Login = VekLoginScript.Screen);
        rig.Until(() => SdkScreenDriver.Find("VekLogin") is not null, "no login screen");
        var login = SdkScreenDriver.Find("VekLogin")!;
        Assert.Equal("游客登录", login.Text("GuestButton"));
        login.Press("GuestButton");
        // The login's answer, then the label's next once-a-second refresh.
        Run(rig, 2);
        Assert.Equal("0", Coins);
        Assert.Equal("看广告领金币", AdLabel);
        Assert.True(MorvaneSdkUtils.IsVisitor());
        var openId = MorvaneSdkUtils.OpenId!;

        // Skipped: no coins.
        rig.Press(HudButton("AdCoinButton"));
        var ad = SdkScreenDriver.Find("VekAd")!;
        Run(rig, 1.5);
        ad.Press("SkipButton");
        ad.Press("QuitButton");
        Run(rig, BootRig.Frame);
        Assert.Equal("0", Coins);
        Assert.Contains("看完整个视频才能领取金币哦", rig.ToastHistory);
        Assert.Equal("广告加载中…", AdLabel);

        // Watched to its end: 50 coins.
        Run(rig, 1);
        rig.Press(HudButton("AdCoinButton"));
        ad = SdkScreenDriver.Find("VekAd")!;
        // The overlay looks at the clock four times a second: the end shows at the first look after it.
        Run(rig, Video + 0.5);
        ad.Press("CloseButton");
        Run(rig, BootRig.Frame);
        Assert.Equal("50", Coins);
        Assert.Contains("获得 50 金币", rig.ToastHistory);
        Assert.Equal(50L, rig.Lua!.luaEnv!.DoString("return require('GameLogic.Wallet').coins")[0]);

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
        Run(rig, 2);
        var chip = HudButton("RealNameChip");
        Assert.True(chip.IsActive());
        rig.Press(chip);
        Run(rig, BootRig.Frame);
        var form = SdkScreenDriver.Find("VekRealName")!;
        form.Type("NameInput", "王小丫");
        form.Type("IdInput", "440306201506112315");
        form.Press("SubmitButton");
        Run(rig, 0.5 + BootRig.Frame);
        // Told what is left of the minor's five seconds today (the time played as a guest counts); play goes on until then.
        var (limit, left) = answers[^1];
        Assert.Equal(5, limit);
        Assert.InRange(left, 1, 5);
        Assert.False(MorvaneSdkUtils.IsNeedExitAppByAntiAddict());
        Run(rig, left - 1);
        Assert.Null(rig.OpenBox);

        Run(rig, 1.1);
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
