/*
 * Drives GameStateMachine frame by frame and checks when states are entered, ticked and exited,
 * and when a move is refused. BuildMachine loads a boot scene with the machine and one ProbeState
 * child per name; the probes write to the shared Calls list, and a RecordingToastPanel keeps the
 * texts shown to the player. The constructor clears the static state and installs a finished SDK
 * before a machine exists. Tests that need an accepted move first step half a second, because Init
 * has to finish its entry. FakeLoader stands in for content loading where a test holds a scene
 * load open.
 */
using System;
using System.Collections.Generic;
using System.Threading.Tasks;
using Brindor.Objects;
using Brindor.Utils;
using Controllers.GameStates;
using Ostrik;
using Ostrik.Addressables;
using Ostrik.Testing;
using UIs.Widgets;
using UIs.Widgets.Toasts;

namespace TownHost.Tests.Flow;

public sealed class GameStateMachineTests : IDisposable
{
    /// <summary>
    /// Static because the machine's states, created through AddComponent, have no reference to the
    /// test instance. The constructor clears it, and xUnit runs the tests of one class one after
    /// another, so they don't mix.
    /// </summary>
    private static readonly List<string> Calls = new();
    private readonly TestPlayer _player = new();
    private readonly LogCapture _log = new();
    private readonly RecordingToastPanel _toasts;

    public GameStateMachineTests()
    {
        Calls.Clear();
        GameGlobal.InitEnterPlay();
        TypeCacheUtil.InitEnterPlay();
        // The loader is static too: one left over from another test would be used by this test's
        // machine.
        GameStateMachine.contentLoader = null;
        // The persistent UI root the machine's toast goes to; it survives the scene loads below.
        var ui = new Scenoid("UIGeneric");
        var toasts = new Scenoid("Toasts");
        toasts.transform.SetParent(ui.transform, false);
        _toasts = toasts.AddComponent<RecordingToastPanel>();
        ui.AddComponent<UIGeneric>();
        // The init state waits for the publisher SDK.
        FinishedSdk.Install();
    }

    /// <summary>The toast texts shown, one entry per call (the panel itself folds repeats of the oldest text into one row).</summary>
    private List<string> _tips => _toasts.shown;

    private sealed class RecordingToastPanel : ToastTipPanel
    {
        public readonly List<string> shown = new();

        public override void ShowMessage(string? msg)
        {
            shown.Add(msg ?? string.Empty);
            base.ShowMessage(msg);
        }
    }

    public void Dispose()
    {
        GameStateMachine.contentLoader = null;
        _log.Dispose();
        _player.Dispose();
        Vek.VekSdk.Shutdown();
    }

    /// <summary>
    /// A state whose entry the test controls. With entry unset it completes at once; with entry set
    /// it stays open until the test sets the result. A throwing entry records "Enter" but not
    /// "Entered", as the throw lies between the two.
    /// </summary>
    private sealed class ProbeState : GameState
    {
        public TaskCompletionSource? entry;
        public bool throwOnEnter;

        public override async Task EnterState()
        {
            Calls.Add(stateName + ".Enter@" + Time.frameCount);
            if (throwOnEnter)
                throw new InvalidOperationException("entry failed");
            if (entry is not null)
                await entry.Task;
            Calls.Add(stateName + ".Entered@" + Time.frameCount);
        }

        public override void ExitState() => Calls.Add(stateName + ".Exit");

        public override void TickState() => Calls.Add(stateName + ".Tick");
    }

    /// <summary>
    /// The builder callback has run by the time LoadScene returns, which is why machine can be
    /// returned as non-null. Init is not among the names to pass: the machine supplies that state
    /// itself.
    /// </summary>
    private GameStateMachine BuildMachine(params string[] states)
    {
        GameStateMachine? machine = null;
        _player.LoadScene("boot", _ =>
        {
            var root = new Scenoid("StateMachine");
            machine = root.AddComponent<GameStateMachine>();
            foreach (var name in states)
            {
                var child = new Scenoid(name);
                child.transform.SetParent(root.transform, false);
                child.AddComponent<ProbeState>();
            }
        });
        return machine!;
    }

