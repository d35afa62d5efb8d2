/*
 * Links the engine's component callbacks to the overridable script methods. On construction, each
 * instance looks up which per-frame methods its concrete type overrides. The sealed Engine
 * overrides do the engine's own bookkeeping first (loop registration, stopping coroutines) and
 * then run the script's method through World.RunScriptCall. The internal Call wrappers open the
 * protected methods to the rest of the engine, and coroutines are handed to World.Coroutines with
 * this component as their owner.
 */
using System;
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Ostrik;

/// <summary>
/// Base of components with script lifecycle calls. Created active: Awake, then OnEnable; Start before the
/// first Update; OnDisable and OnDestroy when destroyed at the end of the frame. Update, LateUpdate and
/// OnGUI are only scheduled for types that override them.
/// </summary>
public abstract class ScriptBehaviour : Behaviour
{
    /// <summary>
    /// Keeps the reflection result per type, so further instances of a type only pay for a lookup.
    /// Two threads may compute the same entry at once, but the result depends on the type alone.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, LoopCalls> s_overrides = new();

    internal bool _started;
    internal int _updateSlot = -1;
    internal int _lateUpdateSlot = -1;
    internal int _guiSlot = -1;
    internal int _startSlot = -1;
    internal LoopCalls _calls;

    [Flags]
    internal enum LoopCalls
    {
        /// <summary>
        /// Powers of two, so the values combine: a type overriding Update and OnGUI gets 1 | 4 = 5.
        /// </summary>
        None = 0,
        Update = 1,
        LateUpdate = 2,
        OnGUI = 4,
    }

    protected ScriptBehaviour()
    {
        // GetType() gives the concrete type even inside this base constructor, so overrides in
        // derived classes are seen.
        _calls = s_overrides.GetOrAdd(GetType(), FindOverrides);
    }

    private static LoopCalls FindOverrides(Type type)
    {
        var calls = LoopCalls.None;
        if (Overrides(type, nameof(Update)))
            calls |= LoopCalls.Update;
        if (Overrides(type, nameof(LateUpdate)))
            calls |= LoopCalls.LateUpdate;
        if (Overrides(type, nameof(OnGUI)))
            calls |= LoopCalls.OnGUI;
        return calls;
    }

    private static bool Overrides(Type type, string method)
    {
        // Type.EmptyTypes selects the overload without parameters, so an Update(int) in a script
        // does not count. An override inherited from an intermediate class does, because its
        // declaring type is not this one.
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(ScriptBehaviour);
    }

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnGUI()
    {
    }

    protected virtual void OnApplicationPause(bool pauseStatus)
    {
    }

    protected virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    protected virtual void OnApplicationQuit()
    {
    }

    protected virtual void OnTransformParentChanged()
    {
    }

    internal void CallAwake() => Awake();

    internal void CallStart() => Start();

    internal void CallUpdate() => Update();

    internal void CallLateUpdate() => LateUpdate();

    internal void CallOnGUI() => OnGUI();

    internal void CallApplicationPause(bool paused) => OnApplicationPause(paused);

    internal void CallApplicationFocus(bool focus) => OnApplicationFocus(focus);

    internal void CallApplicationQuit() => OnApplicationQuit();

    protected internal sealed override void EngineAwake() => World.RunScriptCall(this, static b => b.Awake());

    protected internal sealed override void EngineEnable()
    {
        // Registered before the script code runs, so OnEnable already finds the component in the
        // loop. EngineDisable likewise unregisters before OnDisable.
        World.Loop.Register(this);
        World.RunScriptCall(this, static b => b.OnEnable());
    }

    protected internal sealed override void EngineDisable()
    {
        World.Loop.Unregister(this);
        World.RunScriptCall(this, static b => b.OnDisable());
    }

    protected internal sealed override void EngineDestroy()
    {
        World.Coroutines.StopAll(this);
        World.RunScriptCall(this, static b => b.OnDestroy());
    }

    protected internal sealed override void EngineParentChanged() => World.RunScriptCall(this, static b => b.OnTransformParentChanged());

    /// <summary>Runs a routine across frames; it stops when this component is destroyed or its scene object is deactivated.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!isActiveAndEnabledForRoutines)
        {
            Debug.LogError($"Coroutine couldn't be started because the scene object '{name}' is inactive!");
            // Callers get a coroutine already marked done instead of null, and the routine is
            // never advanced here.
            return new Coroutine(this, routine) { isDone = true };
        }
        return World.Coroutines.Start(this, routine);
    }

    /// <summary>
    /// The component's own enabled state is not checked: a disabled component on an active scene
    /// object can still start routines.
    /// </summary>
    internal bool isActiveAndEnabledForRoutines => !_destroyed && _scenoid is not null && _scenoid.activeInHierarchy;

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null)
            World.Coroutines.Stop(routine);
    }

    public void StopAllCoroutines() => World.Coroutines.StopAll(this);
}
