using System.Collections.Generic;

namespace Ostrik.UI;

/// <summary>
/// The state of one pointer (a finger, or a mouse button): where it is, what it pressed, what it is over,
/// whether a release would still click, and whether it drags.
/// </summary>
public class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem? eventSystem)
        : base(eventSystem)
    {
    }

    public int pointerId { get; set; }

    public Vector2 position { get; set; }

    public Vector2 delta { get; set; }

    public Vector2 pressPosition { get; set; }

    public Vector2 scrollDelta { get; set; }

    public PointerInputButton button { get; set; }

    /// <summary>The object under the pointer (as entered by enter/exit events).</summary>
    public Scenoid? pointerEnter { get; set; }

    /// <summary>The object that received the press (the down handler, or the click handler when none).</summary>
    public Scenoid? pointerPress { get; set; }

    /// <summary>The object hit at press time, whether or not it handles presses.</summary>
    public Scenoid? rawPointerPress { get; set; }

    public Scenoid? lastPress { get; set; }

    public Scenoid? pointerDrag { get; set; }

    public RaycastResult pointerCurrentRaycast { get; set; }

    public RaycastResult pointerPressRaycast { get; set; }

    /// <summary>Objects the pointer is inside, from the entered object up its parents.</summary>
    public List<Scenoid> hovered { get; } = new();

    /// <summary>True while a release would click the pressed object.</summary>
    public bool eligibleForClick { get; set; }

    public int clickCount { get; set; }

    public float clickTime { get; set; }

    public bool useDragThreshold { get; set; }

    public bool dragging { get; set; }

    public Camera? enterEventCamera => pointerCurrentRaycast.module?.eventCamera;

    public Camera? pressEventCamera => pointerPressRaycast.module?.eventCamera;

    public bool IsPointerMoving() => delta.sqrMagnitude > 0f;

    public bool IsScrolling() => scrollDelta.sqrMagnitude > 0f;

    public override string ToString() =>
        $"pointer {pointerId} at {position} press {pointerPress?.name ?? "-"} enter {pointerEnter?.name ?? "-"} eligible {eligibleForClick} dragging {dragging}";
}