    [Fact]
    public void Init_state_is_entered_at_creation_and_ticks_only_after_its_entry()
    {
        var machine = BuildMachine("GamePlay");
        var init = machine.CurrentState!;
        Assert.Equal("Init", init.stateName);
        Assert.IsType<GameInitState>(init);
        // No frame has been stepped since the scene was built, so the entry is still under way.
        Assert.Equal(StateStatus.Enter, init.status);
        Assert.True(machine.IsAnyStateInTransit());
        Assert.Same(machine, GameGlobal.GetGlobal<GameStateMachine>(false));
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
        Assert.Equal(HideFlags.DontSave, init.scenoid.hideFlags);

        // The entry (crash reporting, then after a frame the SDK and analytics) ends on a later frame; only
        // then does the state tick.
        Assert.True(_player.StepUntil(() => init.status == StateStatus.Tick, 10));
        Assert.False(machine.IsAnyStateInTransit());
    }

    [Fact]
    public void States_lists_active_descendants_and_GetState_finds_by_name()
    {
        var machine = BuildMachine("GamePlay", "Other");
        // Init comes last although the machine component was added before the named children.
        Assert.Equal(new[] { "GamePlay", "Other", "Init" }, machine.States.ConvertAll(s => s.stateName));
        Assert.NotNull(machine.GetState("Other"));
        // Name lookup is case-sensitive.
        Assert.Null(machine.GetState("other"));
    }

    [Theory]
    [InlineData("Init")]
    [InlineData("Nowhere")]
    public void StartState_with_the_current_or_an_unknown_name_does_nothing(string name)
    {
        var machine = BuildMachine("GamePlay");
        // Lets Init reach Tick first. Otherwise the call would be refused as a move in progress,
        // and the empty toast list below would not hold.
        _player.StepSeconds(0.5f);
        machine.StartState(name);
        _player.Step(5);
        Assert.Equal("Init", machine.CurrentState!.stateName);
        Assert.Empty(_tips);
        Assert.DoesNotContain(Calls, c => c.StartsWith("GamePlay.", StringComparison.Ordinal));
    }

    [Fact]
    public void StartState_during_a_move_shows_the_tip_once_per_call_and_starts_nothing()
    {
        var machine = BuildMachine("GamePlay", "Other");
        // Init is still entering, since no frame was stepped, so both calls count as made during a
        // move.
        machine.StartState("GamePlay");
        machine.StartState("Other");
        Assert.Equal(new[] { "正在加载中，请再尝试一次", "正在加载中，请再尝试一次" }, _tips);
        _player.StepSeconds(1f);
        // A refused request is not queued: a second later the machine is still in Init.
        Assert.Equal("Init", machine.CurrentState!.stateName);
    }

    [Fact]
    public void A_plain_state_is_entered_after_two_frame_waits_and_its_own_entry()
    {
        var machine = BuildMachine("GamePlay");
        _player.StepSeconds(0.5f);
        var init = machine.CurrentState!;
        var play = (ProbeState)machine.GetState("GamePlay")!;
        play.entry = new TaskCompletionSource();
        var asked = Time.frameCount;

        machine.StartState("GamePlay");
        // The old state goes idle inside StartState itself, before a frame passes.
        Assert.Equal(StateStatus.Idle, init.status);
        _player.Step();
        Assert.Same(play, machine.CurrentState);
        // After one frame the new state is current and marked as entering, but EnterState has not
        // run yet; that takes the second frame. Asked in frame 30, the record reads
        // "GamePlay.Enter@32".
        Assert.Equal(StateStatus.Enter, play.status);
        _player.Step();
        Assert.Equal($"GamePlay.Enter@{asked + 2}", Calls[^1]);

        play.entry.SetResult();
        _player.Step();
        Assert.Equal(StateStatus.Tick, play.status);
        _player.Step();
        Assert.Equal("GamePlay.Tick", Calls[^1]);
    }

    /// <summary>
    /// Hands out the fixed handle 7, so it holds one loading screen at a time. The log keeps the
    /// order of calls for the test to compare.
    /// </summary>
    private sealed class FakeLoader : IStateContentLoader
    {
        public readonly Dictionary<int, Scenoid> instances = new();
        public readonly List<string> log = new();
        public TaskCompletionSource sceneLoad = new();

        public Task<(Scenoid? instance, int handle)> InstantiateAsync(AssetReference template)
        {
            var screen = new Scenoid("Loading:" + template.AssetGUID);
            instances[7] = screen;
            log.Add("instantiate");
            return Task.FromResult<(Scenoid?, int)>((screen, 7));
        }

