using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.Json;
using Brindor.AASAssets;
using Brindor.Objects;
using Brindor.Utils;
using Controllers.GameStates;
using Lua;
using Microsoft.Extensions.Time.Testing;
using Ostrik;
using Ostrik.Testing;
using Ostrik.UI;
using Thirds.Morvane;
using TownHost.ContentBuilder;
using TownHost.ContentServer;
using UIs;
using UIs.Arts;
using UIs.Widgets;
using UIs.Widgets.Confirms;
using Vek;

namespace TownHost.Tests.Flow;

/// <summary>
/// The sample game's boot scene, headless on the manual clock: the real content built once into a folder of
/// its own, served by the loopback content server, and the stand-in SDK on a clock the test moves. Steps,
/// presses and reads the screen the way a player would.
/// </summary>
internal sealed class BootRig : IDisposable
{
    public const float Frame = 1f / 60f;

    private static readonly object s_buildGate = new();
    private static BuiltContent? s_built;
    private readonly List<(LogType type, string message)> _log = new();
    private bool _disposed;

    /// <param name="scene">Changes the boot scene's text before it is read (scene settings of a test).</param>
    public BootRig(Action<VekSettings>? sdk = null, bool contentServer = true, Action<BootRig>? beforeBoot = null, Func<string, string>? scene = null)
    {
        Content = Build();
        Player = new TestPlayer(Frame);
        // The start-up hooks read the packaged data folder: point it at the built content first.
        Application.streamingAssetsPath = Content.Data;
        GameGlobal.InitEnterPlay();
        TypeCacheUtil.InitEnterPlay();
        MorvaneSdkUtils.InitEnterPlay();
        AAS.InitEnterPlay();
        AASProjConfig.InitEnterPlay();
        AASStateContentLoader.Install();
        AASProjConfig.PlayerVersion = "1.0.0";
        LuaUtil.pathCustomSetting = null;
        Resources.root = null;
        // Play tests start as a guest; the login screen's own tests ask for it.
        Settings = new VekSettings { DataFolder = Path.Combine(Player.DataFolder, "Vek"), InitDelaySeconds = SdkDelay, Login = VekLoginScript.Guest };
        sdk?.Invoke(Settings);
        VekSdk.Configure(Settings, SdkTime);
        Application.logMessageReceivedThreaded += OnLog;
        if (contentServer)
        {
            Server = LoopbackContentServer.Start(Content.Network);
            AAS.cdnRootsOverride = new List<string> { Server.BaseUrl };
        }
        else
        {
            // Nothing listens there: every request fails at once.
            AAS.cdnRootsOverride = new List<string> { "http://127.0.0.1:1" };
        }
        UIContent.RegisterTemplates(Path.Combine(AppContext.BaseDirectory, UIContent.Folder));
        var scenes = new DocumentSceneSource();
        var bootText = File.ReadAllText(Path.Combine(Content.Source, "scenes", "Boot.scene.json"));
        var edited = scene?.Invoke(bootText) ?? bootText;
        Assert.True(scene is null || edited != bootText, "the scene edit changed nothing");
        scenes.Add("Boot", System.Text.Encoding.UTF8.GetBytes(edited), "content/scenes/Boot.scene.json", WelcomeAssets.Instance);
        SceneManager.AddSceneSource(scenes);
        beforeBoot?.Invoke(this);
        Player.Player.AddSystem(FramePhase.EndOfFrame, new ToastRecorder(ToastHistory));
        Player.Boot("Boot");
        Welcome = OstrikObject.FindObjectOfType<WelcomeBehaviour>(true)!;
    }

    /// <summary>Every toast text shown so far (toasts fade after a few seconds; the history keeps them).</summary>
    public HashSet<string> ToastHistory { get; } = new(StringComparer.Ordinal);

    private sealed class ToastRecorder : IFrameSystem
    {
        private readonly HashSet<string> _seen;

        public ToastRecorder(HashSet<string> seen) => _seen = seen;

        public void Tick()
        {
            if (UIGeneric.instance?.toastTipPanel is { } panel)
            {
                foreach (var t in panel.Items)
                    _seen.Add(t.message);
            }
        }
    }

