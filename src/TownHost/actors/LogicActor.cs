using System.Collections.Generic;
using AIs.BTs.Tasks;
using Brindor.Events;
using Brindor.Memories.CollectionPools;
using Brindor.Objects;
using Brindor.Objects.Behaviours;
using Brindor.Objects.Caches;
using Ostrik;
using Ostrik.Events;
using Tolva;

namespace Actors;

/// <summary>
/// The scene body of a character whose behaviour is a Lua table (the script actor): the script plays animator
/// states by hash, reads and sets parameters, is told when the state on <see cref="animLayer"/> changes or
/// completes and when an animation event reaches the model, overrides clips at run time, shows, hides and scales
/// the model, changes its speed, finds children by name, and hands behaviour-tree tasks their tables.
/// <para>
/// Every frame the actor compares the animator's current state with the one it saw last and calls the table's
/// "onStateChanged"(actor, old hash, new hash), or, for a state that does not loop, "onStateCompleted"(actor, hash)
/// once per entry when it reaches its end. Both functions are looked up when the table is bound. A Lua error in one
/// of these callbacks (or in "onAnimEvent") is logged as a <see cref="LuaException"/> naming the actor, with the Lua
/// traceback, and the other actors go on; the state is noted first, so a failing callback is reported once per
/// change, not every frame. Errors in the functions that callers ask for (<see cref="GetLuaTable"/>) reach the caller.
/// </para>
/// </summary>
public class LogicActor : ScriptBehaviour, ISpeedControl, ILuaGetter
{
    private const string OnStateChangedName = "onStateChanged";
    private const string OnStateCompletedName = "onStateCompleted";
    private const string OnAnimEventName = "onAnimEvent";

    /// <summary>The renderers that receive the material property block.</summary>
    public List<Renderer?> rendererList = new();

    /// <summary>The model's animator.</summary>
    public Animator? animator;

    [SerializeField]
    private Scenoid? _modelObj;

    private List<Transform>? _sonXFlist;

    /// <summary>Cross-fades take their duration in seconds (true) or as a share of the state's length (false).</summary>
    public bool isFixTransition;

    /// <summary>The animator layer that every state call uses.</summary>
    public int animLayer;

    /// <summary>Name-to-child lookups of <see cref="FindChild"/>; rooted at the actor when it is created.</summary>
    public ChildrenCache? childrenCache;

    /// <summary>Raised with the model's new visibility when the model's animator object is enabled or disabled.</summary>
    public BoolEvent onActorShow = new();

    /// <summary>Raised with the new speed by <see cref="SetControlSpeed"/>.</summary>
    public FloatEvent onActorSpeed = new();

    private AnimatorEventListener? _animatorListener;
    private int _curState;
    private bool _fireStateComplete;
    private float _speedMultipler = 1f;
    private float _stoppedAnimatorSpeed;
    private AnimatorOverrideController? _overrideController;
    private MaterialPropertyBlock? _matPropBlock;
    private readonly OskAction<AnimationEvent?> _onAnimEvent;
    private readonly OskAction<bool> _onAnimEnable;

    public LogicActor()
    {
        _onAnimEvent = onAnimEvent;
        _onAnimEnable = onAnimEnable;
    }

    /// <summary>The bound script actor.</summary>
    public LuaTable? luaActor { get; private set; }

    /// <summary>The script actor's "onStateChanged", cached when it was bound.</summary>
    public LuaFunction? luaOnStateChanged { get; private set; }

    /// <summary>The script actor's "onStateCompleted", cached when it was bound.</summary>
    public LuaFunction? luaOnStateCompleted { get; private set; }

    /// <summary>The model; without one set, the animator's scene object.</summary>
    public Scenoid? modelObj
    {
        get => IsAlive(_modelObj) ? _modelObj : IsAlive(animator) ? animator!.scenoid : null;
        set => _modelObj = value;
    }

    /// <summary>The actor's direct children as they were when it was created.</summary>
    public List<Transform> sonXFList => _sonXFlist ??= new List<Transform>();

    protected override void Awake()
    {
        if (IsAlive(animator))
        {
            var host = animator!.scenoid;
            _animatorListener = host.GetComponent<AnimatorEventListener>() ?? host.AddComponent<AnimatorEventListener>();
        }
        else
        {
            _animatorListener = scenoid.GetComponentInChildren<AnimatorEventListener>(true);
        }
        childrenCache ??= new ChildrenCache();
        childrenCache.root = transform;
        var sons = sonXFList;
        sons.Clear();
        for (var i = 0; i < transform.childCount; i++)
            sons.Add(transform.GetChild(i));
    }

