/*
 * Keeps the scene tree, the active flags and the script lifecycle in step. A change of activation,
 * parent or existence first updates the tree or the cached _activeInHierarchy flags, then walks
 * the subtree to run the awake, enable, disable or destroy calls that are due. Per-object flags
 * (_awoken, _enableCalled, _destroying, _destroyed) record which calls have run, because a script
 * called in the middle of a walk can re-enter these methods. Destruction is queued by
 * ScheduleDestroy and carried out by ProcessDestroys, while DestroyNow acts at once. SuspendWake
 * and ResumeWake must be paired around work during which no Awake or OnEnable may run.
 */
using System;
using System.Collections.Generic;

namespace Ostrik;

/// <summary>
/// The engine's object world: lifecycle calls, activation, reparenting and destruction. Main thread only.
/// </summary>
internal static class World
{
    internal static readonly BehaviourLoop Loop = new();
    internal static readonly CoroutineScheduler Coroutines = new();

    /// <summary>
    /// Objects here carry _destroyPending, which keeps ScheduleDestroy from queuing them twice.
    /// </summary>
    private static readonly List<OstrikObject> s_destroyNow = new();
    /// <summary>
    /// Due times are on the Time.time clock. Entries are not marked pending, so an immediate
    /// destroy can still overtake a delayed one, and an object may be listed more than once.
    /// </summary>
    private static readonly List<(OstrikObject obj, float due)> s_destroyLater = new();
    /// <summary>
    /// A counter rather than a flag, so suspensions can nest: after two SuspendWake calls, one
    /// ResumeWake leaves waking suspended.
    /// </summary>
    private static int s_wakeSuspended;

    /// <summary>Factory for UI rectangles, so that the transform type can live with the UI code.</summary>
    internal static Func<Transform> RectTransformFactory = static () => new RectTransform();

    /// <summary>
    /// Queued destroys are dropped, not carried out, so no OnDestroy runs for them here.
    /// </summary>
    internal static void Reset()
    {
        Loop.Clear();
        Coroutines.Clear();
        s_destroyNow.Clear();
        s_destroyLater.Clear();
        s_wakeSuspended = 0;
    }

    internal static Transform CreateRectTransform() => RectTransformFactory();

    internal static void SuspendWake() => s_wakeSuspended++;

    /// <summary>
    /// Lowers the count and wakes nothing. Objects that became active meanwhile get their calls
    /// when WakeHierarchy is run on them.
    /// </summary>
    internal static void ResumeWake() => s_wakeSuspended--;

    internal static bool WakeSuspended => s_wakeSuspended > 0;

    /// <summary>
    /// An exception is logged with the behaviour as its context and goes no further, so one failing
    /// script does not stop a caller that is looping over many.
    /// </summary>
    internal static void RunScriptCall(ScriptBehaviour behaviour, Action<ScriptBehaviour> call)
    {
        try
        {
            call(behaviour);
        }
        catch (Exception e)
        {
            Debug.LogException(e, behaviour);
        }
    }

    /// <summary>
    /// Registers a parentless object with the target scene and sets its active flag directly. No
    /// lifecycle call runs here; components wake through OnComponentAdded or WakeHierarchy.
    /// </summary>
    internal static void AttachNewRoot(Scenoid scenoid)
    {
        var scene = SceneManager.TargetSceneForNewObjects();
        scene.roots.Add(scenoid);
        scenoid._rootScene = scene;
        scenoid._activeInHierarchy = scenoid.activeSelf && !scene.isTemplateHolder;
    }

    /// <summary>
    /// The scene is looked up through the root because Reparent keeps _rootScene on roots and
    /// clears it on an object that gains a parent.
    /// </summary>
    internal static Scene SceneOf(Scenoid scenoid) => new(scenoid.transform.root.scenoid._rootScene);

    /// <summary>
    /// Gives -1 for an object without a _rootScene, such as a child.
    /// </summary>
    internal static int RootIndexOf(Transform t) => t.scenoid._rootScene?.roots.IndexOf(t.scenoid) ?? -1;

    internal static void SetRootIndex(Transform t, int index)
    {
        var roots = t.scenoid._rootScene?.roots;
        if (roots is null)
            return;
        roots.Remove(t.scenoid);
        // Count is read after the removal, so the clamp allows the last place. With three roots
        // and index 5, two remain, the index becomes 2 and the object ends up last.
        roots.Insert(Math.Clamp(index, 0, roots.Count), t.scenoid);
    }

