/*
 * Plays the sample game's start from the boot scene to the running Lua game, and the ways it can
 * be refused, broken or interrupted. A BootRig holds the player, the content server with its fault
 * switches, and the log; time moves only when a test steps the player. The helpers follow the boot
 * order: PassInit, PassDelay, the update question, the download question, then WaitForPlay. They
 * build on one another, so a test picks the last stage it needs, sets its faults there and answers
 * the box. Most of the assertions read what a player would see: box texts, toasts, the bar and the
 * HUD.
 */
using System;
using System.IO;
using System.Linq;
using Brindor.AASAssets;
using Brindor.Utils;
using Controllers.GameStates;
using Ostrik;
using Ostrik.Addressables;
using Ostrik.UI;
using Thirds.Morvane;
using UIs.Widgets.Confirms;

namespace TownHost.Tests.Flow;

/// <summary>The sample game's boot, from the boot scene to the Lua game running, headless on the manual clock.</summary>
public sealed class BootFlowTests
{
    private const string UpdateQuestion = "可以更新资源索引，需要更新吗？";
    /// <summary>
    /// The two news texts tell which script ran: this one comes from the packaged content, the next
    /// from the updated bundle.
    /// </summary>
    private const string PackagedNews = "欢迎来到鹅卵石湾，居民们正在准备丰收节";
    private const string UpdatedNews = "丰收节开始啦！到广场领取南瓜派吧";

    /// <summary>
    /// HudNews belongs to the play scene, so this may be called only after WaitForPlay; before that
    /// Find has nothing to return.
    /// </summary>
    private static string News() => Scenoid.Find("HudNews")!.GetComponent<Text>()!.text;

    /// <summary>Boots, starts the SDK and lets the init state finish; the boot screen's delay then runs.</summary>
    private static void PassInit(BootRig rig)
    {
        Assert.Equal(GameStateMachine.InitStateName, rig.Current!.stateName);
        Assert.Equal(StateStatus.Enter, rig.Current.status);
        // The init state stays in Enter until the SDK has finished, so without this call the wait
        // for Tick below would run out of steps.
        rig.FinishSdk();
        Assert.True(rig.Player.StepUntil(() => rig.Current.status == StateStatus.Tick, 10));
    }

    /// <summary>Steps over the automatic start's delay: nothing starts before it runs out.</summary>
    private static void PassDelay(BootRig rig)
    {
        // A float steps by seconds and an int by frames. The scene's delay is 1 second: at 0.9
        // nothing may have started, at 1.1 it has run out, and one more frame lets the start
        // happen.
        rig.Player.Step(0.9f);
        Assert.False(AASManager.Instance!.hasInitStarted);
        rig.Player.Step(0.2f);
        rig.Player.Step();
        Assert.True(AASManager.Instance.hasInitStarted);
    }

    /// <summary>Boots to the update question of the automatic start.</summary>
    private static ConfirmItemData ToUpdateQuestion(BootRig rig)
    {
        PassInit(rig);
        PassDelay(rig);
        return rig.WaitForBox("资源索引");
    }

    /// <summary>Boots, takes the update and waits for the download question.</summary>
    private static void ToDownloadQuestion(BootRig rig)
    {
        ToUpdateQuestion(rig);
        rig.Answer(ok: true);
        rig.WaitForBox("选择更新方式");
    }

    /// <summary>
    /// Waits for Tick and not just for the state's name, because the name already changes when the
    /// move begins, while the scene is still loading.
    /// </summary>
    private static void WaitForPlay(BootRig rig)
    {
        rig.Until(() => rig.Current is { stateName: UIs.WelcomeBehaviour.PlayStateName, status: StateStatus.Tick }, "GamePlay was not entered");
        Assert.True(rig.Lua!.hasInited);
    }

    /// <summary>The Lua game's frame counter goes up by one per frame.</summary>
    private static void AssertLuaTicks(BootRig rig)
    {
        // The counter is read through the Lua environment itself, so a game that loaded but does
        // not run is caught. Lua integers arrive as long.
        var env = rig.Lua!.luaEnv!;
        var before = (long)env.DoString("return g.GameMain.frame")[0]!;
        rig.Player.Step(3);
        Assert.Equal(before + 3, (long)env.DoString("return g.GameMain.frame")[0]!);
    }

