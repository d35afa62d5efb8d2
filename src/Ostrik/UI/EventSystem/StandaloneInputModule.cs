namespace Ostrik.UI;

/// <summary>
/// The default input module: touches when there are any (each finger its own pointer, ids as finger ids),
/// otherwise the mouse (hover, left-button presses and the wheel as scroll events).
/// </summary>
public class StandaloneInputModule : PointerInputModule
{
    private Vector2 _lastMousePosition;
    private bool _mouseSeen;

    /// <summary>Treat the mouse as a pointer even while touches arrive (off: touches win).</summary>
    public bool forceModuleActive;

    public override void Process()
    {
        var touched = ProcessTouchEvents();
        if (!touched)
            ProcessMouseEvent();
    }

    private bool ProcessTouchEvents()
    {
        var count = Input.touchCount;
        for (var i = 0; i < count; i++)
        {
            var touch = Input.GetTouch(i);
            if (touch.type == TouchType.Indirect)
                continue;
            var pointer = GetTouchPointerEventData(touch, out var pressed, out var released);
            ProcessPress(pointer, pressed, released);
            if (!released)
            {
                ProcessMove(pointer);
                ProcessDrag(pointer);
            }
            else
            {
                // The finger is gone: it leaves whatever it was over.
                HandlePointerExitAndEnter(pointer, null);
                RemovePointerData(pointer);
            }
        }
        return count > 0;
    }

    private void ProcessMouseEvent()
    {
        if (!Input.mousePresent)
            return;
        GetPointerData(kMouseLeftId, out var left, true);
        left.Reset();
        var pos = (Vector2)Input.mousePosition;
        left.delta = _mouseSeen ? pos - _lastMousePosition : Vector2.zero;
        left.position = pos;
        left.scrollDelta = Input.mouseScrollDelta;
        left.button = PointerInputButton.Left;
        _lastMousePosition = pos;
        _mouseSeen = true;
        eventSystem!.RaycastAll(left, m_RaycastResultCache);
        left.pointerCurrentRaycast = FindFirstRaycast(m_RaycastResultCache);
        m_RaycastResultCache.Clear();
        var pressed = Input.GetMouseButtonDown(0);
        var released = Input.GetMouseButtonUp(0);
        ProcessPress(left, pressed, released);
        ProcessMove(left);
        ProcessDrag(left);
        if (left.IsScrolling())
        {
            var scrollHandler = ExecuteEvents.GetEventHandler<IScrollHandler>(left.pointerCurrentRaycast.scenoid);
            ExecuteEvents.ExecuteHierarchy(scrollHandler, left, ExecuteEvents.scrollHandler);
        }
    }
}
