using System.Collections.Generic;

namespace Ostrik.BehaviorTrees;

/// <summary>
/// Runs one external tree on its scene object. <see cref="EnableBehavior"/> starts the tree (every task awakes,
/// <see cref="OnBehaviorStart"/> fires) and hands it to the <see cref="BehaviorManager"/>, which steps it once per
/// tick. When the root finishes the tree starts over on the next tick with <see cref="restartWhenComplete"/>
/// (<see cref="OnBehaviorRestart"/>), or ends: every task hears <see cref="TreeTask.OnBehaviorComplete"/> and
/// <see cref="OnBehaviorEnd"/> fires. <see cref="DisableBehavior"/> ends it the same way, or pauses it.
/// <para>
/// With <see cref="startWhenEnabled"/> the tree starts whenever the component becomes enabled and active; being
/// disabled ends it, or pauses it with <see cref="pauseWhenDisabled"/> (a paused tree resumes on enable).
/// </para>
/// </summary>
public sealed partial class BehaviorTree : ScriptBehaviour, IVariableSource
{
    [SerializeField]
    private ExternalBehaviorTree? m_ExternalBehavior;

    public bool startWhenEnabled = true;
    public bool pauseWhenDisabled;
    public bool restartWhenComplete;

    /// <summary>A number for the game to sort its trees by; the package does not use it.</summary>
    public int group;

    private ExternalBehaviorTree? _tree;
    private bool _started;
    private bool _paused;
    private bool _startRequested;
    private TaskStatus _executionStatus;
    internal BehaviorManager? _manager;
    internal int _managerSlot = -1;

    public delegate void BehaviorHandler(BehaviorTree behavior);

    public event BehaviorHandler? OnBehaviorStart;

    public event BehaviorHandler? OnBehaviorRestart;

    public event BehaviorHandler? OnBehaviorEnd;

    /// <summary>
    /// The tree to run: a template (a loaded asset; this behaviour runs its own copy) or an instance (run as it
    /// is). Setting another ends the running tree; the new one starts at once with <see cref="startWhenEnabled"/>
    /// on an enabled, active component.
    /// </summary>
    public ExternalBehaviorTree? externalBehavior
    {
        get => m_ExternalBehavior;
        set
        {
            if (ReferenceEquals(value, m_ExternalBehavior))
                return;
            StopTree();
            DropOwnCopy();
            m_ExternalBehavior = value;
            _tree = Prepare(value);
            if (_tree is not null && startWhenEnabled && isActiveAndEnabled)
                EnableBehavior();
        }
    }

    /// <summary>The tree this behaviour runs: the instance it was given, or its copy of the template; null without one.</summary>
    public ExternalBehaviorTree? ActiveTree => _tree;

    /// <summary>The tree's own name; empty without a tree.</summary>
    public string TreeName => _tree?.TreeName ?? string.Empty;

    /// <summary>Running while the tree runs (paused or not); else how it ended (Inactive when it was stopped or never ran).</summary>
    public TaskStatus ExecutionStatus => _executionStatus;

    /// <summary>The tree has started and has not ended (it may be paused).</summary>
    public bool IsStarted => _started;

    public bool IsPaused => _paused;

    protected override void Awake() => _tree ??= Prepare(m_ExternalBehavior);

    protected override void OnEnable()
    {
        if (_paused || _startRequested || startWhenEnabled)
            EnableBehavior();
    }

    protected override void OnDisable()
    {
        if (_started && !_paused)
            DisableBehavior(pauseWhenDisabled);
    }

    protected override void OnDestroy()
    {
        StopTree();
        DropOwnCopy();
    }