    protected override void OnEnable()
    {
        if (!IsAlive(_animatorListener))
            return;
        _animatorListener!.eAnimEvent.AddListener(_onAnimEvent);
        _animatorListener.eOnEnable.AddListener(_onAnimEnable);
    }

    protected override void OnDisable()
    {
        if (_animatorListener is null)
            return;
        _animatorListener.eAnimEvent.RemoveListener(_onAnimEvent);
        _animatorListener.eOnEnable.RemoveListener(_onAnimEnable);
    }

    /// <summary>The state watch; a derived actor that adds per-frame work calls it first.</summary>
    protected override void Update()
    {
        var a = animator;
        if (!IsAlive(a))
            return;
        var state = a!.GetCurrentAnimatorStateInfo(animLayer);
        var hash = state.shortNameHash;
        if (hash != _curState)
        {
            var old = _curState;
            _curState = hash;
            _fireStateComplete = false;
            var changed = luaOnStateChanged;
            var table = luaActor;
            if (changed is { IsValid: true } && table is { IsValid: true })
            {
                try
                {
                    changed.Call(table, old, hash);
                }
                catch (LuaException e)
                {
                    report(e, OnStateChangedName);
                }
            }
        }
        else if (!state.loop && !_fireStateComplete && state.normalizedTime >= 1f)
        {
            _fireStateComplete = true;
            var completed = luaOnStateCompleted;
            var table = luaActor;
            if (completed is { IsValid: true } && table is { IsValid: true })
            {
                try
                {
                    completed.Call(table, hash);
                }
                catch (LuaException e)
                {
                    report(e, OnStateCompletedName);
                }
            }
        }
    }

    protected override void OnDestroy()
    {
        _animatorListener = null;
        _curState = 0;
        ReleaseLuaActor();
        if (IsAlive(_overrideController))
            DestroyImmediate(_overrideController!);
        _overrideController = null;
        onActorShow.RemoveAllListeners();
        onActorSpeed.RemoveAllListeners();
        // Only the editor's bindings are left to hear these.
        onActorShow.Invoke(false);
        onActorSpeed.Invoke(0f);
    }

    #region Script binding

    /// <summary>Binds the script actor (none unbinds); binding the table already bound changes nothing.</summary>
    public void SetLuaActor(LuaTable? actor)
    {
        if (actor == luaActor)
            return;
        ReleaseLuaActor();
        if (actor is not { IsValid: true })
            return;
        luaActor = actor;
        luaOnStateChanged = actor.TryGet<string, LuaFunction>(OnStateChangedName, out var changed) ? changed : null;
        luaOnStateCompleted = actor.TryGet<string, LuaFunction>(OnStateCompletedName, out var completed) ? completed : null;
    }

    /// <summary>
    /// A table for a caller (a behaviour-tree task asks for its own): the result of the script actor's function
    /// <paramref name="funcName"/>(actor, key, arg) when it has one (none unless that is a table), else the actor's
    /// field <paramref name="key"/> when it is a table. None without a script actor.
    /// </summary>
    public LuaTable? GetLuaTable(string funcName, string key, object? arg)
    {
        var table = luaActor;
        if (table is not { IsValid: true })
            return null;
        if (!string.IsNullOrEmpty(funcName) && table.TryGet<string, LuaFunction>(funcName, out var f))
        {
            using (f)
                return f.Func<LuaTable, string, object?, object?>(table, key, arg) as LuaTable;
        }
        return !string.IsNullOrEmpty(key) && table.TryGet<string, LuaTable>(key, out var field) ? field : null;
    }

    /// <summary>Hands a table back: calls the script actor's function <paramref name="funcName"/>(actor, key, table) when it has one.</summary>
    public void ReturnLuaTable(string funcName, string key, LuaTable? table)
    {
        var actor = luaActor;
        if (actor is not { IsValid: true } || string.IsNullOrEmpty(funcName) || !actor.TryGet<string, LuaFunction>(funcName, out var f))
            return;
        using (f)
            f.Call(actor, key, table);
    }

    private void ReleaseLuaActor()
    {
        Dispose(luaOnStateChanged);
        Dispose(luaOnStateCompleted);
        Dispose(luaActor);
        luaOnStateChanged = null;
        luaOnStateCompleted = null;
        luaActor = null;
    }

    private static void Dispose(LuaBase? reference)
    {
        if (reference is { IsValid: true })
            reference.Dispose();
    }

    private void onAnimEvent(AnimationEvent? animEvent)
    {
        var table = luaActor;
        if (animEvent is null || table is not { IsValid: true } || !table.TryGet<string, LuaFunction>(OnAnimEventName, out var f))
            return;
        try
        {
            f.Call(table, animEvent.animatorStateInfo.shortNameHash, animEvent);
        }
        catch (LuaException e)
        {
            report(e, OnAnimEventName);
        }
        finally
        {
            f.Dispose();
        }
    }

