using System;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;

namespace Ostrik;

/// <summary>
/// Owns the frame loop. One frame, in this fixed order:
/// time → app focus and pause → pending scene loads → input → event system → Start and Update →
/// async continuations, awaited waits and routines → navigation → packages → animators → LateUpdate → camera brains →
/// pre-render → frame preparation (culling, sorting, batching and matrices into <see cref="Frame"/>) → render (the
/// backend's draw calls) → OnGUI → present → end-of-frame waits → deferred destruction → frame finished → quit (when asked).
/// Animators (<see cref="FramePhase.Animation"/>) step after the packages, so they see this frame's parameters
/// and positions, and before LateUpdate, so late code sees this frame's pose; their events are delivered there.
/// Behaviour trees: a <c>BehaviorManager</c> in its every-frame mode steps its trees in the packages phase; the
/// town's manager is manual and is stepped by <c>BTreeCore</c> in its Update.
/// Navigation (<see cref="FramePhase.Navigation"/>): the crowd steps every agent once, before the packages
/// (destinations set in Update are planned here, and LateUpdate sees the moved transforms).
/// </summary>
public sealed class Player : IDisposable
{
    private readonly IRenderBackend _render;
    private readonly IInputBackend _input;
    private readonly IClock _clock;
    private readonly bool _paceFrames;
    private readonly SynchronizationContext? _previousContext;
    private readonly List<(int order, IFrameSystem system)>[] _systems = new List<(int, IFrameSystem)>[Enum.GetValues<FramePhase>().Length];
    private readonly Queue<bool> _focusEvents = new();
    private bool _quitRequested;
    private bool _afterSceneLoadPending;
    private AsyncOperation? _firstScene;
    private bool _disposed;

    /// <summary>Raised when a player is created, before anything runs, so packages can drop the previous player's state.</summary>
    public static event Action? Resetting;

    public static Player? Current { get; private set; }

    public Player(PlayerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Current?.Dispose();
        _clock = options.Clock;
        var headless = new HeadlessBackend();
        _render = options.Render ?? headless;
        _input = options.Input ?? headless;
        _paceFrames = options.PaceFrames;
        for (var i = 0; i < _systems.Length; i++)
            _systems[i] = new List<(int, IFrameSystem)>();

        var threadId = Environment.CurrentManagedThreadId;
        Context = new MainThreadContext(threadId);
        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);

