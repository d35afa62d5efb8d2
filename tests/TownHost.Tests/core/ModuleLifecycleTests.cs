/*
 * Covers how modules are initialised and released, how GameGlobal registers shared objects, how
 * TypeCacheUtil numbers types, and how Awaiters waits for a module. The nested Module and
 * ComponentModule count their DoInit and DoRelease calls, and Module also lets a test choose when
 * initialisation finishes and whether it fails. GameGlobal and TypeCacheUtil keep static state, so
 * the constructor resets both before each test. Errors are mostly checked through the captured
 * log, since failures are reported there rather than thrown.
 */
using System;
using Brindor.AsyncAwaitUtil;
using Brindor.Objects;
using Brindor.Objects.Behaviours;
using Brindor.Utils;
using Ostrik;
using Ostrik.Testing;

namespace TownHost.Tests.Core;

public sealed class ModuleLifecycleTests : IDisposable
{
    private readonly TestPlayer _player = new();
    private readonly LogCapture _log = new();

    public ModuleLifecycleTests()
    {
        // Without these resets, the expected registry counts and the type key of 1 would depend on
        // which tests ran earlier.
        GameGlobal.InitEnterPlay();
        TypeCacheUtil.InitEnterPlay();
    }

    public void Dispose()
    {
        _log.Dispose();
        _player.Dispose();
    }

    private sealed class Module : InitReleaseBase
    {
        public int inits;
        public int releases;
        /// <summary>
        /// Keeps the callback from the latest DoInit, so a test can finish initialisation late or
        /// call it a second time.
        /// </summary>
        public Action? finish;
        /// <summary>
        /// True finishes inside DoInit, before Init returns; false leaves the module initing until
        /// the test calls finish.
        /// </summary>
        public bool syncFinish = true;
        /// <summary>
        /// Null means success; another value is handed to the base class as the error of the next
        /// DoInit.
        /// </summary>
        public object? failWith;
        public object? failReleaseWith;

        protected override void DoInit(Action finishInit)
        {
            inits++;
            finish = finishInit;
            // Has to be set before finishInit is called, because that call settles the outcome.
            // Assigning it on each run also lets a retry with null clear the previous error.
            initError = failWith;
            if (syncFinish)
                finishInit();
        }

        protected override void DoRelease()
        {
            releases++;
            releaseError = failReleaseWith;
        }
    }

    [Fact]
    public void Init_twice_runs_DoInit_once_and_a_sync_finish_is_inited_at_once()
    {
        var m = new Module();
        m.Init();
        m.Init();
        Assert.Equal(1, m.inits);
        Assert.True(m.HasInited());
        Assert.False(m.IsIniting());
        Assert.Null(m.GetInitError());
    }

    [Fact]
    public void Failed_init_reports_the_error_and_may_start_again()
    {
        var m = new Module { failWith = "no disk" };
        m.Init();
        Assert.False(m.HasInited());
        Assert.False(m.IsIniting());
        Assert.Equal("no disk", m.GetInitError());
        Assert.True(_log.Has(LogType.Error, "Behaviour Init Error: no disk"));

        // The failed attempt left the module neither inited nor initing, so this Init runs DoInit
        // again, bringing the count to 2.
        m.failWith = null;
        m.Init();
        Assert.Equal(2, m.inits);
        Assert.True(m.HasInited());
        Assert.Null(m.GetInitError());
    }

    [Fact]
    public void Second_finish_is_reported_and_changes_nothing()
    {
        var m = new Module();
        m.Init();
        // The module already finished inside Init, so this is the surplus call: it is logged once
        // and leaves the module inited.
        m.finish!();
        Assert.Equal(1, _log.Count("Wrong Timing to Call FinishInit"));
        Assert.True(m.HasInited());
    }

    [Fact]
    public void Release_is_ignored_while_initing_and_a_failed_release_keeps_the_module_inited()
    {
        var m = new Module { syncFinish = false };
        m.Init();
        // Dropped, not postponed: DoRelease does not run now, nor when finish is called
        // afterwards. The final count of 2 consists of the failed release and the successful one.
        m.Release();
        Assert.Equal(0, m.releases);
        m.finish!();

        m.failReleaseWith = "busy";
        m.Release();
        Assert.True(m.HasInited());
        Assert.True(_log.Has(LogType.Error, "Behaviour Release Error: busy"));

        m.failReleaseWith = null;
        m.Release();
        Assert.False(m.HasInited());
        Assert.Equal(2, m.releases);
    }