    // The engine's report of an exception does not say where it came from; this one names the actor.
    private void report(LuaException e, string callback) =>
        Debug.LogException(new LuaException($"{name}: {callback} failed: {e.Message}", e), this);

    private void onAnimEnable(bool enable) => onActorShow.Invoke(enable);

    #endregion

    #region Animator access

    /// <summary>Cross-fades to the state over <paramref name="transitTime"/> (seconds, or a share of the state; see <see cref="isFixTransition"/>) when above 0, else plays it at once.</summary>
    public void PlayAnimState(int hash, float transitTime)
    {
        var a = animator;
        if (!IsAlive(a))
            return;
        if (transitTime <= 0f)
            a!.Play(hash, animLayer);
        else if (isFixTransition)
            a!.CrossFadeInFixedTime(hash, transitTime, animLayer);
        else
            a!.CrossFade(hash, transitTime, animLayer);
    }

    /// <summary>The current state's normalised time; -1 without an animator, or when <paramref name="matchHash"/> is set and the state is another.</summary>
    public float GetCurAnimStateTime(bool matchHash, int hash)
    {
        var a = animator;
        if (!IsAlive(a))
            return -1f;
        var state = a!.GetCurrentAnimatorStateInfo(animLayer);
        if (matchHash && state.shortNameHash != hash)
            return -1f;
        return state.normalizedTime;
    }

    public bool IsAnimInTransit() => IsAlive(animator) && animator!.IsInTransition(animLayer);

    /// <summary>The short-name hash of the current state; 0 without an animator.</summary>
    public int GetCurAnimState() => IsAlive(animator) ? animator!.GetCurrentAnimatorStateInfo(animLayer).shortNameHash : 0;

    public void SetAnimBool(int hash, bool value)
    {
        if (IsAlive(animator))
            animator!.SetBool(hash, value);
    }

    public void SetAnimFloat(int hash, float value)
    {
        if (IsAlive(animator))
            animator!.SetFloat(hash, value);
    }

    public bool GetAnimBool(int hash) => IsAlive(animator) && animator!.GetBool(hash);

    public float GetAnimFloat(int hash) => IsAlive(animator) ? animator!.GetFloat(hash) : 0f;

    #endregion

    #region Clip overrides

    /// <summary>
    /// The actor's override set, put on the animator on first use over the effective controller, taking the clip
    /// mappings of an override set that was there and keeping the animator's bool, int and float parameters.
    /// None without an animator or a controller on it.
    /// </summary>
    public AnimatorOverrideController? overrideController
    {
        get
        {
            if (IsAlive(_overrideController))
                return _overrideController;
            var a = animator;
            var current = IsAlive(a) ? a!.runtimeAnimatorController : null;
            if (current is null)
                return null;
            var kept = a!.parameters;
            var values = new float[kept.Length];
            for (var i = 0; i < kept.Length; i++)
            {
                var p = kept[i];
                values[i] = p.type switch
                {
                    AnimatorControllerParameterType.Float => a.GetFloat(p.nameHash),
                    AnimatorControllerParameterType.Int => a.GetInteger(p.nameHash),
                    AnimatorControllerParameterType.Bool => a.GetBool(p.nameHash) ? 1f : 0f,
                    _ => 0f,
                };
            }
            var effective = GetEffectiveController();
            if (effective is null)
                return null;
            var set = new AnimatorOverrideController(effective) { name = current.name + " (Override)" };
            if (current is AnimatorOverrideController previous)
            {
                var pairs = ListPool<KeyValuePair<AnimationClip, AnimationClip?>>.Get();
                previous.GetOverrides(pairs);
                set.ApplyOverrides(pairs);
                ListPool<KeyValuePair<AnimationClip, AnimationClip?>>.Release(pairs);
            }
            a.runtimeAnimatorController = set;
            // Replacing the controller may reset the parameters: give them back (triggers are not kept).
            for (var i = 0; i < kept.Length; i++)
            {
                var p = kept[i];
                switch (p.type)
                {
                    case AnimatorControllerParameterType.Float:
                        a.SetFloat(p.nameHash, values[i]);
                        break;
                    case AnimatorControllerParameterType.Int:
                        a.SetInteger(p.nameHash, (int)values[i]);
                        break;
                    case AnimatorControllerParameterType.Bool:
                        a.SetBool(p.nameHash, values[i] != 0f);
                        break;
                }
            }
            _overrideController = set;
            return set;
        }
    }

