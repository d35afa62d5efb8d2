/*
 * Tracks each pointer across frames and turns its raycast hits into press, click, move and drag
 * events. A derived module gets a pointer's record, for touches through GetTouchPointerEventData,
 * and hands it to ProcessPress, ProcessMove and ProcessDrag. The record carries the state between
 * these calls: a press fills pointerPress, pointerDrag and pressPosition, ProcessDrag reads them,
 * and the release clears the two targets. Records stay in m_PointerData until removed, then wait
 * in a spare stack for reuse.
 */
using System.Collections.Generic;

namespace Ostrik.UI;

/// <summary>Keeps one <see cref="PointerEventData"/> per pointer (fingers by id, mouse buttons by negative ids) and runs press, drag and release.</summary>
public abstract class PointerInputModule : BaseInputModule
{
    public const int kMouseLeftId = -1;
    public const int kMouseRightId = -2;
    public const int kMouseMiddleId = -3;
    public const int kFakeTouchesId = -4;

    /// <summary>
    /// Seconds of unscaled time, measured from press to press.
    /// </summary>
    private const float DoubleClickTime = 0.3f;

    /// <summary>
    /// Keyed by the record's own pointerId, which RemovePointerData relies on.
    /// </summary>
    protected readonly Dictionary<int, PointerEventData> m_PointerData = new();
    private readonly Stack<PointerEventData> _spare = new();

    /// <summary>
    /// Without create, an unknown id returns false and leaves data null despite its non-null type.
    /// </summary>
    protected bool GetPointerData(int id, out PointerEventData data, bool create)
    {
        if (m_PointerData.TryGetValue(id, out data!) || !create)
            return data is not null;
        data = _spare.Count > 0 ? _spare.Pop() : new PointerEventData(eventSystem);
        // A spare record still holds its last pointer's targets and click state, which must not
        // leak into the new one.
        ResetPointer(data);
        data.pointerId = id;
        m_PointerData.Add(id, data);
        return true;
    }

    private static void ResetPointer(PointerEventData d)
    {
        d.Reset();
        d.position = d.delta = d.pressPosition = d.scrollDelta = default;
        d.pointerEnter = d.pointerPress = d.rawPointerPress = d.lastPress = d.pointerDrag = null;
        d.pointerCurrentRaycast = default;
        d.pointerPressRaycast = default;
        d.hovered.Clear();
        d.eligibleForClick = false;
        d.clickCount = 0;
        d.clickTime = 0f;
        d.useDragThreshold = true;
        d.dragging = false;
        d.button = PointerInputButton.Left;
    }

    protected void RemovePointerData(PointerEventData data)
    {
        // Pushed only when the entry was really removed. A second push of one record would later
        // hand it to two pointers at once.
        if (m_PointerData.Remove(data.pointerId))
            _spare.Push(data);
    }

    /// <summary>The last pointer data of a finger or mouse button, or null.</summary>
    public PointerEventData? GetLastPointerEventData(int id) => m_PointerData.TryGetValue(id, out var d) ? d : null;

    public override bool IsPointerOverGameObject(int pointerId)
    {
        var last = GetLastPointerEventData(pointerId);
        return last?.pointerEnter is not null;
    }

    protected PointerEventData GetTouchPointerEventData(Touch input, out bool pressed, out bool released)
    {
        // Must be read before GetPointerData, which adds the entry.
        var created = !m_PointerData.ContainsKey(input.fingerId);
        GetPointerData(input.fingerId, out var pointerData, true);
        pointerData.Reset();
        // A finger seen for the first time counts as a press even when its phase is already past
        // Began.
        pressed = created || input.phase == TouchPhase.Began;
        released = input.phase is TouchPhase.Canceled or TouchPhase.Ended;
        // A new record's position is zero, so a first touch at (300, 200) would otherwise report a
        // move of that size.
        pointerData.delta = created ? Vector2.zero : input.position - pointerData.position;
        pointerData.position = input.position;
        pointerData.button = PointerInputButton.Left;
        // A cancelled touch is given no hit. ProcessPress then still sends pointer up, but finds
        // no click handler under it and so sends no click.
        if (input.phase == TouchPhase.Canceled)
        {
            pointerData.pointerCurrentRaycast = default;
        }
        else
        {
            // Position must be set by now, since raycasters read it from the record.
            eventSystem!.RaycastAll(pointerData, m_RaycastResultCache);
            pointerData.pointerCurrentRaycast = FindFirstRaycast(m_RaycastResultCache);
            m_RaycastResultCache.Clear();
        }
        return pointerData;
    }