    private sealed class ComponentModule : InitReleaseBehaviour
    {
        public int inits;
        public int releases;

        protected override void DoInit(Action finishInit)
        {
            inits++;
            finishInit();
        }

        protected override void DoRelease() => releases++;
    }

    [Fact]
    public void Component_module_inits_on_awake_when_asked_and_releases_when_destroyed()
    {
        var holder = new Scenoid("holder");
        // Keeps Awake from running when the component is added, so that initOnAwake can be set
        // first; activating the holder then triggers the initialisation.
        holder.SetActive(false);
        var module = holder.AddComponent<ComponentModule>();
        module.initOnAwake = true;
        holder.SetActive(true);
        Assert.Equal(1, module.inits);
        Assert.True(module.HasInited());

        OstrikObject.Destroy(holder);
        // Destroy needs a frame to take effect, unlike the DestroyImmediate calls in the registry
        // tests, whose results are checked at once.
        _player.Step();
        Assert.Equal(1, module.releases);
        Assert.False(module.HasInited());
    }

    [Fact]
    public void Type_keys_start_at_one_in_order_of_first_request()
    {
        // Module receives 1 and string 2, and asking for Module again through its Type still gives
        // 1, so the generic and non-generic lookups share one numbering.
        Assert.Equal(1, TypeCacheUtil.GetIndex<Module>());
        Assert.Equal(2, TypeCacheUtil.GetIndex(typeof(string)));
        Assert.Equal(1, TypeCacheUtil.GetIndex(typeof(Module)));
        Assert.Equal("Module", TypeCacheUtil.GetName<Module>());
        Assert.Equal(typeof(Module).FullName, TypeCacheUtil.GetFullName<Module>());
    }

    [Fact]
    public void GetGlobal_without_create_registers_nothing_and_with_create_makes_one_scene_object()
    {
        Assert.Null(GameGlobal.GetGlobal<ComponentModule>(false));
        // A lookup that finds nothing must not leave an empty entry behind.
        Assert.Equal(0, GameGlobal.Count);

        var first = GameGlobal.GetGlobal<ComponentModule>(true)!;
        var again = GameGlobal.GetGlobal<ComponentModule>(true);
        Assert.Same(first, again);
        Assert.Equal("ComponentModule", first.scenoid.name);
        Assert.Equal(SceneManager.KeepAcrossLoadsSceneName, first.scenoid.scene.name);
        // Confirms that the second GetGlobal found the registered component instead of creating
        // another in the scene.
        Assert.Single(OstrikObject.FindObjectsOfType<ComponentModule>());
    }

    [Fact]
    public void GetGlobal_drops_a_destroyed_component_entry()
    {
        var first = GameGlobal.GetGlobal<ComponentModule>(true)!;
        // Destroying the scenoid takes its component with it, but the registry is not told; the
        // following lookup finds the dead entry and removes it, which is why the count is read
        // last.
        OstrikObject.DestroyImmediate(first.scenoid);
        Assert.Null(GameGlobal.GetGlobal<ComponentModule>(false));
        Assert.Equal(0, GameGlobal.Count);
    }

    [Fact]
    public void SetGlobal_same_instance_is_silent_and_a_second_instance_overrides_with_one_error()
    {
        var a = new Module();
        GameGlobal.SetGlobal(a, false);
        GameGlobal.SetGlobal(a, false);
        Assert.Empty(_log.Errors);

        var b = new Module();
        // The true flag asks for the object to survive scene loads. For a plain object that adds
        // no error, so the override message stands alone.
        GameGlobal.SetGlobal(b, true);
        Assert.Equal(new[] { "Global Object Module is not Null. Will be Override." }, _log.Errors);
        Assert.Same(b, GameGlobal.GetGlobal<Module>(false));
    }