    /// <summary>Bytes of the remote bundles the content network serves.</summary>
    private static long RemoteBundleBytes(BootRig rig) =>
        Directory.GetFiles(Path.Combine(rig.Content.Result.NetworkBuildFolder, "bundles")).Sum(f => new FileInfo(f).Length);

    /// <summary>
    /// The size is worked out from real file lengths and formatted with up to two decimals, so the
    /// expected text follows the built content. The trailing line break is in the message but not
    /// in the displayed text, so callers trim it when comparing with BoxTexts().
    /// </summary>
    private static string SizeQuestion(long bytes) =>
        "快速开始，一边游玩一边下载？\n或者，先下载" + MathUtil.FormatBytes(bytes, "{0:0.##}{1}") + "资源，再流畅玩耍？\n";

    private static bool BundlesRequested(BootRig rig) => rig.Server!.RequestedPaths.Any(p => p.EndsWith(".bundle", StringComparison.Ordinal));

    [Fact]
    public void The_game_boots_takes_the_update_downloads_first_and_runs_the_lua_game()
    {
        using var rig = new BootRig();
        var question = ToUpdateQuestion(rig);
        Assert.Equal(("资源索引", UpdateQuestion, "更新", "取消"), rig.BoxTexts());
        Assert.Equal("获取服务器资源索引...", rig.Status);
        Assert.Equal("version: p1.0.0_b1(res1)", rig.Welcome.txtVersion!.text);
        Assert.True(question.showCancelBtn);
        rig.Answer(ok: true);

        // The second bundle is held back, so the bar stops part way.
        rig.Server!.Faults.PathFilter = "contentupdate.bundle";
        // Set before the download starts, so that one bundle finishes and the other hangs; that is
        // what leaves the bar strictly between 0 and 1.
        rig.Server.Faults.Hold = true;
        rig.WaitForBox("选择更新方式");
        Assert.Contains("资源索引成功！", rig.ToastHistory);
        // The question ends in a line break; the box shows it without the empty line that would make.
        Assert.Equal(SizeQuestion(RemoteBundleBytes(rig)), rig.OpenBox!.message);
        Assert.Equal(("选择更新方式", SizeQuestion(RemoteBundleBytes(rig)).TrimEnd('\n'), "先下载再游玩", "边玩边下载"), rig.BoxTexts());
        Assert.Equal(0f, rig.Bar);
        rig.Answer(ok: true);
        Assert.Equal("正在下载资源中...", rig.Status);
        rig.Until(() => rig.Bar > 0f, "the bar did not move");
        var partWay = rig.Bar;
        Assert.InRange(partWay, 0.01f, 0.99f);
        // Five more frames without new data must not move the bar, so it shows real progress and
        // not passing time.
        rig.Player.Step(5);
        Assert.Equal(partWay, rig.Bar);
        // Lets the held request go; the download could not finish otherwise, and play would not be
        // reached.
        rig.Server.Faults.Clear();

        WaitForPlay(rig);
        Assert.Equal(1f, rig.Bar);
        Assert.Contains("资源下载完成", rig.ToastHistory);
        AssertLuaTicks(rig);
        Assert.Equal("res2", AASProjConfig.RemoteResVersion);
        Assert.Empty(rig.Messages(LogType.Error).Concat(rig.Messages(LogType.Exception)));

        // The play scene replaced the boot scene; the Lua game fills its HUD.
        Assert.Null(OstrikObject.FindObjectOfType<UIs.WelcomeBehaviour>(true));
        // The HUD and the residents are filled in after the play state is entered, so the test
        // gives the game some frames and then waits for them.
        rig.Player.Step(60);
        rig.Until(() => TownResidents.Alive(rig), "the town did not come");
        rig.Player.Step();
        Assert.Equal("鹅卵石湾 · 第1天", Scenoid.Find("HudTitle")!.GetComponent<Text>()!.text);
        // The town's residents and its clock (the day starts at 07:00), nothing that reads like a debug line (the
        // content version is on the boot screen).
        Assert.Matches(@"^居民 24 人 · 07:\d\d$", Scenoid.Find("HudInfo")!.GetComponent<Text>()!.text);
        // The changed script of the update, from the downloaded bundle.
        Assert.Equal(UpdatedNews, Scenoid.Find("HudNews")!.GetComponent<Text>()!.text);
        // The town came with the play scene, and its residents are on their way.
        Assert.NotNull(Scenoid.Find("Resident_Mia"));
        Assert.Equal("Resident", Scenoid.Find("Resident_Mia")!.GetComponent<Citys.CityActor>()!.bTreeCtrl!.GetCurBKey());
    }