    /// <summary>The animator's controller with every override set peeled off; none without an animator.</summary>
    public RuntimeAnimatorController? GetEffectiveController()
    {
        var rc = IsAlive(animator) ? animator!.runtimeAnimatorController : null;
        // Bounded, in case override sets were chained into a loop.
        for (var depth = 0; depth < 64 && rc is AnimatorOverrideController set; depth++)
            rc = set.runtimeAnimatorController;
        return rc is AnimatorOverrideController ? null : rc;
    }

    /// <summary>Plays <paramref name="clip"/> wherever the base clip named <paramref name="clipName"/> plays; none clears that override (creating no override set for it).</summary>
    public void OverrideAnimationClip(string clipName, AnimationClip? clip)
    {
        if (string.IsNullOrEmpty(clipName))
            return;
        if (clip is not null)
        {
            var set = overrideController;
            if (set is not null)
                set[clipName] = clip;
        }
        else if (IsAlive(_overrideController))
        {
            _overrideController![clipName] = null;
        }
    }

    /// <summary>True when the controller has a base clip of that name (the override set is made if needed).</summary>
    public bool CanOverrideAnimClip(string clipName)
    {
        if (string.IsNullOrEmpty(clipName))
            return false;
        var set = overrideController;
        if (set is null)
            return false;
        var pairs = ListPool<KeyValuePair<AnimationClip, AnimationClip?>>.Get();
        set.GetOverrides(pairs);
        var found = false;
        foreach (var (original, _) in pairs)
        {
            if (original.name == clipName)
            {
                found = true;
                break;
            }
        }
        ListPool<KeyValuePair<AnimationClip, AnimationClip?>>.Release(pairs);
        return found;
    }

    #endregion

    #region Model and rendering

    /// <summary>Shows or hides the model through the actor's captured direct children; returns whether the model was active before.</summary>
    public bool ActiveModelObj(bool show)
    {
        var model = modelObj;
        if (!IsAlive(model))
            return false;
        var before = model!.activeSelf;
        if (show == before)
            return before;
        var sons = sonXFList;
        for (var i = sons.Count - 1; i >= 0; i--)
        {
            if (IsAlive(sons[i]))
                sons[i].scenoid.SetActive(show);
        }
        return before;
    }

    public bool IsActiveModelObj() => IsAlive(modelObj) && modelObj!.activeSelf;

    /// <summary>Multiplies the actor's local scale by <paramref name="scale"/>.</summary>
    public void SetActorScale(float scale) => transform.localScale *= scale;

    /// <summary>The actor's property block, made on the first call; later calls empty it when <paramref name="clear"/>.</summary>
    public MaterialPropertyBlock GetMatPropBlock(bool clear)
    {
        if (_matPropBlock is null)
            _matPropBlock = new MaterialPropertyBlock();
        else if (clear)
            _matPropBlock.Clear();
        return _matPropBlock;
    }

    /// <summary>Puts the property block on every live renderer of <see cref="rendererList"/>.</summary>
    public void ApplyMatPropBlock()
    {
        var block = _matPropBlock;
        if (block is null || rendererList is null)
            return;
        for (var i = rendererList.Count - 1; i >= 0; i--)
        {
            var r = rendererList[i];
            if (IsAlive(r))
                r!.SetPropertyBlock(block);
        }
    }

    public void ClearMatPropBlock()
    {
        _matPropBlock?.Clear();
        ApplyMatPropBlock();
    }

    /// <summary>A child by name or path below the actor, active or not, through <see cref="childrenCache"/>.</summary>
    public Transform? FindChild(string kChild) => childrenCache?.GetCacheChild(kChild);

    #endregion

    #region Speed

    public float GetControlSpeed() => _speedMultipler;

    /// <summary>
    /// Scales the animator's speed by <paramref name="speed"/> over the stored speed, stores it and raises
    /// <see cref="onActorSpeed"/>. A speed of 0 stops the animator; the next speed brings it back scaled from where it was.
    /// </summary>
    public void SetControlSpeed(float speed)
    {
        var a = animator;
        if (IsAlive(a))
        {
            if (_speedMultipler == 0f)
            {
                a!.speed = _stoppedAnimatorSpeed * speed;
            }
            else if (speed == 0f)
            {
                // Dividing by a stored 0 on the next change would give an infinite speed: remember the speed at 1 instead.
                _stoppedAnimatorSpeed = a!.speed / _speedMultipler;
                a.speed = 0f;
            }
            else
            {
                a!.speed *= speed / _speedMultipler;
            }
        }
        _speedMultipler = speed;
        onActorSpeed.Invoke(speed);
    }

    #endregion
}
