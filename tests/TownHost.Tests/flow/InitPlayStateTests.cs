/*
 * Boots the sample scene through BootRig and checks what the player sees, which events are sent
 * and which exit code results. Two clocks matter: stepping the player moves game time, while
 * AdvanceSdk moves the publisher SDK's own time, so a test can let the wait run out while the SDK
 * stands still. Options given to BootRig set the SDK's behaviour, edit the scene text or run code
 * before the boot. Play carries a rig on to the play state, where Pauses reads the steps the Lua
 * side has recorded.
 */
using System;
using System.Globalization;
using System.IO;
using System.Linq;
using Controllers.GameStates;
using Ostrik;
using Thirds.Morvane;
using UIs.Widgets;

namespace TownHost.Tests.Flow;

/// <summary>The init state's SDK wait and anti-addiction exit, and the play state's pause steps, on the sample boot scene.</summary>
public sealed class InitPlayStateTests
{
    private static void StepGameSeconds(BootRig rig, float seconds)
    {
        // Rounded because the division can land just under a whole number: 653.999 gives 654
        // frames, where the cast alone would give 653.
        var frames = (int)Math.Round(seconds / BootRig.Frame);
        rig.Player.Step(frames);
    }

    [Fact]
    public void An_SDK_that_never_starts_gets_four_time_out_dialogs_and_the_fourth_quits_with_10086()
    {
        using var rig = new BootRig(sdk: s => s.InitNeverSucceeds = true);
        // The fourth label differs: that answer quits, while the first three start another wait.
        var labels = new[] { "继续等待", "继续等待", "继续等待", "退出游戏" };
        for (var i = 0; i < labels.Length; i++)
        {
            // Each period is 11 seconds of game time, counted from the answer to the previous dialog.
            StepGameSeconds(rig, 10.9f);
            // 10.9 seconds is just short of the 11-second period and 0.2 more passes it, so the
            // two steps bracket the moment the dialog opens.
            Assert.Null(rig.OpenBox);
            StepGameSeconds(rig, 0.2f);
            var box = rig.WaitForBox("初始化...");
            Assert.Equal(("初始化...", "请连接互联网后，再次尝试", labels[i], null), rig.BoxTexts());
            // No cancel button and a muted background leave the confirm button as the way to
            // answer.
            Assert.False(box.showCancelBtn);
            Assert.True(box.muteBGCancelBtn);
            Assert.False(rig.HasQuit);
            rig.Answer(ok: true);
        }
        rig.Player.Step();

        Assert.True(rig.HasQuit);
        Assert.Equal(GameInitState.ExitCodeSdkTimeOut, rig.Player.ExitCode);
        // The elapsed seconds in the middle of the message vary, so the start and the end are
        // matched instead.
        Assert.Contains(rig.Messages(LogType.Error), m => m.StartsWith("SDK Init TimeOut: ", StringComparison.Ordinal) && m.EndsWith("s, Quit Game Now.", StringComparison.Ordinal));
    }

    [Fact]
    public void The_SDK_starting_while_the_dialog_is_open_closes_it_without_a_press()
    {
        using var rig = new BootRig(sdk: s => s.InitDelaySeconds = 20);
        rig.Player.Step();
        // Moves the player past the 11-second limit but not the SDK, which still has its 20
        // seconds to go.
        StepGameSeconds(rig, 11.1f);
        var box = rig.WaitForBox("初始化...");
        // Kept now because the box is looked up by id after it has closed.
        var id = box.confirmId;

        rig.AdvanceSdk(20);
        rig.Player.Step(3);

        Assert.False(UIGeneric.HasConfirmBox(id));
        Assert.True(rig.Player.StepUntil(() => rig.Current!.status == StateStatus.Tick, 10));
        Assert.False(rig.HasQuit);
    }

    [Fact]
    public void The_init_event_reports_how_long_the_SDK_took()
    {
        using var rig = new BootRig(sdk: s => s.InitDelaySeconds = 5);
        rig.Player.Step();
        // Five seconds of the player's real time pass before the SDK's own clock lets it finish.
        StepGameSeconds(rig, 5f);
        rig.AdvanceSdk(5);
        Assert.True(rig.Player.StepUntil(() => rig.Current!.status == StateStatus.Tick, 10));
        rig.AdvanceSdk(0);

        var init = rig.SentEvents().First(e => e.name == BIReportUtil.InitEvent).parameters;
        Assert.Equal("1", init.GetProperty("iniresult").GetString());
        var extra = init.GetProperty("initextra").GetString()!;
        // Accepts 5.000 to 5.999: a wait reported as 4.98 or 6.01 seconds fails, and so does one
        // without exactly three decimals.
        Assert.Matches(@"^初始化耗时5\.\d{3}秒$", extra);
        // On success the error key is absent, not sent empty.
        Assert.False(init.TryGetProperty("initerror", out _));
    }

    /// <summary>
    /// The number after the colon decides: 5 stands before it both in a case that exits and in one
    /// that plays on, while 0 exits and 120 does not.
    /// </summary>
    [Theory]
    [InlineData("2:0", true)]
    [InlineData("5:0", true)]
    [InlineData("5:120", false)]
    public void Anti_addiction_ends_play_with_10087_only_when_no_time_is_left(string anti, bool exits)
    {
        using var rig = new BootRig(sdk: s => s.Apply("anti", anti));
        rig.FinishSdk();
        rig.Player.Step(5);
        rig.AdvanceSdk(0);

        if (!exits)
        {
            Assert.True(rig.Player.StepUntil(() => rig.Current!.status == StateStatus.Tick, 10));
            Assert.Null(rig.OpenBox);
            // The guide event marks an init that went on. The exit case below checks that it is
            // missing, so the box must hold the init state back before that event is sent.
            Assert.Contains(rig.SentEvents(), e => e.name == BIReportUtil.GuideEvent);
            return;
        }
        var box = rig.WaitForBox("防沉迷限制");
        Assert.Equal(("防沉迷限制", "本次游戏体验结束", "退出游戏", null), rig.BoxTexts());
        Assert.True(box.muteBGCancelBtn);
        Assert.False(rig.HasQuit);
        rig.Answer(ok: true);
        rig.Player.Step();

        Assert.True(rig.HasQuit);
        Assert.Equal(GameInitState.ExitCodeAntiAddiction, rig.Player.ExitCode);
        Assert.Contains("Exit App by Anti Addiction", rig.Messages(LogType.Error));
        Assert.DoesNotContain(rig.SentEvents(), e => e.name == BIReportUtil.GuideEvent);
    }

