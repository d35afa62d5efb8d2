/*
 * Base for modules that turn input into UI events once per frame. Enabling the component registers
 * it with the EventSystem on the same object, which then picks one module and calls its Process.
 * Derived modules take hits from a raycast list through FindFirstRaycast and pass the result to
 * HandlePointerExitAndEnter, which keeps pointerEnter and hovered in step with the events sent.
 */
using System.Collections.Generic;

namespace Ostrik.UI;

/// <summary>Turns the frame's input into UI events. Needs an <see cref="EventSystem"/> on its object (one is added when missing).</summary>
public abstract class BaseInputModule : UIBehaviour
{
    protected readonly List<RaycastResult> m_RaycastResultCache = new();
    private EventSystem? _eventSystem;
    private BaseEventData? _baseEventData;

    protected EventSystem? eventSystem => _eventSystem;

    protected override void Awake()
    {
        // Must be set before OnEnable registers the module, hence the work in Awake.
        _eventSystem = GetComponent<EventSystem>() ?? scenoid.AddComponent<EventSystem>();
    }

    protected override void OnEnable()
    {
        _eventSystem ??= GetComponent<EventSystem>();
        _eventSystem?.RegisterModule(this);
    }

    protected override void OnDisable() => _eventSystem?.UnregisterModule(this);

    /// <summary>Processes one frame of input.</summary>
    public abstract void Process();

    public virtual bool IsModuleSupported() => true;

    public virtual void ActivateModule()
    {
    }

    public virtual void DeactivateModule()
    {
    }

    public virtual bool IsPointerOverGameObject(int pointerId) => false;

    protected BaseEventData GetBaseEventData()
    {
        // One instance serves every call and is only marked unused again, so a handler should not
        // keep it for later.
        _baseEventData ??= new BaseEventData(_eventSystem);
        _baseEventData.Reset();
        return _baseEventData;
    }

    protected static RaycastResult FindFirstRaycast(List<RaycastResult> candidates)
    {
        // RaycastAll sorts front-most first, so the first entry with an object wins. With none,
        // the default result has a null scenoid.
        for (var i = 0; i < candidates.Count; i++)
        {
            if (candidates[i].scenoid is not null)
                return candidates[i];
        }
        return default;
    }

    /// <summary>Sends exit events to the objects the pointer left and enter events to those it entered, up to their common parent.</summary>
    protected static void HandlePointerExitAndEnter(PointerEventData currentPointerData, Scenoid? newEnterTarget)
    {
        // With one end missing there is no common parent to stop at, so exits come from the
        // recorded hovered list. A non-null new target then continues to the enter loop below.
        if (newEnterTarget is null || currentPointerData.pointerEnter is null)
        {
            var hovered = currentPointerData.hovered;
            for (var i = 0; i < hovered.Count; i++)
                ExecuteEvents.Execute(hovered[i], currentPointerData, ExecuteEvents.pointerExitHandler);
            hovered.Clear();
            if (newEnterTarget is null)
            {
                currentPointerData.pointerEnter = null;
                return;
            }
        }
        if (currentPointerData.pointerEnter == newEnterTarget)
            return;
        // Moving from C in A/B/C to D in A/D gives root A: C and B get exit, D gets enter, and A
        // hears nothing because the pointer never left it.
        var commonRoot = FindCommonRoot(currentPointerData.pointerEnter, newEnterTarget);
        if (currentPointerData.pointerEnter is not null)
        {
            for (var t = currentPointerData.pointerEnter.transform; t is not null; t = t.parent)
            {
                if (commonRoot is not null && commonRoot.transform == t)
                    break;
                ExecuteEvents.Execute(t.scenoid, currentPointerData, ExecuteEvents.pointerExitHandler);
                currentPointerData.hovered.Remove(t.scenoid);
            }
        }
        currentPointerData.pointerEnter = newEnterTarget;
        for (var t = newEnterTarget.transform; t is not null && t.scenoid != commonRoot; t = t.parent)
        {
            ExecuteEvents.Execute(t.scenoid, currentPointerData, ExecuteEvents.pointerEnterHandler);
            currentPointerData.hovered.Add(t.scenoid);
        }
    }

    protected static Scenoid? FindCommonRoot(Scenoid? a, Scenoid? b)
    {
        if (a is null || b is null)
            return null;
        // Climbs from a, so the first match is the deepest shared ancestor. An object counts as
        // its own ancestor: going from a child to its parent returns the parent, and only the
        // child exits.
        for (var ta = a.transform; ta is not null; ta = ta.parent)
        {
            for (var tb = b.transform; tb is not null; tb = tb.parent)
            {
                if (ta == tb)
                    return ta.scenoid;
            }
        }
        return null;
    }
}