    /// <summary>Starts the tree, or resumes it when paused; on a disabled or inactive component, once it is enabled and active.</summary>
    public void EnableBehavior()
    {
        if (!IsAlive(this))
            return;
        if (!enabled)
        {
            // Enabling runs OnEnable, which comes back here.
            _startRequested = true;
            enabled = true;
            return;
        }
        if (!isActiveAndEnabled)
        {
            _startRequested = true;
            return;
        }
        _startRequested = false;
        if (_paused)
            Resume();
        else if (!_started)
            StartTree();
    }

    /// <summary>Ends the tree, or pauses it with <paramref name="pause"/>; the component stays enabled.</summary>
    public void DisableBehavior(bool pause = false)
    {
        _startRequested = false;
        if (!_started)
            return;
        if (!pause)
            StopTree();
        else if (!_paused)
            Pause();
    }

    /// <summary>The running tasks of the tree, parents before children, added to <paramref name="results"/>.</summary>
    public void GetRunningTasks(List<TreeTask> results) => _tree?.GetRunningTasks(results);

    public SharedVariable? GetVariable(string name) => _tree?.GetVariable(name);

    public void SetVariable(string name, SharedVariable variable) => _tree?.SetVariable(name, variable);

    public void SetVariableValue(string name, object? value) => _tree?.SetVariableValue(name, value);

    private ExternalBehaviorTree? Prepare(ExternalBehaviorTree? assigned)
    {
        if (assigned is null || !IsAlive(assigned))
            return null;
        return assigned.IsInstance ? assigned : assigned.Instantiate();
    }

    private void DropOwnCopy()
    {
        if (_tree is not null && !ReferenceEquals(_tree, m_ExternalBehavior))
            DestroyImmediate(_tree);
        _tree = null;
    }

    private void StartTree()
    {
        var tree = _tree;
        if (tree is null || !IsAlive(tree))
            return;
        tree.Init();
        if (tree.Runner is { } other && !ReferenceEquals(other, this))
            other.StopTree();
        tree._runner = this;
        var tasks = tree.TaskArray;
        foreach (var t in tasks)
            t._owner = this;
        _started = true;
        _paused = false;
        _executionStatus = TaskStatus.Running;
        foreach (var t in tasks)
            t.CallAwake();
        // An awaking task may have stopped the tree.
        if (!_started)
            return;
        BehaviorManager.GetOrCreate().Add(this);
        OnBehaviorStart?.Invoke(this);
    }

    private void Pause()
    {
        _paused = true;
        _manager?.Remove(this);
        foreach (var t in _tree!.TaskArray)
            t.CallPause(true);
    }

    private void Resume()
    {
        _paused = false;
        foreach (var t in _tree!.TaskArray)
            t.CallPause(false);
        if (_started && !_paused)
            BehaviorManager.GetOrCreate().Add(this);
    }

    /// <summary>Ends a started tree: running tasks end, every task hears the completion, <see cref="OnBehaviorEnd"/> fires.</summary>
    internal void StopTree()
    {
        if (!_started)
            return;
        _tree?.Root?.Abort(conditional: false);
        Finish(TaskStatus.Inactive);
    }

    private void Finish(TaskStatus status)
    {
        _started = false;
        _paused = false;
        _manager?.Remove(this);
        _executionStatus = status;
        if (_tree is not null)
        {
            foreach (var t in _tree.TaskArray)
                t.CallBehaviorComplete();
        }
        OnBehaviorEnd?.Invoke(this);
    }

    /// <summary>One step of the tree; called by the manager.</summary>
    internal void Tick()
    {
        var root = _tree!.Root;
        if (root is null)
        {
            Finish(TaskStatus.Failure);
            return;
        }
        var status = root.Run();
        // A task may have stopped, paused or restarted the tree during the step (the root then reports Inactive).
        if (status is TaskStatus.Running or TaskStatus.Inactive || !_started || root._running)
            return;
        if (!restartWhenComplete)
        {
            Finish(status);
            return;
        }
        foreach (var t in _tree.TaskArray)
            t.CallBehaviorRestart();
        OnBehaviorRestart?.Invoke(this);
    }
}