    [Fact]
    public void A_malformed_privacy_date_is_logged_and_the_time_out_dialog_tells_the_player()
    {
        // If the scene text no longer held this exact date entry, Replace would change nothing and
        // the FormatException check below would fail.
        using var rig = new BootRig(scene: s => s.Replace("\"PrivacyTime_UpdateDate\": \"2024-05-20\"", "\"PrivacyTime_UpdateDate\": \"20 May 2024\"", StringComparison.Ordinal));
        rig.Player.Step(2);
        Assert.Contains(rig.Messages(LogType.Exception), m => m.Contains("FormatException", StringComparison.Ordinal));
        // The exception does not end the wait: past 11 seconds the player gets the same dialog as
        // for an SDK that never starts.
        StepGameSeconds(rig, 11.2f);
        rig.WaitForBox("初始化...");
    }

    /// <summary>Runs the boot to the play state without any question (the update check is off).</summary>
    private static BootRig Play(Action<BootRig>? beforeBoot = null)
    {
        var rig = new BootRig(beforeBoot: r =>
        {
            // Written before the boot, so that the welcome step finds the check already switched
            // off. The caller's own preparation runs after it.
            PlayerPrefs.SetInt(UIs.WelcomeBehaviour.CheckUpdatePrefKey, 0);
            beforeBoot?.Invoke(r);
        });
        rig.FinishSdk();
        // A float argument means seconds here, not frames; 1.2 takes the rig past the welcome
        // screen's automatic start.
        rig.Player.Step(1.2f);
        rig.Until(() => rig.Current is { stateName: UIs.WelcomeBehaviour.PlayStateName, status: StateStatus.Tick }, "no play");
        return rig;
    }

    private static string Pauses(BootRig rig) => (string)rig.Lua!.luaEnv!.DoString("return table.concat(g.GameMain.pauses, ',')")[0]!;

    [Fact]
    public void Pause_and_resume_reach_the_scripts_step_by_step_until_they_report_done()
    {
        // Pausing before the play state has a Lua host does nothing.
        using var rig = new BootRig();
        rig.Player.Player.SetFocus(false);
        rig.Player.Step(2);
        rig.Player.Player.SetFocus(true);
        rig.Player.Step();
        Assert.Empty(rig.Messages(LogType.Exception));
        // Ends the first rig before the second boots. The using declaration disposes it again at
        // the end of the method, so Dispose has to accept a second call.
        rig.Dispose();

        using var play = Play();
        play.Player.Player.SetFocus(false);
        play.Player.Step();
        // One step reaches the scripts per frame: "1", then "1,2". After the second they report
        // done, so three more frames add nothing.
        Assert.Equal("1", Pauses(play));
        play.Player.Step();
        Assert.Equal("1,2", Pauses(play));
        play.Player.Step(3);
        Assert.Equal("1,2", Pauses(play));

        play.Player.Player.SetFocus(true);
        play.Player.Step(3);
        // Resuming counts from 1 again and is done after that single step, although three frames
        // pass.
        Assert.Equal("1,2,1", Pauses(play));
    }

    [Fact]
    public void A_Lua_start_up_error_is_logged_shown_and_the_play_state_still_runs()
    {
        string? data = null;
        using var rig = Play(beforeBoot: r =>
        {
            // A copy of the packaged data whose game module, read from the packaged files, fails when it runs.
            data = Path.Combine(r.Player.DataFolder, "broken-data");
            // The copy is changed instead of the packaged data, which other tests read. The path
            // must be redirected before the boot, or the intact scripts would run.
            CopyTree(r.Content.Data, data);
            File.WriteAllText(Path.Combine(data, "Tolva", "CustomSetting.json"), "{ \"LoadSource\": 0 }");
            File.WriteAllText(Path.Combine(data, "LuaScripts", "GameLogic", "init.lua"), "error('the town is not ready')\n");
            Application.streamingAssetsPath = data;
        });

        Assert.Contains(rig.Messages(LogType.Error), m => m.StartsWith(GamePlayState.LuaInitErrorPrefix, StringComparison.Ordinal) && m.Contains("the town is not ready", StringComparison.Ordinal));
        var box = rig.WaitForBox("游戏启动失败");
        Assert.False(box.showCancelBtn);
        // Play has already waited for the play state to tick, so the state runs on although the
        // Lua host did not finish its start.
        Assert.False(rig.Lua!.hasInited);
        rig.Player.Step(3);
    }

    /// <summary>
    /// Copies files with their relative paths; empty folders are left out. File.Copy throws if a
    /// target exists, so the destination must be fresh.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        // Proves that the settings file was in the source. The caller overwrites it with
        // WriteAllText, which would otherwise quietly create a new file at a wrong path.
        Assert.True(File.Exists(Path.Combine(to, "Tolva", "CustomSetting.json")), string.Format(CultureInfo.InvariantCulture, "copied {0}", to));
    }
}