    protected void ProcessPress(PointerEventData pointerEvent, bool pressed, bool released)
    {
        var currentOverGo = pointerEvent.pointerCurrentRaycast.scenoid;
        if (pressed)
        {
            pointerEvent.eligibleForClick = true;
            pointerEvent.delta = Vector2.zero;
            pointerEvent.dragging = false;
            pointerEvent.useDragThreshold = true;
            pointerEvent.pressPosition = pointerEvent.position;
            pointerEvent.pointerPressRaycast = pointerEvent.pointerCurrentRaycast;
            // Runs before the down handlers, so a selection they make is not undone here.
            DeselectIfSelectionChanged(currentOverGo, pointerEvent);
            // The object gets its enter event before its down event.
            if (pointerEvent.pointerEnter != currentOverGo)
                HandlePointerExitAndEnter(pointerEvent, currentOverGo);
            // The click handler is the fallback, so an object that handles only clicks still
            // becomes pointerPress and can be clicked on release.
            var newPressed = ExecuteEvents.ExecuteHierarchy(currentOverGo, pointerEvent, ExecuteEvents.pointerDownHandler)
                ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(currentOverGo);
            var time = Time.unscaledTime;
            // Presses on one object at 1.0 s and 1.2 s count 1 and 2; another at 1.6 s comes 0.4 s
            // later and starts again at 1.
            if (newPressed is not null && newPressed == pointerEvent.lastPress && time - pointerEvent.clickTime < DoubleClickTime)
                pointerEvent.clickCount++;
            else
                pointerEvent.clickCount = 1;
            pointerEvent.clickTime = time;
            pointerEvent.pointerPress = newPressed;
            pointerEvent.rawPointerPress = currentOverGo;
            // The drag target is fixed at press time and may be a parent of the pressed object,
            // such as a scrolling panel around a button.
            pointerEvent.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(currentOverGo);
            if (pointerEvent.pointerDrag is not null)
                ExecuteEvents.Execute(pointerEvent.pointerDrag, pointerEvent, ExecuteEvents.initializePotentialDrag);
        }
        if (released)
        {
            // Pointer up comes before the click and is sent even when the pointer has moved off
            // the object.
            ExecuteEvents.Execute(pointerEvent.pointerPress, pointerEvent, ExecuteEvents.pointerUpHandler);
            var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(currentOverGo);
            // Both ends are compared by handler, not by the object hit: pressing a button's label
            // and releasing on its icon still clicks the button. A drop is considered only when
            // there was no click.
            if (pointerEvent.pointerPress is not null && pointerEvent.pointerPress == clickHandler && pointerEvent.eligibleForClick)
                ExecuteEvents.Execute(pointerEvent.pointerPress, pointerEvent, ExecuteEvents.pointerClickHandler);
            else if (pointerEvent.pointerDrag is not null && pointerEvent.dragging)
                ExecuteEvents.ExecuteHierarchy(currentOverGo, pointerEvent, ExecuteEvents.dropHandler);
            pointerEvent.eligibleForClick = false;
            // Saved before pointerPress is cleared, for the next press's click count.
            pointerEvent.lastPress = pointerEvent.pointerPress;
            pointerEvent.pointerPress = null;
            pointerEvent.rawPointerPress = null;
            // End drag follows the drop, so the drop target acts while pointerDrag and dragging
            // are still set.
            if (pointerEvent.pointerDrag is not null && pointerEvent.dragging)
                ExecuteEvents.Execute(pointerEvent.pointerDrag, pointerEvent, ExecuteEvents.endDragHandler);
            pointerEvent.dragging = false;
            pointerEvent.pointerDrag = null;
        }
    }