    [Fact]
    public void SetGlobal_of_a_live_engine_object_logs_the_engine_override_and_a_destroyed_one_is_replaced_silently()
    {
        var first = new Scenoid("a").AddComponent<ComponentModule>();
        GameGlobal.SetGlobal(first, false);
        var second = new Scenoid("b").AddComponent<ComponentModule>();
        GameGlobal.SetGlobal(second, false);
        Assert.Equal(new[] { "Global OstrikObject ComponentModule is not Null. Will be Override." }, _log.Errors);

        // Removes the override error just checked, so that the empty list below speaks for the
        // third registration alone.
        _log.Clear();
        OstrikObject.DestroyImmediate(second.scenoid);
        var third = new Scenoid("c").AddComponent<ComponentModule>();
        GameGlobal.SetGlobal(third, true);
        Assert.Empty(_log.Errors);
        // Passing true moved the component's scenoid into the scene that is kept across loads.
        Assert.Equal(SceneManager.KeepAcrossLoadsSceneName, third.scenoid.scene.name);
    }

    /// <summary>
    /// An engine object that is neither a component nor a scenoid, so it has no place in a scene
    /// that could be kept across loads.
    /// </summary>
    private sealed class PlainAsset : OstrikObject
    {
    }

    [Fact]
    public void SetGlobal_dont_destroy_of_a_plain_engine_object_warns()
    {
        var asset = new PlainAsset { name = "tex" };
        GameGlobal.SetGlobal(asset, true);
        Assert.Contains(_log.Messages(LogType.Warning), m => m.StartsWith("Try to DontDestroy a Non Component/Scenoid Object : tex, ", StringComparison.Ordinal));
    }

    private sealed class Throwing : IRelease
    {
        public void Release() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Clear_survives_a_throwing_release_and_empties_the_registry()
    {
        var m = new Module();
        m.Init();
        // Registered ahead of the module: if Clear went in that order and let the exception
        // escape, the module would not be released.
        GameGlobal.SetGlobal(new Throwing(), false);
        GameGlobal.SetGlobal(m, false);

        GameGlobal.Clear();

        Assert.Equal(1, m.releases);
        Assert.Equal(0, GameGlobal.Count);
        Assert.Contains(_log.Messages(LogType.Exception), e => e.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Progress_event_reaches_listeners_added_from_other_threads()
    {
        var seen = 0;
        ModuleInitProgress handler = (_, _, _) => System.Threading.Interlocked.Increment(ref seen);
        var threads = new System.Threading.Thread[4];
        for (var i = 0; i < threads.Length; i++)
        {
            // All four threads add the same delegate. An unsynchronised += could lose one of the
            // additions, and the handler would then be called fewer than 4 times.
            threads[i] = new System.Threading.Thread(() => GameGlobal.onModuleInitProgress += handler);
            threads[i].Start();
        }
        foreach (var t in threads)
            t.Join();
        GameGlobal.FireModuleInitProgress("m", "s", 0.5f);
        Assert.Equal(4, seen);
        // Each -= removes one occurrence of the delegate, so four additions take four removals
        // before the event falls silent.
        for (var i = 0; i < 4; i++)
            GameGlobal.onModuleInitProgress -= handler;
        GameGlobal.FireModuleInitProgress("m", "s", 0.5f);
        Assert.Equal(4, seen);
    }

    [Fact]
    public void WaitUtilInited_waits_for_a_module_and_not_without_one()
    {
        // No module means there is nothing to wait for, so the wait is over from the start.
        Assert.False(Awaiters.UntilInited(null).keepWaiting);
        var m = new Module { syncFinish = false };
        m.Init();
        var wait = Awaiters.UntilInited(m);
        Assert.True(wait.keepWaiting);
        m.finish!();
        // The same wait object now gives a different answer, because it reads the module's state
        // on each query instead of storing it when created.
        Assert.False(wait.keepWaiting);
    }

    [Fact]
    public void WaitUtilInited_can_be_awaited_and_resumes_on_a_frame()
    {
        var m = new Module { syncFinish = false };
        m.Init();
        var resumed = false;
        async System.Threading.Tasks.Task Wait()
        {
            await Awaiters.UntilInited(m);
            resumed = true;
        }
        // Not awaited, because this test has to step the frames on which the continuation depends.
        Wait().Forget();
        _player.Step(3);
        Assert.False(resumed);
        m.finish!();
        _player.Step();
        Assert.True(resumed);
    }
}
