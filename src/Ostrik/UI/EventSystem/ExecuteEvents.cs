/*
 * Delivers UI events to the components of a scene object. Execute collects the usable handlers of
 * one interface and runs the matching delegate on each, while GetEventHandler climbs the parents
 * to find an object that has one. ExecuteHierarchy joins the two, so an event on a child can be
 * handled by its parent. All Execute calls share one static handler list, used like a stack so
 * that handlers may send further events.
 */
using System;
using System.Collections.Generic;

namespace Ostrik.UI;

/// <summary>Sends an event to the handlers on a scene object (or the first ancestor that has one).</summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    /// <summary>
    /// Shared by nested calls: each appends its handlers at the end and removes just that range
    /// when done.
    /// </summary>
    private static readonly List<IEventSystemHandler> s_handlers = new();

    /// <summary>
    /// The pointer, drag, drop and scroll delegates cast the data, so they must be sent with a
    /// PointerEventData. With plain BaseEventData the cast throws, and Execute logs it instead of
    /// calling the handler.
    /// </summary>
    public static EventFunction<IPointerEnterHandler> pointerEnterHandler { get; } = static (h, e) => h.OnPointerEnter((PointerEventData)e);
    public static EventFunction<IPointerExitHandler> pointerExitHandler { get; } = static (h, e) => h.OnPointerExit((PointerEventData)e);
    public static EventFunction<IPointerDownHandler> pointerDownHandler { get; } = static (h, e) => h.OnPointerDown((PointerEventData)e);
    public static EventFunction<IPointerUpHandler> pointerUpHandler { get; } = static (h, e) => h.OnPointerUp((PointerEventData)e);
    public static EventFunction<IPointerClickHandler> pointerClickHandler { get; } = static (h, e) => h.OnPointerClick((PointerEventData)e);
    public static EventFunction<IInitializePotentialDragHandler> initializePotentialDrag { get; } = static (h, e) => h.OnInitializePotentialDrag((PointerEventData)e);
    public static EventFunction<IBeginDragHandler> beginDragHandler { get; } = static (h, e) => h.OnBeginDrag((PointerEventData)e);
    public static EventFunction<IDragHandler> dragHandler { get; } = static (h, e) => h.OnDrag((PointerEventData)e);
    public static EventFunction<IEndDragHandler> endDragHandler { get; } = static (h, e) => h.OnEndDrag((PointerEventData)e);
    public static EventFunction<IDropHandler> dropHandler { get; } = static (h, e) => h.OnDrop((PointerEventData)e);
    public static EventFunction<IScrollHandler> scrollHandler { get; } = static (h, e) => h.OnScroll((PointerEventData)e);
    /// <summary>
    /// Selection and submit events need no pointer, so these delegates pass the data on without a
    /// cast.
    /// </summary>
    public static EventFunction<ISelectHandler> selectHandler { get; } = static (h, e) => h.OnSelect(e);
    public static EventFunction<IDeselectHandler> deselectHandler { get; } = static (h, e) => h.OnDeselect(e);
    public static EventFunction<IUpdateSelectedHandler> updateSelectedHandler { get; } = static (h, e) => h.OnUpdateSelected(e);
    public static EventFunction<ISubmitHandler> submitHandler { get; } = static (h, e) => h.OnSubmit(e);

    /// <summary>Calls every enabled handler of type T on the target; true when there was one.</summary>
    public static bool Execute<T>(Scenoid? target, BaseEventData eventData, EventFunction<T> functor)
        where T : class, IEventSystemHandler
    {
        // Accepts null and destroyed targets, so callers can pass fields such as pointerPress
        // without checking them.
        if (target is null || !OstrikObject.IsAlive(target))
            return false;
        // Collect first: a handler may add or remove components while it runs.
        var start = s_handlers.Count;
        Collect<T>(target, s_handlers);
        var end = s_handlers.Count;
        // The end is fixed before any handler runs. If an outer call holds entries 0 and 1 and its
        // handler sends an event with three handlers, the inner call uses 2 to 4, removes them,
        // and leaves the outer entries in place.
        for (var i = start; i < end; i++)
        {
            // Caught per handler, so one failure neither stops the others nor skips the
            // RemoveRange that keeps the shared list balanced.
            try
            {
                functor((T)s_handlers[i], eventData);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
        s_handlers.RemoveRange(start, end - start);
        return end > start;
    }

    /// <summary>Sends to the first object from the target up its parents that has a handler; returns that object.</summary>
    public static Scenoid? ExecuteHierarchy<T>(Scenoid? root, BaseEventData eventData, EventFunction<T> callbackFunction)
        where T : class, IEventSystemHandler
    {
        // The receiver is chosen before the call and returned even if its handler throws.
        var handlerObject = GetEventHandler<T>(root);
        if (handlerObject is null)
            return null;
        Execute(handlerObject, eventData, callbackFunction);
        return handlerObject;
    }

    public static bool CanHandleEvent<T>(Scenoid? target)
        where T : class, IEventSystemHandler
    {
        if (target is null)
            return false;
        var components = target._components;
        for (var i = 0; i < components.Count; i++)
        {
            // A disabled handler does not count, so GetEventHandler climbs past it to the parents.
            if (components[i] is T && IsUsable(components[i]))
                return true;
        }
        return false;
    }

    /// <summary>The first object from the target up its parents with an enabled handler of type T.</summary>
    public static Scenoid? GetEventHandler<T>(Scenoid? root)
        where T : class, IEventSystemHandler
    {
        // Starts at the root argument itself; a null one skips the loop and gives null.
        for (var t = root?.transform; t is not null; t = t.parent)
        {
            if (CanHandleEvent<T>(t.scenoid))
                return t.scenoid;
        }
        return null;
    }

    private static void Collect<T>(Scenoid target, List<IEventSystemHandler> results)
        where T : class, IEventSystemHandler
    {
        // Uses the same test as CanHandleEvent, so an object found by GetEventHandler also has
        // something to run.
        var components = target._components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T handler && IsUsable(components[i]))
                results.Add((IEventSystemHandler)handler);
        }
    }

    /// <summary>
    /// Behaviours must be active and enabled; other components have no such switch and only need to
    /// be undestroyed.
    /// </summary>
    private static bool IsUsable(Component c) =>
        !c._destroyed && (c is not Behaviour b || b.isActiveAndEnabled);
}