    internal static void OnComponentAdded(Component component)
    {
        if (!WakeSuspended && component._scenoid!.activeInHierarchy)
            WakeComponent(component);
    }

    private static void WakeComponent(Component c)
    {
        if (c._destroyed)
            return;
        if (!c._awoken)
        {
            // Set before the call so that a re-entrant wake from inside Awake does not run it
            // again.
            c._awoken = true;
            c.EngineAwake();
        }
        // Awake may have destroyed the component or deactivated its object, in which case the
        // enable call must not follow.
        if (c._destroyed || !c._scenoid!.activeInHierarchy)
            return;
        if (c is Behaviour { enabled: true, _enableCalled: false } b)
        {
            b._enableCalled = true;
            b.EngineEnable();
        }
    }

    /// <summary>
    /// Runs the disable call only when an enable call is outstanding, which keeps the two strictly
    /// paired.
    /// </summary>
    private static void SleepComponent(Component c)
    {
        if (c is Behaviour { _enableCalled: true } b)
        {
            b._enableCalled = false;
            b.EngineDisable();
        }
    }

    /// <summary>Runs Awake and OnEnable where due in an active subtree, parents first.</summary>
    internal static void WakeHierarchy(Scenoid scenoid)
    {
        if (WakeSuspended || !scenoid.activeInHierarchy)
            return;
        var components = scenoid._components;
        // Count is read on every pass, so components that a script adds at the end during the walk
        // are reached too. Those already woken by OnComponentAdded are skipped through their
        // flags.
        for (var i = 0; i < components.Count; i++)
        {
            // A script just called may have deactivated this object. Its children are then
            // inactive as well, so the whole walk of this subtree ends.
            if (!scenoid.activeInHierarchy)
                return;
            WakeComponent(components[i]);
        }
        var children = scenoid.transform._children;
        for (var i = 0; i < children.Count; i++)
            WakeHierarchy(children[i].scenoid);
    }