    protected void ProcessMove(PointerEventData pointerEvent)
    {
        // Null over empty space, which makes the call below exit everything hovered.
        var target = pointerEvent.pointerCurrentRaycast.scenoid;
        HandlePointerExitAndEnter(pointerEvent, target);
    }

    protected void ProcessDrag(PointerEventData pointerEvent)
    {
        // The drag target may have been destroyed since the press.
        if (pointerEvent.pointerDrag is null || !OstrikObject.IsAlive(pointerEvent.pointerDrag))
            return;
        if (!pointerEvent.IsPointerMoving() && !pointerEvent.dragging)
            return;
        // With a threshold of 10, a move of (6, 8) gives 36 + 64 = 100 and starts the drag; (6, 7)
        // gives 85 and does not.
        if (!pointerEvent.dragging && ShouldStartDrag(pointerEvent.pressPosition, pointerEvent.position, eventSystem!.pixelDragThreshold, pointerEvent.useDragThreshold))
        {
            // The begin handler runs before dragging is set; the first drag event can follow in
            // the same call.
            ExecuteEvents.Execute(pointerEvent.pointerDrag, pointerEvent, ExecuteEvents.beginDragHandler);
            pointerEvent.dragging = true;
            // A press that turned into a drag is no longer a click, even on an object that handles both.
            pointerEvent.eligibleForClick = false;
        }
        if (pointerEvent.dragging && pointerEvent.IsPointerMoving())
        {
            // A drag takes the press away from what was pressed: it will not click.
            if (pointerEvent.pointerPress != pointerEvent.pointerDrag)
            {
                // The pressed object gets its pointer up now, and clearing pointerPress keeps the
                // release from sending a second one.
                ExecuteEvents.Execute(pointerEvent.pointerPress, pointerEvent, ExecuteEvents.pointerUpHandler);
                pointerEvent.eligibleForClick = false;
                pointerEvent.pointerPress = null;
                pointerEvent.rawPointerPress = null;
            }
            ExecuteEvents.Execute(pointerEvent.pointerDrag, pointerEvent, ExecuteEvents.dragHandler);
        }
    }

    /// <summary>
    /// Compares squared lengths, which avoids a square root; a distance equal to the threshold
    /// counts.
    /// </summary>
    private static bool ShouldStartDrag(Vector2 pressPos, Vector2 currentPos, float threshold, bool useDragThreshold) =>
        !useDragThreshold || (pressPos - currentPos).sqrMagnitude >= threshold * threshold;

    protected void DeselectIfSelectionChanged(Scenoid? currentOverGo, BaseEventData pointerEvent)
    {
        // Pressing the selected object or a child that resolves to it keeps the selection. Empty
        // space resolves to null and clears it.
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(currentOverGo);
        if (eventSystem is not null && selectHandler != eventSystem.currentSelectedScenoid)
            eventSystem.SetSelectedScenoid(null, pointerEvent);
    }

    /// <summary>Ends every pointer (exit events, end of drags) when the module stops.</summary>
    protected void ClearPointers()
    {
        foreach (var d in m_PointerData.Values)
        {
            // A null target sends exit to all in hovered and empties it before the record is set
            // aside.
            HandlePointerExitAndEnter(d, null);
            _spare.Push(d);
        }
        m_PointerData.Clear();
    }

    /// <summary>
    /// The EventSystem calls this when it switches modules, when this module unregisters and when
    /// it is itself disabled.
    /// </summary>
    public override void DeactivateModule() => ClearPointers();
}
