/*
 * Runs a GameStateMachine through two states whose scenes and loading screen come from built
 * content. The constructor clears the static state, installs the content loader and initialises
 * the assets before a machine exists; Dispose removes the loader again. The test builds the
 * machine in a boot scene, starts each state in turn and checks which objects survive each scene
 * change. CartProbe.Calls, a static list, records when the loading screen awakes and is destroyed.
 */
using System;
using Brindor.AASAssets;
using Brindor.Objects;
using Brindor.Utils;
using Controllers.GameStates;
using Ostrik;
using Ostrik.Addressables;
using Ostrik.Testing;
using TownHost.Tests.Shared;

namespace TownHost.Tests.Assets;

public sealed class StateContentTests : IDisposable
{
    private readonly ContentFixture _content = new();
    private readonly TestPlayer _player = new();
    private readonly LogCapture _log = new();

    public StateContentTests()
    {
        // The list is static, so entries left by other tests would break the exact comparisons
        // below.
        CartProbe.Calls.Clear();
        GameGlobal.InitEnterPlay();
        TypeCacheUtil.InitEnterPlay();
        Application.streamingAssetsPath = _content.Data;
        AAS.InitEnterPlay();
        AASStateContentLoader.Install();
        // The machine's init state waits for the publisher SDK.
        Flow.FinishedSdk.Install();
        _player.InitializeAssets();
    }

    public void Dispose()
    {
        GameStateMachine.contentLoader = null;
        _log.Dispose();
        _player.Dispose();
        _content.Dispose();
        Vek.VekSdk.Shutdown();
    }

    [Fact]
    public void States_move_between_two_scenes_with_a_loading_screen_that_outlives_the_scene_change()
    {
        GameStateMachine machine = null!;
        // The states are children of the machine, and StartState finds them by object name. Only
        // GamePlay has a loading template, so the change to Other runs without a loading screen.
        _player.LoadScene("boot", _ =>
        {
            var root = new Scenoid("StateMachine");
            machine = root.AddComponent<GameStateMachine>();
            var play = new Scenoid("GamePlay");
            play.transform.SetParent(root.transform, false);
            var playState = play.AddComponent<StandbyState>();
            playState.loadingTemplate = new AssetReference("Assets/Templates/Cart.json");
            playState.stateScene = new AssetReference("Assets/Scenes/Square.json");
            var other = new Scenoid("Other");
            other.transform.SetParent(root.transform, false);
            other.AddComponent<StandbyState>().stateScene = new AssetReference("Assets/Scenes/Market.json");
        });
        _player.StepSeconds(0.5f);

        machine.StartState("GamePlay");
        Assert.True(_player.PumpUntil(() => SceneManager.GetActiveScene().name == "Square"));
        var screen = Scenoid.Find("Cart(Clone)");
        Assert.NotNull(screen);
        Assert.Equal(new[] { "cart.Awake" }, CartProbe.Calls);
        // The screen lives in the scene that is kept across loads, so it is still alive after boot
        // has been unloaded.
        Assert.Equal(SceneManager.KeepAcrossLoadsSceneName, screen!.scene.name);
        Assert.False(SceneManager.GetSceneByName("boot").IsValid());
        // The machine was created in boot and must outlive it, or no state could finish entering.
        Assert.True(OstrikObject.IsAlive(machine));
        Assert.Equal(StateStatus.Enter, machine.CurrentState!.status);

        // The state's own entry takes 0.4 seconds; the loading screen goes only after it.
        _player.StepSeconds(0.3f);
        Assert.True(OstrikObject.IsAlive(screen));
        // Brings the time since Square became active to 0.5 seconds, past the 0.4 of the entry, so
        // the state reaches Tick and the screen is destroyed.
        _player.StepSeconds(0.2f);
        _player.Step();
        Assert.Equal(StateStatus.Tick, machine.CurrentState.status);
        Assert.False(OstrikObject.IsAlive(screen));
        Assert.Equal(new[] { "cart.Awake", "cart.OnDestroy" }, CartProbe.Calls);

        machine.StartState("Other");
        Assert.True(_player.PumpUntil(() => SceneManager.GetActiveScene().name == "Market"));
        Assert.NotNull(Scenoid.Find("MarketRoot"));
        // Moving to Market must also remove the previous state's scene, not just activate the new
        // one.
        Assert.Null(Scenoid.Find("SquareRoot"));
        _player.StepSeconds(0.5f);
        _player.Step();
        Assert.Equal(("Other", StateStatus.Tick), (machine.CurrentState!.stateName, machine.CurrentState.status));
        Assert.Empty(_log.Errors);
    }
}
