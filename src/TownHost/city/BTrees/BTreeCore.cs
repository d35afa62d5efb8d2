using System;
using System.Collections.Generic;
using Brindor.Collections.Sets;
using Brindor.Objects;
using Brindor.Objects.Behaviours;
using Ostrik.BehaviorTrees;

namespace AIs.BTs;

/// <summary>
/// The scene's tree module: the templates, a pool of 8 preloaded instances per template name, and the frame
/// step. Each frame, in its Update, it performs the switches that controllers asked for (a controller asking
/// during that walk switches on the next frame) and then ticks the tree manager on its scene object once; the
/// manager ticks nowhere else.
/// </summary>
public class BTreeCore : InitReleaseBehaviour
{
    public const int PreloadCount = 8;

    /// <summary>The tree templates.</summary>
    public BTreeState[] bTreeStates = Array.Empty<BTreeState>();

    /// <summary>Per tree name, the preloaded instances not yet handed out.</summary>
    public Dictionary<string, Queue<BTreeState>>? behaviorTreePools;

    private BehaviorManager? _behaviorManager;
    private IndexedSet<BTreeController>? _dirtyCtrls;
    private IndexedSet<BTreeController>[]? _pingpongCtrls;

    /// <summary>The tree manager this core ticks.</summary>
    public BehaviorManager? behaviorManager => _behaviorManager;

    protected override void DoInit(Action finishInit)
    {
        GameGlobal.SetGlobal(this, false);
        // A scene without a manager beside the core still gets its trees ticked (and its switches done).
        _behaviorManager = GetComponent<BehaviorManager>() ?? scenoid.AddComponent<BehaviorManager>();
        _behaviorManager.updateMode = UpdateMode.Manual;
        BehaviorManager.instance = _behaviorManager;
        behaviorTreePools = new Dictionary<string, Queue<BTreeState>>(bTreeStates.Length);
        foreach (var template in bTreeStates)
            AddBehaviorTreePool(template, PreloadCount);
        _pingpongCtrls = new[] { new IndexedSet<BTreeController>(16), new IndexedSet<BTreeController>(16) };
        _dirtyCtrls = _pingpongCtrls[0];
        finishInit();
    }

    protected override void DoRelease()
    {
        if (behaviorTreePools is null)
            return;
        foreach (var pool in behaviorTreePools.Values)
        {
            foreach (var state in pool)
                state.DestroyState();
            pool.Clear();
        }
        behaviorTreePools.Clear();
    }

    protected override void Update()
    {
        if (!hasInited || _dirtyCtrls is null || !IsAlive(_behaviorManager))
            return;
        if (_dirtyCtrls.Count > 0)
        {
            var walking = _dirtyCtrls;
            _dirtyCtrls = ReferenceEquals(walking, _pingpongCtrls![0]) ? _pingpongCtrls[1] : _pingpongCtrls[0];
            for (var i = 0; i < walking.Count; i++)
            {
                var ctrl = walking[i];
                if (IsAlive(ctrl) && ctrl.isActiveAndEnabled)
                    ctrl.OnBTreeTick();
            }
            walking.Clear();
        }
        _behaviorManager!.Tick();
    }

    /// <summary>A new instance of the template named <paramref name="behaviorName"/>: from its pool while that lasts, then a fresh clone.</summary>
    public BTreeState? GetBTreeState(string behaviorName)
    {
        if (behaviorTreePools is null || !behaviorTreePools.TryGetValue(behaviorName, out var pool))
            return null;
        while (pool.Count > 0)
        {
            var state = pool.Dequeue();
            if (state.IsBehaviorValid())
                return state;
        }
        foreach (var template in bTreeStates)
        {
            if (template is not null && template.IsBehaviorValid() && template.behaviorName == behaviorName)
                return template.CloneState();
        }
        return null;
    }

    /// <summary>Preloads <paramref name="preload"/> clones of a template; false when there is nothing to do or the name has a pool.</summary>
    public bool AddBehaviorTreePool(BTreeState? assetState, int preload)
    {
        if (assetState is null || preload <= 0 || behaviorTreePools is null || behaviorTreePools.ContainsKey(assetState.behaviorName))
            return false;
        var pool = new Queue<BTreeState>(preload);
        for (var i = 0; i < preload; i++)
            pool.Enqueue(assetState.CloneState());
        behaviorTreePools.Add(assetState.behaviorName, pool);
        return true;
    }

    /// <summary>Schedules <paramref name="ctrl"/>'s switch for the next frame step (once; nothing before initialisation).</summary>
    public void AddDirtyController(BTreeController ctrl) => _dirtyCtrls?.AddUnique(ctrl);
}
