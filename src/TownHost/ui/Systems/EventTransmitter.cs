/*
 * Lets one object receive pointer input on behalf of another. SetTransmitTarget looks the target's
 * handlers up once and keeps them in five fields, which the pointer methods then read without
 * searching again. Until a target is set, or after the fields are cleared, pointer input raises
 * only this component's own events.
 */
using Ostrik;
using Ostrik.Events;
using Ostrik.UI;

namespace UIs;

/// <summary>Forwards the pointer events it receives to the handlers of another object, and raises its own events after.</summary>
public sealed class EventTransmitter : ScriptBehaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private IPointerClickHandler? _clickTarget;
    private IPointerDownHandler? _downTarget;
    private IPointerUpHandler? _upTarget;
    private IPointerEnterHandler? _enterTarget;
    private IPointerExitHandler? _exitTarget;

    public OstrikEvent onClick = new();
    public OstrikEvent onDown = new();
    public OstrikEvent onUp = new();
    public OstrikEvent onEnter = new();
    public OstrikEvent onExit = new();

    /// <summary>Takes the first handler of each kind on <paramref name="target"/> (a kind may be missing); null clears all five.</summary>
    public void SetTransmitTarget(Scenoid? target)
    {
        // A target that has already been destroyed is treated like null, so the previous target's
        // handlers are dropped too.
        if (!IsAlive(target))
        {
            ClearTargets();
            return;
        }
        // All five fields are overwritten, so switching from a target with a click handler to one
        // without leaves no click going to the old one.
        _clickTarget = target!.GetComponent<IPointerClickHandler>();
        _downTarget = target.GetComponent<IPointerDownHandler>();
        _upTarget = target.GetComponent<IPointerUpHandler>();
        _enterTarget = target.GetComponent<IPointerEnterHandler>();
        _exitTarget = target.GetComponent<IPointerExitHandler>();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        // The target gets the same event data object, while onClick carries none; if the target's
        // handler throws, onClick is not raised.
        _clickTarget?.OnPointerClick(eventData);
        onClick?.Invoke();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        _downTarget?.OnPointerDown(eventData);
        onDown?.Invoke();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        _upTarget?.OnPointerUp(eventData);
        onUp?.Invoke();
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        _enterTarget?.OnPointerEnter(eventData);
        onEnter?.Invoke();
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        _exitTarget?.OnPointerExit(eventData);
        onExit?.Invoke();
    }

    protected override void OnDestroy() => ClearTargets();

    private void ClearTargets()
    {
        _clickTarget = null;
        _downTarget = null;
        _upTarget = null;
        _enterTarget = null;
        _exitTarget = null;
    }
}
