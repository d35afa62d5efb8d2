using System.Collections.Generic;
using Brindor.Objects;
using Ostrik;
using Ostrik.BehaviorTrees;

namespace AIs.BTs;

/// <summary>
/// An actor's trees, one instance per behaviour key (a tree name), taken from <see cref="BTreeCore"/> the first
/// time the key is asked for and kept for the controller's life. <see cref="SetNextBKey"/> asks for a switch;
/// the core performs it on the next frame (<see cref="OnBTreeTick"/>) on the actor's behaviour component.
/// </summary>
public class BTreeController : ScriptBehaviour
{
    /// <summary>The key started before the first frame; empty for none.</summary>
    public string defaultBKey = string.Empty;

    [SerializeField]
    private List<BTreeState>? m_bTrees;

    private Dictionary<string, int> _cache = new();
    private string? _curBKey;
    private string? _nextBKey;
    private int _runHandleID;
    private BehaviorTree? _behaviorTree;

    /// <summary>The behaviour component on this scene object that runs the current tree.</summary>
    public BehaviorTree? behaviorTree => _behaviorTree;

    /// <summary>The instances taken so far, one per key.</summary>
    internal IReadOnlyList<BTreeState> bTrees => m_bTrees ??= new List<BTreeState>(8);

    protected override void Awake()
    {
        m_bTrees ??= new List<BTreeState>(8);
        _cache = new Dictionary<string, int>(m_bTrees.Capacity);
        _behaviorTree = GetComponent<BehaviorTree>();
        if (_behaviorTree is null)
        {
            // Nothing may run before a tree is attached.
            _behaviorTree = scenoid.AddComponent<BehaviorTree>();
            _behaviorTree.startWhenEnabled = false;
        }
    }

    protected override void Start()
    {
        if (!string.IsNullOrEmpty(defaultBKey))
            SetNextBKey(defaultBKey, false);
    }

    protected override void OnDestroy()
    {
        var trees = m_bTrees;
        if (trees is null)
            return;
        for (var i = trees.Count - 1; i >= 0; i--)
            trees[i].DestroyState();
        trees.Clear();
        _cache.Clear();
    }

    /// <summary>
    /// Asks for tree <paramref name="bKey"/> from the next frame on and returns the id that run will get; 0 (nothing
    /// scheduled) without a registered core, or with <paramref name="KeepSame"/> when that tree already runs.
    /// A later request in the same frame replaces this one and gets the same id.
    /// </summary>
    public int SetNextBKey(string bKey, bool KeepSame)
    {
        var core = GameGlobal.GetGlobal<BTreeCore>(false);
        if (core is null)
            return 0;
        if (KeepSame && bKey == _curBKey && IsCurBTreeEnabled())
            return 0;
        _nextBKey = bKey;
        core.AddDirtyController(this);
        return genNextRunHandleID();
    }

    /// <summary>This controller's instance for <paramref name="bKey"/>, taken from the core when absent and <paramref name="create"/> is set.</summary>
    public BTreeState? GetBTreeState(string? bKey, bool create)
    {
        if (string.IsNullOrEmpty(bKey))
            return null;
        var trees = m_bTrees ??= new List<BTreeState>(8);
        if (_cache.TryGetValue(bKey, out var index))
        {
            if (index < trees.Count)
                return trees[index];
            _cache.Remove(bKey);
        }
        for (var i = trees.Count - 1; i >= 0; i--)
        {
            if (trees[i].behaviorName == bKey)
            {
                _cache[bKey] = i;
                return trees[i];
            }
        }
        if (!create)
            return null;
        var state = GameGlobal.GetGlobal<BTreeCore>(false)?.GetBTreeState(bKey);
        if (state is null)
            return null;
        trees.Add(state);
        _cache[bKey] = trees.Count - 1;
        return state;
    }

    public string? GetCurBKey() => _curBKey;

    public int GetRunHandleID() => _runHandleID;

    public bool IsCurBTreeEnabled() =>
        !string.IsNullOrEmpty(_curBKey) && GetBTreeState(_curBKey, false) is { } state && state.IsBehaviorEnable();

    /// <summary>Performs the pending switch; only <see cref="BTreeCore"/> calls it.</summary>
    public void OnBTreeTick()
    {
        if (!IsAlive(_behaviorTree))
            return;
        GetBTreeState(_curBKey, false)?.DisableBehavior();
        _curBKey = null;
        var next = GetBTreeState(_nextBKey, true);
        if (next is null)
            return;
        // The switch is recorded before the tree starts: a start handler that asks for another tree then gets
        // the right run id, and its request stays pending for the next frame instead of being taken for this one.
        _curBKey = _nextBKey;
        _nextBKey = null;
        _runHandleID = genNextRunHandleID();
        next.EnableBehavior(_behaviorTree);
    }

    /// <summary>The id of the next run: one more than the current, skipping 0 (after −1 comes 1); overflow wraps.</summary>
    public int genNextRunHandleID()
    {
        var next = unchecked(_runHandleID + 1);
        return next == 0 ? 1 : next;
    }

    /// <summary>Sets the current run id, so that tests and tools can reach the wrap.</summary>
    internal void SetRunHandleID(int id) => _runHandleID = id;
}