        Time.Reset(_clock);
        Application.Reset(threadId);
        Debug.Reset();
        Screen.Reset();
        SystemInfo.Reset();
        PlayerPrefs.Reset();
        World.Reset();
        SceneManager.Reset();
        Awaitable.Reset();
        Input.Reset();
        Current = this;
        EngineSystems.Install(this);
        Application.isPlaying = true;
        Initializer = new RuntimeInitializer(options.HookAssemblies);
        TaskScheduler.UnobservedTaskException += OnUnobservedTaskException;
        Resetting?.Invoke();
    }

    public MainThreadContext Context { get; }

    public RuntimeInitializer Initializer { get; }

    public bool HasQuit { get; private set; }

    public int ExitCode => Application.exitCode;

    public IRenderBackend RenderBackend => _render;

    /// <summary>What this frame draws, prepared after the pre-render systems and handed to the backend.</summary>
    public RenderFrame Frame { get; } = new();

    /// <summary>Runs the start-up hooks and queues the first scene; the after-load hooks run once it has loaded.</summary>
    public void Boot(string? firstScene)
    {
        Initializer.Run(RuntimeInitializePhase.AfterAssembliesLoaded);
        Initializer.Run(RuntimeInitializePhase.BeforeSceneLoad);
        if (!string.IsNullOrEmpty(firstScene))
            _firstScene = SceneManager.LoadSceneAsync(firstScene);
        _afterSceneLoadPending = true;
    }

    public void AddSystem(FramePhase phase, IFrameSystem system, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(system);
        var list = _systems[(int)phase];
        foreach (var (_, s) in list)
        {
            if (s == system)
                return;
        }
        var index = list.FindIndex(e => e.order > order);
        if (index < 0)
            list.Add((order, system));
        else
            list.Insert(index, (order, system));
    }

    public void RemoveSystem(FramePhase phase, IFrameSystem system) => _systems[(int)phase].RemoveAll(e => e.system == system);

    /// <summary>Reports a change of window focus; the focus and pause calls run at the start of the next frame.</summary>
    public void SetFocus(bool focused) => _focusEvents.Enqueue(focused);

    internal void RequestQuit() => _quitRequested = true;

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        if (HasQuit || _disposed)
            return;
        Time.BeginFrame();
        DeliverFocusEvents();
        SceneManager.ProcessPending();
        if (_afterSceneLoadPending && (_firstScene is null || _firstScene.isDone))
        {
            _afterSceneLoadPending = false;
            Initializer.Run(RuntimeInitializePhase.AfterSceneLoad);
        }
        Input.BeginFrame();
        _input.Poll();
        RunSystems(FramePhase.Input);
        RunSystems(FramePhase.EventSystem);
        World.Loop.RunStarts();
        World.Loop.RunUpdate();
        Context.RunPending();
        Awaitable.Tick();
        World.Coroutines.Tick();
        RunSystems(FramePhase.Navigation);
        RunSystems(FramePhase.Packages);
        RunSystems(FramePhase.Animation);
        World.Loop.RunLateUpdate();
        RunSystems(FramePhase.Cameras);
        RunSystems(FramePhase.PreRender);
        Frame.Prepare();
        _render.Render(Frame);
        GUI.BeginPass();
        World.Loop.RunGui();
        _render.Present();
        World.Coroutines.TickEndOfFrame();
        Awaitable.TickEndOfFrame();
        RunSystems(FramePhase.EndOfFrame);
        World.ProcessDestroys();
        RunSystems(FramePhase.FrameFinished);
        if (_quitRequested || _render.CloseRequested)
            Shutdown();
    }

    /// <summary>Runs frames until the player quits; returns the exit code given to <see cref="Application.Quit(int)"/>.</summary>
    public int Run()
    {
        while (!HasQuit)
        {
            var start = _clock.Now;
            Step();
            if (_paceFrames && !HasQuit)
                Pace(start);
        }
        return ExitCode;
    }

    private void Pace(double frameStart)
    {
        var fps = Application.targetFrameRate > 0 ? Application.targetFrameRate : 60;
        var remaining = 1.0 / fps - (_clock.Now - frameStart);
        if (remaining > 0.001)
            Thread.Sleep(TimeSpan.FromSeconds(remaining));
    }

    private void DeliverFocusEvents()
    {
        Application.DeliverFocusRequest();
        while (_focusEvents.Count > 0)
        {
            var focused = _focusEvents.Dequeue();
            if (focused == Application.isFocused)
                continue;
            Application.RaiseFocusChanged(focused);
            World.Broadcast(b => b.CallApplicationFocus(focused));
            World.Broadcast(b => b.CallApplicationPause(!focused));
        }
    }

    private void RunSystems(FramePhase phase)
    {
        var list = _systems[(int)phase];
        for (var i = 0; i < list.Count; i++)
        {
            try
            {
                list[i].system.Tick();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    private void Shutdown()
    {
        if (HasQuit)
            return;
        Application.isQuitting = true;
        World.Broadcast(static b => b.CallApplicationQuit());
        Application.RaiseQuitting();
        SceneManager.DestroyAll();
        World.ProcessDestroys();
        PlayerPrefs.Save();
        // Waits that were never completed stay pending: the code behind them simply does not resume.
        Awaitable.Reset();
        HasQuit = true;
        Context.Close();
        Application.isPlaying = false;
        Application.RaiseQuitCompleted();
    }

    private static void OnUnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        Debug.LogException(e.Exception.InnerException ?? e.Exception);
        e.SetObserved();
    }

    /// <summary>Quits if still running (quit calls included) and releases the main-thread context.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        if (!HasQuit)
            Shutdown();
        _disposed = true;
        TaskScheduler.UnobservedTaskException -= OnUnobservedTaskException;
        Context.Drop();
        if (SynchronizationContext.Current == Context)
            SynchronizationContext.SetSynchronizationContext(_previousContext);
        if (Current == this)
            Current = null;
    }
}