    [Fact]
    public void Declining_the_update_skips_the_update_and_the_download_question()
    {
        using var rig = new BootRig();
        ToUpdateQuestion(rig);
        rig.Answer(ok: false);

        WaitForPlay(rig);
        // The catalogue is fetched only after a yes, so declining must leave no request for it and
        // none for a bundle.
        Assert.DoesNotContain(rig.Server!.RequestedPaths, p => p.EndsWith("catalog_main.json", StringComparison.Ordinal));
        Assert.False(BundlesRequested(rig));
        // The server's setting was read before the question was asked, so its version is known
        // even though the update was declined. The news still comes from the packaged script.
        Assert.Equal("res2", AASProjConfig.RemoteResVersion);
        AssertLuaTicks(rig);
        Assert.Equal(PackagedNews, News());
    }

    /// <summary>
    /// A row holds a label for failure messages, a piece of the expected log line, and the fault to
    /// switch on. The three rows break the hash, the signature's content and the signature's
    /// presence.
    /// </summary>
    public static TheoryData<string, string, Action<TownHost.ContentServer.ContentServerFaults>> RefusedCatalogues => new()
    {
        { "a catalogue that fails its hash", "failed its SHA-256 check", f => { f.PathFilter = "catalog_main.json"; f.WrongBytes = true; } },
        // A valid-looking P-256 signature of nothing: the content network cannot make one for its own catalogue.
        { "a catalogue whose signature does not verify", "failed its signature check", f => { f.PathFilter = "catalog_main.sig"; f.ReplaceBody = System.Text.Encoding.ASCII.GetBytes(Convert.ToBase64String(new byte[64])); } },
        { "a catalogue without a signature", "catalog_main.sig answered HTTP 404", f => { f.PathFilter = "catalog_main.sig"; f.ErrorStatus = 404; } },
    };

    [Theory]
    [MemberData(nameof(RefusedCatalogues))]
    public void A_refused_catalogue_update_is_told_and_the_game_plays_the_packaged_catalogue(string fault, string reason, Action<TownHost.ContentServer.ContentServerFaults> set)
    {
        using var rig = new BootRig();
        // The faults are set only after the question has appeared, so the update check itself
        // succeeds and the catalogue's own download is what fails.
        ToUpdateQuestion(rig);
        set(rig.Server!.Faults);
        rig.Answer(ok: true);

        rig.WaitForBox("选择更新方式");
        Assert.Contains("资源索引失败。", rig.ToastHistory);
        Assert.True(rig.Logged("Catalogue MainCatalog was not updated:"), fault);
        Assert.True(rig.Logged(reason), fault);
        // With the packaged catalogue in use, the only bundle left to download is
        // remoteart.bundle, so the question names that size alone.
        Assert.Equal(SizeQuestion(rig.Content.Result.BundleSizes["remoteart.bundle"]).TrimEnd('\n'), rig.BoxTexts().message);
        rig.Answer(ok: false);

        WaitForPlay(rig);
        AssertLuaTicks(rig);
        Assert.Equal(PackagedNews, News());
        // A refused catalogue must not stay on disk, where a later start could pick it up.
        Assert.Empty(AssetLoader.CachedCatalogFiles());
    }