    /// <summary>Real seconds from the SDK's start to its success.</summary>
    public const double SdkDelay = 0.5;

    public TestPlayer Player { get; }

    public FakeTimeProvider SdkTime { get; } = new();

    public VekSettings Settings { get; }

    public LoopbackContentServer? Server { get; }

    public BuiltContent Content { get; }

    /// <summary>The boot screen as booted (it stays readable after the play scene replaced it).</summary>
    public WelcomeBehaviour Welcome { get; }

    public GameStateMachine? Machine => GameGlobal.GetGlobal<GameStateMachine>(false);

    public GameState? Current => Machine?.CurrentState;

    public string Status => Welcome.txtStatus!.text;

    public float Bar => Welcome.sliderLoading!.value;

    public LuaManager? Lua => GameGlobal.GetGlobal<LuaManager>(false);

    public bool HasQuit => Player.HasQuit;

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        Application.logMessageReceivedThreaded -= OnLog;
        Player.Dispose();
        VekSdk.Shutdown();
        Server?.Dispose();
        AAS.cdnRootsOverride = null;
        Application.streamingAssetsPath = string.Empty;
    }

    /// <summary>Moves the SDK's clock and waits until its thread has done what fell due.</summary>
    public void AdvanceSdk(double seconds)
    {
        SdkTime.Advance(TimeSpan.FromSeconds(seconds));
        Assert.True(VekSdk.WaitIdle(TimeSpan.FromSeconds(10)), "The SDK's thread did not settle.");
    }

    /// <summary>Steps frames until the SDK has started; the SDK begins on the frame after its Init.</summary>
    public void FinishSdk()
    {
        Player.Step();
        AdvanceSdk(SdkDelay);
        Assert.True(Player.StepUntil(() => MorvaneSdkUtils.IsSdkInitFinished, 10), "The SDK did not start.");
    }

    /// <summary>The quick road into play: the SDK starts, the automatic start runs, the update is declined.</summary>
    public void PlayWithoutUpdate()
    {
        FinishSdk();
        Assert.True(Player.StepUntil(() => Current is { status: StateStatus.Tick }, 10));
        Player.Step(Welcome.autoStartWaitTime + 0.1f);
        Player.Step();
        WaitForBox("资源索引");
        Answer(ok: false);
        Until(() => Current is { stateName: WelcomeBehaviour.PlayStateName, status: StateStatus.Tick }, "GamePlay was not entered");
    }

    /// <summary>
    /// Runs both clocks, frame by frame, until the game has heard the answer to the login it asked for on its first
    /// tick of play (a guest's, by default; the account module hands it over a moment after the SDK's answer).
    /// </summary>
    public void LogIn() => Assert.True(RunUntil(() => LoggedIn, 2), "the game did not hear of the login");

    /// <summary>Both clocks on, frame by frame, for that long or until the game quits.</summary>
    public void Run(double seconds) => RunUntil(() => false, seconds);

    /// <summary>Both clocks on, frame by frame, until the condition holds (true) or that long has passed or the game quit (false).</summary>
    public bool RunUntil(Func<bool> condition, double seconds)
    {
        for (var i = 0; i < (int)Math.Round(seconds / Frame) && !HasQuit; i++)
        {
            if (condition())
                return true;
            AdvanceSdk(Frame);
            Player.Step();
        }
        return condition();
    }

    /// <summary>Whether the game's publisher side has its player.</summary>
    public bool LoggedIn => Lua?.luaEnv?.DoString("return g.GameMain.publisher.user ~= nil")[0] is true;

    /// <summary>Steps until the condition holds, letting network and file work of other threads arrive; the clock stands still.</summary>
    public void Until(Func<bool> condition, string what)
    {
        Assert.True(Player.PumpUntil(condition, 20), what + "\n" + string.Join("\n", AllMessages().TakeLast(30)));
    }

    public ConfirmItemData? OpenBox
    {
        get
        {
            var panel = UIGeneric.instance?.confirmPanel;
            if (panel is null || !panel.scenoid.activeInHierarchy)
                return null;
            // The boot flow asks one question at a time, so the newest request is the one shown.
            return panel.GetConfirmData(panel.genConfirmId);
        }
    }

    /// <summary>Waits until a box with this title is shown and answerable.</summary>
    public ConfirmItemData WaitForBox(string title)
    {
        Until(() => OpenBox is { step: 2 } box && box.title == title, "No box titled " + title);
        return OpenBox!;
    }

    /// <summary>Presses the shown box's OK (true) or Cancel (false) button, as a tap would, and steps the frame.</summary>
    public void Answer(bool ok)
    {
        var panel = UIGeneric.instance!.confirmPanel!;
        Press(ok ? panel.m_OKBtn! : panel.m_CancelBtn!);
    }

    public void Press(Button button)
    {
        Assert.True(button.IsActive() && button.IsInteractable(), button.name + " is not pressable");
        button.OnSubmit(new BaseEventData(EventSystem.current));
        Player.Step();
    }

    /// <summary>The texts the shown box displays: title, message, OK label and (when shown) Cancel label.</summary>
    public (string title, string message, string ok, string? cancel) BoxTexts()
    {
        var panel = UIGeneric.instance!.confirmPanel!;
        return (panel.m_TitleText!.text, panel.m_MessageText!.text, panel.m_OKText!.text,
            panel.m_CancelBtn!.scenoid.activeSelf ? panel.m_CancelText!.text : null);
    }

    /// <summary>The texts of the toasts shown now, newest first.</summary>
    public List<string> Toasts() => UIGeneric.instance?.toastTipPanel?.Items.Select(t => t.message).ToList() ?? new List<string>();

    public IReadOnlyList<string> Messages(LogType type)
    {
        lock (_log)
            return _log.Where(e => e.type == type).Select(e => e.message).ToList();
    }

    public IReadOnlyList<string> AllMessages()
    {
        lock (_log)
            return _log.Select(e => e.message).ToList();
    }

    public bool Logged(string text) => AllMessages().Any(m => m.Contains(text, StringComparison.Ordinal));

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        lock (_log)
            _log.Add((type, condition));
    }

    /// <summary>The analytics events sent so far: name and parameter object.</summary>
    public List<(string name, JsonElement parameters)> SentEvents() =>
        Publisher.PublisherRig.ReadSentEvents().ConvertAll(e => (e.name, JsonDocument.Parse(e.json).RootElement.Clone()));

    /// <summary>The sample content, built once per test run into a temporary folder (the builder skips an unchanged build).</summary>
    internal sealed record BuiltContent(string Source, string Data, string Network, BuildResult Result);

    internal static BuiltContent Build()
    {
        lock (s_buildGate)
        {
            if (s_built is not null)
                return s_built;
            var source = FindContentFolder();
            var root = Path.Combine(Path.GetTempPath(), "townhost-boot-content", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // As the app's build makes it: scripts come from the asset system.
            var options = new BuildOptions { ContentFolder = source, DataFolder = Path.Combine(root, "StreamingAssets"), NetworkFolder = Path.Combine(root, "cdn"), LuaSource = 1 };
            // One build serves every test of the run; it goes when the test process ends.
            AppDomain.CurrentDomain.ProcessExit += (_, _) => DeleteQuietly(root);
            var result = ContentBuild.Run(options);
            if (result.Problems.Count > 0)
                throw new InvalidOperationException(string.Join("\n", result.Problems));
            // The schemas are compiled by the build (the content builder does not run protoc).
            var protos = Path.Combine(options.DataFolder, "Protos");
            Directory.CreateDirectory(protos);
            foreach (var pb in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "Protos"), "*.pb"))
                File.Copy(pb, Path.Combine(protos, Path.GetFileName(pb)), overwrite: true);
            return s_built = new BuiltContent(source, options.DataFolder, options.NetworkFolder, result);
        }
    }

    private static void DeleteQuietly(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>The repository's content folder, found upwards from the test's folder.</summary>
    private static string FindContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "scenes", "Boot.scene.json");
            if (File.Exists(candidate))
                return Path.Combine(dir.FullName, "content");
        }
        throw new DirectoryNotFoundException("The content folder with scenes/Boot.scene.json was not found above " + AppContext.BaseDirectory);
    }
}
