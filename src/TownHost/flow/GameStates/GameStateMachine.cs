using System;
using System.Collections.Generic;
using System.Threading.Tasks;
using Brindor.Objects;
using Ostrik;
using UIs.Widgets;

namespace Controllers.GameStates;

/// <summary>
/// Drives the top-level game states. Created in the first scene, it enters its "Init" state by itself,
/// ticks the current state every frame and moves between states by name. On quit or destroy it leaves
/// the current state and releases every registered module.
/// </summary>
public class GameStateMachine : ScriptBehaviour
{
    public const string InitStateName = "Init";

    public string tipInTransit = "正在加载中，请再尝试一次";

    private List<GameState>? m_States;
    private Task? _initTask;
    private bool _isAppQuited;
    private GameState? _currentState;

    /// <summary>How states reach their loading screens and scenes; set by the asset system.</summary>
    public static IStateContentLoader? contentLoader { get; set; }

    public GameState? CurrentState => _currentState;

    /// <summary>
    /// The states on the machine's active descendants. Refilled on every read while it holds states; a fill
    /// that found none is not repeated.
    /// </summary>
    public List<GameState> States
    {
        get
        {
            if (m_States is null)
            {
                m_States = new List<GameState>();
                FillStates(m_States);
            }
            else if (m_States.Count > 0)
            {
                FillStates(m_States);
            }
            return m_States;
        }
    }

    private void FillStates(List<GameState> states)
    {
        GetComponentsInChildren(false, states);
        // Only descendants count; a state on the machine's own object is not one of its children.
        states.RemoveAll(s => s.scenoid == scenoid);
    }

    protected override void Awake()
    {
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        var initObject = new Scenoid(InitStateName) { hideFlags = HideFlags.DontSave };
        initObject.transform.SetParent(transform, false);
        var initState = initObject.AddComponent<GameInitState>();
        _currentState = initState;
        GameGlobal.SetGlobal(this, true);
        initState.status = StateStatus.Enter;
        try
        {
            _initTask = initState.EnterState();
        }
        catch (Exception e)
        {
            _initTask = Task.FromException(e);
        }
    }

    protected override void Start() => finishInitState().Forget();

    private async Task finishInitState()
    {
        var task = _initTask;
        if (task is null)
            return;
        await task;
        if (_currentState is not null)
            _currentState.status = StateStatus.Tick;
        _initTask = null;
    }

    protected override void Update()
    {
        if (_currentState is { status: StateStatus.Tick } state)
            state.TickState();
    }

    protected override void LateUpdate()
    {
        if (_currentState is { status: StateStatus.Tick } state)
            state.LateTickState();
    }

    public GameState? GetState(string stateName)
    {
        var states = States;
        for (var i = 0; i < states.Count; i++)
        {
            if (string.Equals(states[i].stateName, stateName, StringComparison.Ordinal))
                return states[i];
        }
        return null;
    }

    public bool IsAnyStateInTransit() => _currentState is { status: StateStatus.Enter or StateStatus.Exit };

    /// <summary>Moves to the named state; refused with a tip while a move is in progress, ignored for unknown names and the current state.</summary>
    public void StartState(string stateName)
    {
        if (IsAnyStateInTransit())
        {
            UIGeneric.ShowToastTip(tipInTransit);
            return;
        }
        var state = GetState(stateName);
        if (state is null || state == _currentState)
            return;
        transitAndTell(state).Forget();
    }

    // A move that fails stops where it failed (logged as an unhandled error); the player is told so, instead
    // of being left on a screen that waits for ever.
    private async Task transitAndTell(GameState state)
    {
        try
        {
            await TransitToState(state);
        }
        catch (Exception)
        {
            UIGeneric.ShowOnlyConfirmBox("加载失败", "游戏内容加载失败，\n请清除缓存后重新启动游戏。", "知道了");
            throw;
        }
    }

    public async Task TransitToState(GameState? nextState)
    {
        if (nextState is null)
            return;
        var current = _currentState;
        if (current is not null)
        {
            current.status = StateStatus.Exit;
            current.ExitState();
            current.status = StateStatus.Idle;
        }
        await Awaitable.NextFrame();

        var loadingHandle = 0;
        if (nextState.loadingTemplate.RuntimeKeyIsValid())
        {
            var (instance, handle) = await RequireLoader().InstantiateAsync(nextState.loadingTemplate);
            if (OstrikObject.IsAlive(instance))
                DontDestroyOnLoad(instance);
            loadingHandle = handle;
        }

        _currentState = nextState;
        nextState.status = StateStatus.Enter;
        if (nextState.stateScene.RuntimeKeyIsValid())
            await RequireLoader().LoadSceneAsync(nextState.stateScene, 100);
        await Awaitable.NextFrame();
        await nextState.EnterState();

        if (contentLoader is not null && contentLoader.IsValidHandle(loadingHandle))
            contentLoader.ReleaseInstance(loadingHandle);
        nextState.status = StateStatus.Tick;
    }

    private static IStateContentLoader RequireLoader() =>
        contentLoader ?? throw new InvalidOperationException("A state names a loading screen or scene but no asset loader is installed.");

    protected override void OnApplicationQuit()
    {
        _isAppQuited = true;
        LeaveAndClear();
    }

    protected override void OnDestroy()
    {
        if (_isAppQuited)
            return;
        LeaveAndClear();
    }

    private void LeaveAndClear()
    {
        if (_currentState is not null)
        {
            try
            {
                _currentState.ExitState();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
        _currentState = null;
        GameGlobal.Clear();
    }
}