    private static void SleepHierarchy(Scenoid scenoid)
    {
        var components = scenoid._components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            // Coroutines stop for scripts that are disabled too, since this step does not look at
            // _enableCalled.
            if (c is ScriptBehaviour sb)
                Coroutines.StopAll(sb);
            SleepComponent(c);
        }
        var children = scenoid.transform._children;
        for (var i = 0; i < children.Count; i++)
            SleepHierarchy(children[i].scenoid);
    }

    /// <summary>Recomputes active-in-hierarchy for a subtree and runs the enable or disable calls that follow.</summary>
    internal static void RefreshActive(Scenoid scenoid)
    {
        var parent = scenoid.transform._parent;
        // Templates are never active: a root of the template holder counts as having an inactive parent.
        var shouldBeActive = scenoid.activeSelf
            && (parent is null ? scenoid._rootScene is not { isTemplateHolder: true } : parent.scenoid._activeInHierarchy);
        // Nothing changes for the subtree if this object's state stays the same. Setting
        // activeSelf under an inactive parent, for example, ends here.
        if (shouldBeActive == scenoid._activeInHierarchy)
            return;
        // Flags for the whole subtree are settled before the first script call, so a callback that
        // asks about a descendant sees the new state and not a half-updated tree.
        SetActiveFlags(scenoid, shouldBeActive);
        if (shouldBeActive)
            WakeHierarchy(scenoid);
        else
            SleepHierarchy(scenoid);
    }

    private static void SetActiveFlags(Scenoid scenoid, bool parentActive)
    {
        // A child with activeSelf false stays inactive under an active parent, and passes that on
        // to its own children.
        scenoid._activeInHierarchy = parentActive && scenoid.activeSelf;
        var children = scenoid.transform._children;
        for (var i = 0; i < children.Count; i++)
            SetActiveFlags(children[i].scenoid, scenoid._activeInHierarchy);
    }

    /// <summary>
    /// Before Awake has run, a change of enabled needs no call: WakeComponent reads the current
    /// value later. Enabling on an inactive object is likewise left to the next wake.
    /// </summary>
    internal static void OnBehaviourEnabledChanged(Behaviour behaviour)
    {
        var scenoid = behaviour._scenoid;
        if (scenoid is null || !behaviour._awoken || WakeSuspended)
            return;
        if (behaviour.enabled && scenoid.activeInHierarchy && !behaviour._enableCalled)
        {
            behaviour._enableCalled = true;
            behaviour.EngineEnable();
        }
        else if (!behaviour.enabled && behaviour._enableCalled)
        {
            behaviour._enableCalled = false;
            behaviour.EngineDisable();
        }
    }

    internal static void Reparent(Transform t, Transform? newParent)
    {
        var scenoid = t.scenoid;
        var oldParent = t._parent;
        SceneData? scene = null;
        if (oldParent is null)
        {
            scene = scenoid._rootScene;
            scene?.roots.Remove(scenoid);
            scenoid._rootScene = null;
        }
        else
        {
            // Must be read before DetachChild, because afterwards the path to the old root, which
            // holds the scene, is gone.
            scene = oldParent.root.scenoid._rootScene;
            oldParent.DetachChild(t);
        }
        if (newParent is null)
        {
            // An object that loses its parent stays in the scene it was in. The target scene is
            // used only when there was none.
            scene ??= SceneManager.TargetSceneForNewObjects();
            scene.roots.Add(scenoid);
            scenoid._rootScene = scene;
        }
        else
        {
            newParent.AttachChild(t);
        }
        // Activation is brought up to date first, so the parent-changed calls see the final active
        // state. Components that first woke in this step are notified as well.
        RefreshActive(scenoid);
        NotifyParentChanged(scenoid);
    }

    private static void NotifyParentChanged(Scenoid scenoid)
    {
        var components = scenoid._components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i]._awoken)
                components[i].EngineParentChanged();
        }
        var children = scenoid.transform._children;
        for (var i = 0; i < children.Count; i++)
            NotifyParentChanged(children[i].scenoid);
    }

    internal static void ScheduleDestroy(OstrikObject obj, float delay)
    {
        // With a delay of 2 at time 10 the object is due at 12. Zero and negative delays fall
        // through to the immediate queue.
        if (delay > 0f)
        {
            s_destroyLater.Add((obj, Time.time + delay));
            return;
        }
        if (obj._destroyPending)
            return;
        obj._destroyPending = true;
        s_destroyNow.Add(obj);
    }

    /// <summary>Destroys what was scheduled for this frame (and delayed destroys that are due).</summary>
    internal static void ProcessDestroys()
    {
        var now = Time.time;
        // Walks backwards so that RemoveAt does not shift entries still to be visited. Delayed
        // objects that come due together are therefore queued in the reverse of the order they
        // were scheduled.
        for (var i = s_destroyLater.Count - 1; i >= 0; i--)
        {
            if (s_destroyLater[i].due <= now)
            {
                var obj = s_destroyLater[i].obj;
                s_destroyLater.RemoveAt(i);
                if (!obj._destroyPending)
                {
                    obj._destroyPending = true;
                    s_destroyNow.Add(obj);
                }
            }
        }
        // Destroy calls may schedule more destruction; those go in the same pass.
        for (var i = 0; i < s_destroyNow.Count; i++)
        {
            var obj = s_destroyNow[i];
            // An object may have died since it was queued, for instance along with its parent
            // earlier in this same pass.
            if (OstrikObject.IsAlive(obj))
                DestroyNow(obj);
        }
        s_destroyNow.Clear();
    }

    internal static void DestroyNow(OstrikObject obj)
    {
        switch (obj)
        {
            case Scenoid scenoid:
                DestroyScenoid(scenoid);
                break;
            case Transform t:
                Debug.LogError($"Destroying the transform of {t.name} is not permitted. Destroy the scene object instead.");
                // The transform lives on, so the mark is cleared; otherwise ScheduleDestroy would
                // silently ignore a later request instead of reporting it.
                t._destroyPending = false;
                break;
            case Component c:
                DestroyComponent(c);
                break;
            default:
                obj._destroyed = true;
                InvokeDestroyed(obj);
                break;
        }
    }

    private static void DestroyComponent(Component c)
    {
        if (c._destroying)
            return;
        c._destroying = true;
        // Disable comes before destroy, and _destroyed is set only after both, so the scripts'
        // last calls run while the component is still attached and not yet marked destroyed.
        SleepComponent(c);
        if (c._awoken)
            c.EngineDestroy();
        c._destroyed = true;
        c._scenoid?._components.Remove(c);
        InvokeDestroyed(c);
    }

    /// <summary>
    /// The order matters: flags off, disable calls, destroy calls, unlinking, then marking. Scripts
    /// in the whole subtree get their last calls while the tree is still connected, and no object
    /// is marked destroyed by this method until all those calls are done.
    /// </summary>
    private static void DestroyScenoid(Scenoid scenoid)
    {
        if (scenoid._destroyed || scenoid._destroying)
            return;
        scenoid._destroying = true;
        if (scenoid._activeInHierarchy)
        {
            SetActiveFlags(scenoid, false);
            SleepHierarchy(scenoid);
        }
        CallDestroyHooks(scenoid);
        var t = scenoid.transform;
        if (t._parent is not null)
        {
            t._parent.DetachChild(t);
        }
        else
        {
            scenoid._rootScene?.roots.Remove(scenoid);
            scenoid._rootScene = null;
        }
        MarkDestroyed(scenoid);
    }

    private static void CallDestroyHooks(Scenoid scenoid)
    {
        var components = scenoid._components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            // A component that never woke gets no destroy call.
            if (c._awoken && !c._destroying)
            {
                // Flag first so that a destroy call re-entering from OnDestroy does not run it twice.
                c._destroying = true;
                c.EngineDestroy();
            }
        }
        var children = scenoid.transform._children;
        for (var i = 0; i < children.Count; i++)
            CallDestroyHooks(children[i].scenoid);
    }

    /// <summary>
    /// Marks parents before children, but the object's own OnObjectDestroyed runs last, after those
    /// of its components and its whole subtree.
    /// </summary>
    private static void MarkDestroyed(Scenoid scenoid)
    {
        scenoid._destroyed = true;
        foreach (var c in scenoid._components)
        {
            c._destroyed = true;
            InvokeDestroyed(c);
        }
        var children = scenoid.transform._children;
        for (var i = 0; i < children.Count; i++)
            MarkDestroyed(children[i].scenoid);
        InvokeDestroyed(scenoid);
    }

    /// <summary>
    /// Failures are logged and swallowed so that the rest of the subtree is still marked destroyed.
    /// </summary>
    private static void InvokeDestroyed(OstrikObject obj)
    {
        try
        {
            obj.OnObjectDestroyed();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>Every scene object of the loaded scenes, depth first, the surviving scene last.</summary>
    internal static IEnumerable<Scenoid> AllScenoids(bool includeInactive)
    {
        for (var s = 0; s < SceneManager.LoadedSceneCountWithKeep; s++)
        {
            var roots = SceneManager.LoadedSceneWithKeep(s).roots;
            for (var r = 0; r < roots.Count; r++)
            {
                foreach (var o in Walk(roots[r], includeInactive))
                    yield return o;
            }
        }
    }

    private static IEnumerable<Scenoid> Walk(Scenoid root, bool includeInactive)
    {
        // An inactive object ends the branch, which loses nothing because its descendants are
        // inactive too.
        if (root._destroyed || (!includeInactive && !root._activeInHierarchy))
            yield break;
        yield return root;
        var children = root.transform._children;
        for (var i = 0; i < children.Count; i++)
        {
            foreach (var c in Walk(children[i].scenoid, includeInactive))
                yield return c;
        }
    }

    /// <summary>Delivers a pause, focus or quit call to every awake script of the active objects.</summary>
    internal static void Broadcast(Action<ScriptBehaviour> call)
    {
        // Targets are collected before any call is made: AllScenoids walks the live lists lazily,
        // and a script that adds or removes objects would disturb it.
        var targets = new List<ScriptBehaviour>();
        foreach (var s in AllScenoids(false))
        {
            foreach (var c in s._components)
            {
                if (c is ScriptBehaviour { _awoken: true, _destroyed: false } sb)
                    targets.Add(sb);
            }
        }
        foreach (var sb in targets)
        {
            // An earlier script in this broadcast may have destroyed this one.
            if (!sb._destroyed)
                RunScriptCall(sb, call);
        }
    }
}
