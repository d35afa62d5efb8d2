using System;
using System.Collections.Generic;

namespace Ostrik.BehaviorTrees;

/// <summary>
/// Steps every started, unpaused tree once per <see cref="Tick"/>, in the order they started. With
/// <see cref="UpdateMode.EveryFrame"/> it ticks itself in the frame loop's packages phase (after Update and the
/// routines); with <see cref="UpdateMode.Manual"/> its owner calls <see cref="Tick"/>. Trees that start during a
/// tick are first stepped by the next one; trees that end during it are not stepped again.
/// A tree that starts finds <see cref="instance"/>, which is made on its own scene object when there is none.
/// </summary>
public sealed class BehaviorManager : ScriptBehaviour, IFrameSystem
{
    private static BehaviorManager? s_instance;

    [SerializeField]
    private UpdateMode m_UpdateMode;

    private readonly List<BehaviorTree?> _trees = new(64);
    private int _holes;
    private Player? _registeredWith;

    static BehaviorManager()
    {
        Player.Resetting += static () => s_instance = null;
    }

    /// <summary>The manager trees join when they start: the first one made, unless another is set.</summary>
    public static BehaviorManager? instance
    {
        get => s_instance is { } m && IsAlive(m) ? m : null;
        set => s_instance = value;
    }

    public UpdateMode updateMode
    {
        get => m_UpdateMode;
        set
        {
            m_UpdateMode = value;
            UpdateRegistration();
        }
    }

    /// <summary>The trees this manager steps.</summary>
    public int Count => _trees.Count - _holes;

    /// <summary>True while <paramref name="behavior"/>'s tree is started, unpaused and stepped here.</summary>
    public bool IsBehaviorEnabled(BehaviorTree? behavior) => behavior is not null && ReferenceEquals(behavior._manager, this);

    /// <summary>The trees this manager steps, in order, added to <paramref name="results"/>.</summary>
    public void GetBehaviors(List<BehaviorTree> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        foreach (var t in _trees)
        {
            if (t is not null)
                results.Add(t);
        }
    }

    /// <summary>Steps every tree once.</summary>
    public void Tick()
    {
        Compact();
        var count = _trees.Count;
        for (var i = 0; i < count; i++)
        {
            var tree = _trees[i];
            if (tree is null)
                continue;
            try
            {
                tree.Tick();
            }
            catch (Exception e)
            {
                // Task calls are guarded one by one; this catches a broken composite or decorator of the host.
                Debug.LogException(e, tree);
            }
        }
    }

    internal static BehaviorManager GetOrCreate() =>
        instance ?? new Scenoid("Behavior Manager").AddComponent<BehaviorManager>();

    internal void Add(BehaviorTree tree)
    {
        if (ReferenceEquals(tree._manager, this))
            return;
        tree._manager?.Remove(tree);
        tree._manager = this;
        tree._managerSlot = _trees.Count;
        _trees.Add(tree);
    }

    internal void Remove(BehaviorTree tree)
    {
        if (!ReferenceEquals(tree._manager, this))
            return;
        // A hole keeps the slots of a tick in progress valid; the next tick closes it.
        _trees[tree._managerSlot] = null;
        _holes++;
        tree._manager = null;
        tree._managerSlot = -1;
    }

    private void Compact()
    {
        if (_holes == 0)
            return;
        var kept = 0;
        for (var i = 0; i < _trees.Count; i++)
        {
            if (_trees[i] is { } t)
            {
                t._managerSlot = kept;
                _trees[kept++] = t;
            }
        }
        _trees.RemoveRange(kept, _trees.Count - kept);
        _holes = 0;
    }

    protected override void Awake()
    {
        if (instance is null)
            s_instance = this;
    }

    protected override void OnEnable() => UpdateRegistration();

    protected override void OnDisable() => UpdateRegistration();

    protected override void OnDestroy()
    {
        UpdateRegistration();
        foreach (var t in _trees)
        {
            if (t is not null)
            {
                t._manager = null;
                t._managerSlot = -1;
            }
        }
        _trees.Clear();
        _holes = 0;
        if (ReferenceEquals(s_instance, this))
            s_instance = null;
    }

    private void UpdateRegistration()
    {
        var want = m_UpdateMode == UpdateMode.EveryFrame && isActiveAndEnabled ? Player.Current : null;
        if (ReferenceEquals(want, _registeredWith))
            return;
        _registeredWith?.RemoveSystem(FramePhase.Packages, this);
        _registeredWith = want;
        want?.AddSystem(FramePhase.Packages, this);
    }
}
