using System.Collections.Generic;

namespace Ostrik.UI;

/// <summary>Data handed to event handlers; a handler may mark it used.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem)
    {
        this.eventSystem = eventSystem;
    }

    public EventSystem? eventSystem { get; }

    public bool used { get; private set; }

    public void Use() => used = true;

    public void Reset() => used = false;

    public BaseInputModule? currentInputModule => eventSystem?.currentInputModule;

    public Scenoid? selectedObject
    {
        get => eventSystem?.currentSelectedScenoid;
        set => eventSystem?.SetSelectedScenoid(value, this);
    }
}

/// <summary>What a raycaster found under a screen point.</summary>
public struct RaycastResult
{
    public Scenoid? scenoid;
    public BaseRaycaster? module;

    /// <summary>Distance from the event camera (0 for overlay canvases).</summary>
    public float distance;

    /// <summary>Order in which the raycaster found it.</summary>
    public float index;

    /// <summary>Draw depth within its canvas; higher draws later (on top).</summary>
    public int depth;

    public int sortingLayer;
    public int sortingOrder;
    public Vector3 worldPosition;
    public Vector3 worldNormal;
    public Vector2 screenPosition;

    public readonly bool isValid => module is not null && scenoid is not null;

    public void Clear() => this = default;

    public override readonly string ToString() => scenoid is null ? "(none)" : $"{scenoid.name} depth {depth} order {sortingOrder}";
}

public enum PointerInputButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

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
