/*
 * Tracks whether the pointer is inside, whether it is down and whether the control is selected,
 * and turns these flags into one visual state. Event handlers update a flag and call
 * EvaluateAndTransitionToSelectionState, while property setters go through OnSetProperty; both end
 * in DoStateTransition, which applies the tint, sprite or scale. Enabled controls are also kept in
 * a static list. Subclasses that override OnEnable or OnDisable must call the base, or the list
 * and the state flags go stale.
 */
using System;
using System.Collections.Generic;

namespace Ostrik.UI;

/// <summary>
/// Base of controls that react to the pointer: states normal, highlighted (pointer over), pressed, selected and
/// disabled (not interactable), shown by a colour tint of the target graphic, a sprite swap or a scale.
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition
    {
        None = 0,
        ColorTint = 1,
        SpriteSwap = 2,
        Animation = 3,
        Scale = 4,
    }

    protected enum SelectionState
    {
        Normal = 0,
        Highlighted = 1,
        Pressed = 2,
        Selected = 3,
        Disabled = 4,
    }

    /// <summary>
    /// Holds the enabled controls in the order they were enabled: OnEnable adds and OnDisable
    /// removes.
    /// </summary>
    private static readonly List<Selectable> s_all = new();

    [SerializeField]
    private Transition m_Transition = Transition.ColorTint;

    [SerializeField]
    private ColorBlock m_Colors = ColorBlock.defaultColorBlock;

    [SerializeField]
    private ScaleBlock m_Scales = ScaleBlock.defaultScaleBlock;

    [SerializeField]
    private SpriteState m_SpriteState;

    [SerializeField]
    private bool m_Interactable = true;

    [SerializeField]
    private Graphic? m_TargetGraphic;

    private bool _groupsAllowInteraction = true;

    static Selectable()
    {
        // The list is static and would outlive the controls of a finished run, so it is emptied
        // when the player resets.
        Player.Resetting += static () => s_all.Clear();
    }

    /// <summary>
    /// A live view, not a snapshot: enabling or disabling a control while enumerating it changes
    /// the list and makes the enumerator throw.
    /// </summary>
    public static IReadOnlyList<Selectable> allSelectablesArray => s_all;

    public static int allSelectableCount => s_all.Count;

    public Transition transition
    {
        get => m_Transition;
        set
        {
            m_Transition = value;
            OnSetProperty();
        }
    }

    public ColorBlock colors
    {
        get => m_Colors;
        set
        {
            m_Colors = value;
            OnSetProperty();
        }
    }

    public ScaleBlock scales
    {
        get => m_Scales;
        set
        {
            m_Scales = value;
            OnSetProperty();
        }
    }

    public SpriteState spriteState
    {
        get => m_SpriteState;
        set
        {
            m_SpriteState = value;
            OnSetProperty();
        }
    }

    public Graphic? targetGraphic
    {
        get => m_TargetGraphic;
        set
        {
            m_TargetGraphic = value;
            OnSetProperty();
        }
    }

    /// <summary>
    /// The target graphic seen as an Image: null if it is another kind of graphic. Setting it goes
    /// through targetGraphic, so the new image takes on the current state.
    /// </summary>
    public Image? image
    {
        get => m_TargetGraphic as Image;
        set => targetGraphic = value;
    }

    /// <summary>False disables the control: it shows the disabled state and ignores presses and clicks.</summary>
    public bool interactable
    {
        get => m_Interactable;
        set
        {
            if (m_Interactable == value)
                return;
            m_Interactable = value;
            // A disabled control must not stay the event system's selection, so it gives the
            // selection up before the new state is shown.
            if (!m_Interactable && EventSystem.current is { } es && es.currentSelectedScenoid == scenoid)
                es.SetSelectedScenoid(null);
            // Uses OnSetProperty because EvaluateAndTransitionToSelectionState skips controls that
            // are not interactable, and the disabled look would not appear.
            OnSetProperty();
        }
    }

    protected bool isPointerInside { get; set; }

    protected bool isPointerDown { get; set; }

    protected bool hasSelection { get; set; }

    /// <summary>
    /// Gates presses, selection by pointer and the disabled state; subclasses check it before they
    /// react to input.
    /// </summary>
    public virtual bool IsInteractable() => _groupsAllowInteraction && m_Interactable;

    protected SelectionState currentSelectionState
    {
        get
        {
            // The order of the checks is the priority of the states. A control that is both
            // selected and under the pointer shows Selected, and pressing it shows Pressed until
            // release.
            if (!IsInteractable())
                return SelectionState.Disabled;
            if (isPointerDown)
                return SelectionState.Pressed;
            if (hasSelection)
                return SelectionState.Selected;
            if (isPointerInside)
                return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected override void Awake()
    {
        // Falls back to a graphic on the same object only if none was assigned.
        m_TargetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        s_all.Add(this);
        // The selection may have been given to this object while the control was disabled, in
        // which case the flag has to be caught up here.
        if (EventSystem.current is { } es && es.currentSelectedScenoid == scenoid)
            hasSelection = true;
        // A press from before the control was enabled no longer counts, so it cannot start out
        // looking pressed.
        isPointerDown = false;
        // Instant, so the control appears in its state instead of fading into it.
        DoStateTransition(currentSelectionState, true);
    }

    protected override void OnDisable()
    {
        s_all.Remove(this);
        // Clears flags and look together, since the exit, release or deselect events may not
        // arrive while the control is disabled.
        InstantClearState();
    }

    protected virtual void InstantClearState()
    {
        isPointerInside = false;
        isPointerDown = false;
        hasSelection = false;
        // Sets the neutral look directly, because DoStateTransition does nothing for a control
        // that is not active and enabled. The tint goes to white here, not to normalColor.
        switch (m_Transition)
        {
            case Transition.ColorTint:
                StartColorTween(Color.white, true);
                break;
            case Transition.SpriteSwap:
                DoSpriteSwap(null);
                break;
            case Transition.Scale:
                transform.localScale = m_Scales.normalScale;
                break;
        }
    }

    private void OnSetProperty()
    {
        // While the control is inactive a new setting is only stored; OnEnable shows it later.
        if (isActiveAndEnabled)
            DoStateTransition(currentSelectionState, false);
    }

    /// <summary>
    /// Shows the state the pointer and selection now give. A control that is not interactable keeps showing
    /// disabled: pointer events do not restart its transition (its state shows again once it is interactable).
    /// </summary>
    protected void EvaluateAndTransitionToSelectionState()
    {
        if (IsActive() && IsInteractable())
            DoStateTransition(currentSelectionState, false);
    }

    /// <summary>Shows a state; subclasses may add their own effect after calling the base.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (!isActiveAndEnabled)
            return;
        switch (m_Transition)
        {
            case Transition.ColorTint:
                var c = state switch
                {
                    SelectionState.Highlighted => m_Colors.highlightedColor,
                    SelectionState.Pressed => m_Colors.pressedColor,
                    SelectionState.Selected => m_Colors.selectedColor,
                    SelectionState.Disabled => m_Colors.disabledColor,
                    _ => m_Colors.normalColor,
                };
                // The multiplier scales the chosen colour before the fade, so it affects every
                // state alike.
                StartColorTween(c * m_Colors.colorMultiplier, instant);
                break;
            case Transition.SpriteSwap:
                // Normal has no sprite of its own: null removes the override, and the image shows
                // its regular sprite again.
                DoSpriteSwap(state switch
                {
                    SelectionState.Highlighted => m_SpriteState.highlightedSprite,
                    SelectionState.Pressed => m_SpriteState.pressedSprite,
                    SelectionState.Selected => m_SpriteState.selectedSprite,
                    SelectionState.Disabled => m_SpriteState.disabledSprite,
                    _ => null,
                });
                break;
            case Transition.Scale:
                transform.localScale = state switch
                {
                    SelectionState.Highlighted => m_Scales.highlightedScale,
                    SelectionState.Pressed => m_Scales.pressedScale,
                    SelectionState.Selected => m_Scales.selectedScale,
                    SelectionState.Disabled => m_Scales.disabledScale,
                    _ => m_Scales.normalScale,
                };
                break;
        }
    }

    private void StartColorTween(Color target, bool instant)
    {
        // A duration of zero applies the colour at once; otherwise the colour block's fadeDuration
        // sets the length of the fade.
        m_TargetGraphic?.CrossFadeColor(target, instant ? 0f : m_Colors.fadeDuration, true, true);
    }

    private void DoSpriteSwap(Sprite? sprite)
    {
        // Has an effect only if the target graphic is an Image.
        if (image is { } img)
            img.overrideSprite = sprite;
    }

    public virtual void Select()
    {
        // Skipped while the event system is in the middle of a selection change, so a call from a
        // select or deselect handler does not start a nested one.
        if (EventSystem.current is { } es && !es.alreadySelecting)
            es.SetSelectedScenoid(scenoid);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button != PointerInputButton.Left)
            return;
        // The selection comes first, so the pressed state set below is the last one applied and
        // stays visible.
        if (IsInteractable() && EventSystem.current is { } es)
            es.SetSelectedScenoid(scenoid, eventData);
        // Recorded even for a control that is not interactable: if it becomes interactable while
        // the button is held, it shows Pressed.
        isPointerDown = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button != PointerInputButton.Left)
            return;
        isPointerDown = false;
        // A press also selects the control, so after release it normally shows Selected, not
        // Highlighted.
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        isPointerInside = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        isPointerInside = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        hasSelection = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        hasSelection = false;
        EvaluateAndTransitionToSelectionState();
    }
}