        public async Task LoadSceneAsync(AssetReference scene, int priority)
        {
            log.Add($"load {scene.AssetGUID} {priority}");
            // The scene has to be registered under its name before it can be loaded by that name.
            SceneManager.AddSceneBuilder(scene.AssetGUID, _ => new Scenoid("PlayRoot"));
            await SceneManager.LoadSceneAsync(scene.AssetGUID);
            // The new scene is already active here, yet the task stays open until the test
            // completes it. That gap lets the test look at the loading screen between the scene
            // change and the state's entry.
            await sceneLoad.Task;
        }

        public bool IsValidHandle(int handle) => instances.ContainsKey(handle);

        public void ReleaseInstance(int handle)
        {
            log.Add("release");
            OstrikObject.Destroy(instances[handle]);
            // Removing the entry makes IsValidHandle false from here on, and a second release
            // would throw on the dictionary lookup.
            instances.Remove(handle);
        }
    }

    [Fact]
    public void Loading_screen_survives_the_scene_change_and_goes_after_the_entry()
    {
        var loader = new FakeLoader();
        GameStateMachine.contentLoader = loader;
        var machine = BuildMachine("GamePlay");
        _player.StepSeconds(0.5f);
        var play = (ProbeState)machine.GetState("GamePlay")!;
        play.loadingTemplate = new AssetReference("Loading");
        play.stateScene = new AssetReference("Play");
        // Holds the entry open, so that the end of the scene load and the end of the entry can be
        // checked separately.
        play.entry = new TaskCompletionSource();

        machine.StartState("GamePlay");
        _player.Step(3);
        var screen = loader.instances[7];
        Assert.Equal(new[] { "instantiate", "load Play 100" }, loader.log);
        Assert.Equal("Play", SceneManager.GetActiveScene().name);
        Assert.True(OstrikObject.IsAlive(screen));
        Assert.True(OstrikObject.IsAlive(machine));

        loader.sceneLoad.SetResult();
        _player.Step(3);
        // The scene load is done but the entry is not: the screen must still cover the state.
        Assert.True(OstrikObject.IsAlive(screen));
        Assert.Equal(StateStatus.Enter, play.status);

        play.entry.SetResult();
        _player.Step();
        Assert.False(OstrikObject.IsAlive(screen));
        Assert.Equal(StateStatus.Tick, play.status);
        Assert.Equal("release", loader.log[^1]);
    }

    [Fact]
    public void A_failing_entry_is_logged_and_leaves_the_state_entering()
    {
        var machine = BuildMachine("GamePlay");
        _player.StepSeconds(0.5f);
        var play = (ProbeState)machine.GetState("GamePlay")!;
        play.throwOnEnter = true;

        machine.StartState("GamePlay");
        _player.Step(3);
        Assert.Contains(_log.Messages(LogType.Exception), m => m.Contains("entry failed", StringComparison.Ordinal));
        Assert.Equal(StateStatus.Enter, play.status);
        // The failed entry left the state at Enter, so this request is refused as if a move were
        // running, and the one toast proves it.
        machine.StartState("Init");
        Assert.Single(_tips);
    }

    private sealed class Released : IRelease
    {
        public int count;

        public void Release() => count++;
    }

    [Fact]
    public void Quit_exits_the_current_state_once_and_clears_the_registry()
    {
        var machine = BuildMachine("GamePlay");
        _player.StepSeconds(0.5f);
        machine.StartState("GamePlay");
        _player.StepSeconds(0.5f);
        var module = new Released();
        GameGlobal.SetGlobal(module, false);
        // Drops the records of the move, leaving just the calls made in the quitting frame.
        Calls.Clear();

        Application.Quit(3);
        _player.Step();

        Assert.True(_player.HasQuit);
        Assert.Equal(3, _player.ExitCode);
        // The quit comes at the end of the frame, after that frame's tick.
        Assert.Equal(new[] { "GamePlay.Tick", "GamePlay.Exit" }, Calls);
        // A count rather than a flag, so that releasing the module twice during the quit would
        // fail the test.
        Assert.Equal(1, module.count);
        Assert.Null(GameGlobal.GetGlobal<GameStateMachine>(false));
    }

    [Fact]
    public void Destroying_the_machine_exits_and_clears_too()
    {
        // No named states: Init alone is present and still entering when the machine is destroyed,
        // so the registry is cleared without a quit or a completed entry.
        var machine = BuildMachine();
        var module = new Released();
        GameGlobal.SetGlobal(module, false);
        OstrikObject.Destroy(machine.scenoid);
        _player.Step();
        Assert.Equal(1, module.count);
    }
}