    [Fact]
    public void Playing_while_downloading_starts_the_game_without_a_download()
    {
        using var rig = new BootRig();
        ToDownloadQuestion(rig);
        rig.Answer(ok: false);

        WaitForPlay(rig);
        Assert.Contains("选择了边玩边下载", rig.ToastHistory);
        Assert.Equal(0f, rig.Bar);
        // Nothing was downloaded on the boot screen; the updated script's bundle comes when the game needs it.
        AssertLuaTicks(rig);
        // The catalogue update was accepted, so the new script is used; its bundle is fetched when
        // the game asks for it, and remoteart.bundle, which was not needed, is not requested.
        Assert.Equal(UpdatedNews, News());
        Assert.Contains(rig.Server!.RequestedPaths, p => p.EndsWith("contentupdate.bundle", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.Server.RequestedPaths, p => p.EndsWith("remoteart.bundle", StringComparison.Ordinal));
    }

    /// <summary>
    /// These faults do not name a path themselves; the test sets the filter to bundles first, so
    /// the setting and the catalogue arrive unharmed.
    /// </summary>
    public static TheoryData<string, Action<TownHost.ContentServer.ContentServerFaults>> BrokenDownloads => new()
    {
        { "the server's fault switch", f => f.ErrorStatus = 503 },
        { "a bundle that fails its hash", f => f.WrongBytes = true },
    };

    [Theory]
    [MemberData(nameof(BrokenDownloads))]
    public void A_failed_download_is_told_and_the_game_starts_on_the_old_assets(string fault, Action<TownHost.ContentServer.ContentServerFaults> set)
    {
        using var rig = new BootRig();
        ToDownloadQuestion(rig);
        rig.Server!.Faults.PathFilter = ".bundle";
        set(rig.Server.Faults);
        rig.Answer(ok: true);

        var failed = rig.WaitForBox("下载失败");
        // There is nothing to choose after a failure, so the box has one button and BoxTexts()
        // gives null for the other.
        Assert.False(failed.showCancelBtn);
        Assert.Equal(("下载失败", "资源下载失败，\n您仍然可以体验游戏(旧版资源)。", "知道了", null), rig.BoxTexts());
        // The game must wait for the player to close the message before it moves on to play.
        Assert.NotEqual(UIs.WelcomeBehaviour.PlayStateName, rig.Current!.stateName);
        rig.Answer(ok: true);

        WaitForPlay(rig);
        Assert.Contains("资源更新检查发生错误", rig.ToastHistory);
        Assert.True(rig.Logged("Bundle "), fault);
        AssertLuaTicks(rig);
        // The updated script could not be had: the game runs on without its news.
        Assert.Equal(string.Empty, News());
    }

    [Fact]
    public void Without_a_content_server_every_request_fails_and_the_game_starts_on_packaged_content()
    {
        // No server runs in this case, so the requests fail at the connection and not with an
        // error status.
        using var rig = new BootRig(contentServer: false);
        PassInit(rig);
        PassDelay(rig);

        // The check fails (logged), so no update is offered; the packaged catalogue's remote bundle still is.
        rig.WaitForBox("选择更新方式");
        Assert.True(rig.Logged("#AAS# Request All URL:http://127.0.0.1:1 Fail."));
        Assert.True(rig.Logged("catalog_main.hash could not be fetched"));
        Assert.Equal(SizeQuestion(rig.Content.Result.BundleSizes["remoteart.bundle"]), rig.OpenBox!.message);
        rig.Answer(ok: false);

        WaitForPlay(rig);
        Assert.Null(AAS.remoteSetting);
        // Without a server setting the version stays at the packaged res1, where the runs with a
        // server show res2.
        Assert.Equal("res1", AASProjConfig.RemoteResVersion);
        AssertLuaTicks(rig);
    }

    [Fact]
    public void A_content_server_answering_garbage_is_logged_and_the_game_starts_anyway()
    {
        // No path filter is set, so the garbage replaces every answer: the setting, the catalogue
        // hash and later the bundles. That is why accepting the download below ends in the failure
        // box.
        using var rig = new BootRig(beforeBoot: r => r.Server!.Faults.ReplaceBody = "<html>oops</html>"u8.ToArray());
        PassInit(rig);
        PassDelay(rig);

        // No setting, no catalogue check; the packaged catalogue's remote bundle is still offered.
        rig.WaitForBox("选择更新方式");
        Assert.True(rig.Logged(" Success, But Load File:"));
        Assert.True(rig.Logged("catalog_main.hash is not a SHA-256 hash file"));
        rig.Answer(ok: true);
        rig.WaitForBox("下载失败");
        rig.Answer(ok: true);

        WaitForPlay(rig);
        Assert.Contains("资源更新检查发生错误", rig.ToastHistory);
        AssertLuaTicks(rig);
    }

    [Fact]
    public void A_broken_packaged_asset_setting_is_logged_and_the_boot_goes_on()
    {
        // The packaged files are copied into the player's own data folder and the asset path is
        // pointed there, so the broken setting does not touch the built content that the rig
        // supplies.
        using var rig = new BootRig(beforeBoot: r =>
        {
            var data = Path.Combine(r.Player.DataFolder, "packaged");
            foreach (var file in Directory.GetFiles(r.Content.Data, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(data, Path.GetRelativePath(r.Content.Data, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
            // The JSON breaks off inside an array, so the file exists and can be read but does not
            // parse.
            File.WriteAllText(Path.Combine(data, "AAS", "AASSetting.json"), "{ \"CDNRoots\": [ ");
            Application.streamingAssetsPath = data;
            AAS.InitEnterPlay();
        });
        ToUpdateQuestion(rig);
        Assert.True(rig.Logged("#AAS# Read Fail Local Setting at Path: "));
        // With no readable local setting the build number falls back to 0 and the resource version
        // to nothing, compared with b1(res1) in a normal boot. The server's setting still arrives,
        // so the update question appears as usual.
        Assert.Equal("version: p" + Application.version + "_b0()", rig.Welcome.txtVersion!.text);
        rig.Answer(ok: false);
        WaitForPlay(rig);
        AssertLuaTicks(rig);
    }

    [Fact]
    public void An_asset_system_start_that_throws_is_an_init_error_and_the_game_goes_on()
    {
        // Creating a directory below a regular file fails on any platform, so the start throws
        // without the test having to change permissions.
        using var rig = new BootRig(beforeBoot: r =>
        {
            // The fetched setting's folder cannot be made: a file stands where it should go.
            var file = Path.Combine(r.Player.DataFolder, "not-a-folder");
            File.WriteAllText(file, string.Empty);
            AAS.pathRemoteSetting = Path.Combine(file, "AAS", "AASSetting.json");
        });
        PassInit(rig);
        PassDelay(rig);

        // The loader still starts on the packaged setting, so the play scene loads and the Lua game runs.
        WaitForPlay(rig);
        Assert.True(AASManager.Instance!.hasInitError);
        Assert.Contains("AASMananger Init Error:" + AASManager.InitFailedPhase, rig.Messages(LogType.Error));
        Assert.Contains("资源管理器初始化失败", rig.ToastHistory);
        Assert.Contains(rig.Messages(LogType.Exception), m => m.Contains("not-a-folder", StringComparison.Ordinal));
        // A failed start is told by a toast and the log only; no box may stop the player on the
        // way into the game.
        Assert.Null(rig.OpenBox);
        AssertLuaTicks(rig);
    }

    [Fact]
    public void A_play_scene_that_does_not_load_is_logged_and_told()
    {
        // Preference 0 turns the update check off, so the first box to appear is the one about the
        // scene. The scene hook edits the boot scene's text, and a search text that no longer
        // matches would change nothing without an error.
        using var rig = new BootRig(
            beforeBoot: r => PlayerPrefs.SetInt(UIs.WelcomeBehaviour.CheckUpdatePrefKey, 0),
            scene: s => s.Replace("Assets/Scenes/Play.scene.json", "Assets/Scenes/Nowhere.scene.json", StringComparison.Ordinal));
        PassInit(rig);
        PassDelay(rig);

        var box = rig.WaitForBox("加载失败");
        Assert.False(box.showCancelBtn);
        Assert.Contains(rig.Messages(LogType.Exception), m => m.Contains("Nowhere.scene.json", StringComparison.Ordinal));
        // The play state was begun but not completed, so it must stay in Enter and not count as
        // running.
        Assert.Equal(StateStatus.Enter, rig.Current!.status);
    }

    [Fact]
    public void Interrupting_shows_the_maintenance_buttons_and_the_game_waits_for_a_manual_start()
    {
        using var rig = new BootRig();
        var welcome = rig.Welcome;
        Assert.False(welcome.btnStartGame!.scenoid.activeSelf);
        Assert.False(welcome.txtPersistPath!.scenoid.activeSelf);
        // Refused while the init state is being entered: the button cannot be pressed then.
        Assert.False(welcome.btnInterruptAutoStart!.IsInteractable());
        // Sends the submit event straight to the button, as a keyboard or gamepad would, so the
        // refusal is tested beyond the greyed look. The delay still being 1 shows that nothing
        // happened.
        welcome.btnInterruptAutoStart.OnSubmit(new BaseEventData(EventSystem.current));
        rig.Player.Step();
        Assert.Equal(1f, welcome.autoStartWaitTime);
        PassInit(rig);
        rig.Press(welcome.btnInterruptAutoStart);

        // The value -1 marks an interrupted start, which is different from the scene's 1 and from
        // a configured 0.
        Assert.Equal(-1f, welcome.autoStartWaitTime);
        Assert.True(welcome.btnStartGame.scenoid.activeSelf);
        Assert.True(welcome.btnClearData!.scenoid.activeSelf);
        Assert.True(welcome.btnClearCache!.scenoid.activeSelf);
        Assert.True(welcome.txtPersistPath.scenoid.activeSelf);
        Assert.Equal(Application.persistentDataPath, welcome.txtPersistPath.text);

        // Three seconds are well past the one-second delay, and the extra frames give a wrongly
        // surviving start the chance to show itself.
        rig.Player.Step(3f);
        rig.Player.Step(10);
        Assert.False(AASManager.Instance!.hasInitStarted);
        Assert.Equal(GameStateMachine.InitStateName, rig.Current!.stateName);

        rig.Press(welcome.btnStartGame);
        // Starting by hand takes the maintenance buttons away again, so the data cannot be cleared
        // from under a running start.
        Assert.False(welcome.btnStartGame.scenoid.activeSelf);
        Assert.False(welcome.btnClearData.scenoid.activeSelf);
        Assert.True(welcome.btnInterruptAutoStart!.scenoid.activeSelf);
        WaitForPlay(rig);
        // Started by hand: the asset system started without asking the content network.
        Assert.Empty(rig.Server!.RequestedPaths);
        AssertLuaTicks(rig);
    }

    [Fact]
    public void The_interrupt_button_is_greyed_while_an_interrupt_would_be_refused_and_comes_alive_when_it_can()
    {
        using var rig = new BootRig();
        var button = rig.Welcome.btnInterruptAutoStart!;
        var label = button.GetComponentInChildren<Text>()!;
        // Both the button and its label are examined, because a label at full opacity would make a
        // disabled button look usable.
        bool Alive() => button.IsInteractable() && label.color.a == 1f;
        bool Greyed() => !button.IsInteractable() && label.color.a < 0.5f && button.scenoid.activeInHierarchy;

        // The init state's entry waits for the SDK: the whole time, the button is shown but cannot act.
        Assert.True(Greyed());
        rig.Player.Step(60);
        Assert.True(Greyed());
        PassInit(rig);
        Assert.True(Alive());

        // Left alone, the automatic start (its delay ran meanwhile) asks its question; declining it moves to the
        // play state, and the button greys again as soon as the move has begun.
        rig.WaitForBox("资源索引");
        Assert.True(Alive());
        rig.Answer(ok: false);
        rig.Until(() => rig.Current!.stateName == UIs.WelcomeBehaviour.PlayStateName, "no move to GamePlay");
        rig.Player.Step();
        // The boot screen may already be gone with its scene by this frame, so a destroyed button
        // counts as well as a greyed one.
        Assert.True(Greyed() || !OstrikObject.IsAlive(button), "the button still looks available during the move to play");
    }

    [Fact]
    public void Interrupting_after_the_move_to_play_has_begun_does_nothing()
    {
        using var rig = new BootRig();
        ToUpdateQuestion(rig);
        rig.Answer(ok: false);
        rig.Until(() => rig.Current!.stateName == UIs.WelcomeBehaviour.PlayStateName, "no move to GamePlay");
        var welcome = rig.Welcome;

        // Called directly, because the greyed button would swallow a press; the method has to
        // refuse by itself.
        welcome.InterruptAutoStart();

        Assert.False(welcome.btnStartGame!.scenoid.activeSelf);
        Assert.False(welcome.txtPersistPath!.scenoid.activeSelf);
        Assert.NotEqual(-1f, welcome.autoStartWaitTime);
    }

    [Fact]
    public void A_start_delay_of_zero_shows_the_buttons_at_once_and_starts_nothing()
    {
        // The replacement must match the scene file's spelling exactly, including the 1.0;
        // otherwise the scene would keep its delay and the test would fail further on.
        using var rig = new BootRig(scene: s => s.Replace("\"autoStartWaitTime\": 1.0", "\"autoStartWaitTime\": 0", StringComparison.Ordinal));
        PassInit(rig);
        rig.Player.Step();
        Assert.True(rig.Welcome.btnStartGame!.scenoid.activeSelf);
        Assert.True(rig.Welcome.txtPersistPath!.scenoid.activeSelf);
        rig.Player.Step(5f);
        rig.Player.Step();
        Assert.False(AASManager.Instance!.hasInitStarted);
        // The preference is stored by the first automatic start, and none took place here.
        Assert.False(PlayerPrefs.HasKey(UIs.WelcomeBehaviour.CheckUpdatePrefKey));
    }

    [Fact]
    public void The_first_automatic_start_stores_the_scene_default_and_later_starts_follow_the_preference()
    {
        // The first rig is disposed at the end of this block, before the second one boots.
        using (var first = new BootRig(scene: s => s.Replace("\"checkUpdateOnAutoStart\": true", "\"checkUpdateOnAutoStart\": false", StringComparison.Ordinal)))
        {
            PassInit(first);
            PassDelay(first);
            WaitForPlay(first);
            // The fallback -1 tells a stored 0 apart from a missing key.
            Assert.Equal(0, PlayerPrefs.GetInt(UIs.WelcomeBehaviour.CheckUpdatePrefKey, -1));
            Assert.Empty(first.Server!.RequestedPaths);
        }

        // The scene now says check, but the stored preference says no.
        using var later = new BootRig(beforeBoot: r => PlayerPrefs.SetInt(UIs.WelcomeBehaviour.CheckUpdatePrefKey, 0));
        // This scene keeps its default of checking for updates, so the empty request list at the
        // end can only come from the stored 0.
        PassInit(later);
        PassDelay(later);
        WaitForPlay(later);
        Assert.Empty(later.Server!.RequestedPaths);
    }

    [Fact]
    public void Disabling_and_enabling_the_boot_screen_leaves_one_handler_on_each_button()
    {
        using var rig = new BootRig();
        var welcome = rig.Welcome;
        // Two rounds show that handlers do not pile up: without the removal on disable, the
        // buttons would have three after the loop.
        for (var i = 0; i < 2; i++)
        {
            welcome.enabled = false;
            Assert.Equal(0, welcome.btnInterruptAutoStart!.onClick.runtimeListenerCount);
            welcome.enabled = true;
        }

        foreach (var button in new Button[] { welcome.btnStartGame!, welcome.btnClearData!, welcome.btnClearCache!, welcome.btnInterruptAutoStart! })
            Assert.Equal(1, button.onClick.runtimeListenerCount);
    }

    [Fact]
    public void Clear_data_deletes_the_preferences_and_save_files()
    {
        using var rig = new BootRig();
        PlayerPrefs.SetInt("Coins", 12);
        // Writes the preferences to disk, so the later look into playerprefs.json proves that the
        // file was cleaned and not just the values in memory.
        PlayerPrefs.Save();
        var save = Path.Combine(Application.persistentDataPath, "town" + Ostrik.SaveFiles.SaveFileConfig.Extension);
        File.WriteAllText(save, "{}");
        PassInit(rig);
        // The clear button is hidden until the automatic start has been interrupted, so this press
        // has to come first.
        rig.Press(rig.Welcome.btnInterruptAutoStart!);

        rig.Press(rig.Welcome.btnClearData!);

        Assert.False(PlayerPrefs.HasKey("Coins"));
        Assert.DoesNotContain("Coins", File.ReadAllText(Path.Combine(Application.persistentDataPath, "playerprefs.json")), StringComparison.Ordinal);
        Assert.False(File.Exists(save));
    }

    [Fact]
    public void Clear_cache_deletes_the_downloaded_bundles_and_the_cached_catalogue()
    {
        using var rig = new BootRig();
        ToDownloadQuestion(rig);
        rig.Answer(ok: true);
        // The move to play begins after the download is done, so by now the bundles and the
        // catalogue are on disk while the boot screen still exists.
        rig.Until(() => rig.Current!.stateName == UIs.WelcomeBehaviour.PlayStateName, "no move to GamePlay");
        // Makes sure there is something to delete; without these two assertions the empty results
        // below would prove nothing.
        Assert.True(Directory.EnumerateFiles(BundleCache.Root, "*", SearchOption.AllDirectories).Any());
        Assert.NotEmpty(AssetLoader.CachedCatalogFiles());

        // Called directly, since the clear buttons are hidden when the start was not interrupted.
        rig.Welcome.ClearAssetCache();
        rig.Player.Step();

        // Either outcome is accepted: the cache folder removed altogether, or left behind without
        // files.
        Assert.False(Directory.Exists(BundleCache.Root) && Directory.EnumerateFiles(BundleCache.Root, "*", SearchOption.AllDirectories).Any());
        Assert.Empty(AssetLoader.CachedCatalogFiles());
    }

    [Fact]
    public void The_analytics_file_holds_the_init_event_then_guides_one_and_two()
    {
        using var rig = new BootRig();
        ToUpdateQuestion(rig);
        rig.Answer(ok: false);
        WaitForPlay(rig);
        rig.AdvanceSdk(0);

        var events = rig.SentEvents();
        // The order matters as well as the names: the init event comes first, and the two guide
        // events are told apart by their ids 1 and 2 below.
        Assert.Equal(new[] { BIReportUtil.InitEvent, BIReportUtil.GuideEvent, BIReportUtil.GuideEvent }, events.Select(e => e.name));
        var init = events[0].parameters;
        // The sequences are compared in order, so adding, dropping or moving a parameter of the
        // init event fails here.
        Assert.Equal(new[] { "app_id", "os", "channel", "sdk_open_id", "device_id", "initid", "ininame", "iniresult", "network", "initextra" },
            init.EnumerateObject().Select(p => p.Name));
        Assert.Equal("townhost", init.GetProperty("app_id").GetString());
        Assert.Equal("0", init.GetProperty("initid").GetString());
        Assert.Equal("启动游戏", init.GetProperty("ininame").GetString());
        Assert.Equal("1", init.GetProperty("iniresult").GetString());
        // The text holds a measured duration, so only its form is fixed: seconds with exactly
        // three decimals.
        Assert.Matches(@"^初始化耗时\d+\.\d{3}秒$", init.GetProperty("initextra").GetString());
        Assert.Equal(("1", "启动游戏"), (events[1].parameters.GetProperty("guideid").GetString(), events[1].parameters.GetProperty("guidedesc").GetString()));
        Assert.Equal(("2", "开始游戏"), (events[2].parameters.GetProperty("guideid").GetString(), events[2].parameters.GetProperty("guidedesc").GetString()));
    }
}
