/*
 * Holds an on/off state that clicks, submits and code can change, and shows it by fading a
 * graphic. Changes pass through Set, which lets an optional group overrule a switch-off, then
 * plays the effect and raises onValueChanged. The toggle is registered with its group only while
 * it is active and enabled, so OnEnable, OnDisable and the group setter have to keep that
 * registration in step.
 */
using System;
using Ostrik.Events;

namespace Ostrik.UI;

/// <summary>An on/off control; its <see cref="graphic"/> (the check mark) shows while on. In a group, turning one on turns the others off.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    public enum ToggleTransition
    {
        None = 0,
        Fade = 1,
    }

    [Serializable]
    public class ToggleEvent : OstrikEvent<bool>
    {
    }

    public ToggleTransition toggleTransition = ToggleTransition.Fade;
    public Graphic? graphic;

    [SerializeField]
    private ToggleGroup? m_Group;

    [SerializeField]
    private bool m_IsOn;

    public ToggleEvent onValueChanged = new();

    public ToggleGroup? group
    {
        get => m_Group;
        set
        {
            m_Group?.UnregisterToggle(this);
            m_Group = value;
            // An inactive toggle only stores the group; OnEnable registers it later.
            if (m_Group is not null && isActiveAndEnabled)
            {
                m_Group.RegisterToggle(this);
                if (m_IsOn)
                    m_Group.NotifyToggleOn(this);
            }
            PlayEffect(true);
        }
    }

    public bool isOn
    {
        get => m_IsOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool sendCallback)
    {
        if (m_IsOn == value)
            return;
        // Stored before the group is asked, so the group's checks run against the new state.
        m_IsOn = value;
        if (m_Group is not null && isActiveAndEnabled)
        {
            // Switching off the last active toggle is undone when the group does not allow it:
            // m_IsOn goes back to true.
            if (m_IsOn || (!m_Group.AnyTogglesOn() && !m_Group.allowSwitchOff))
            {
                m_IsOn = true;
                m_Group.NotifyToggleOn(this, sendCallback);
            }
        }
        PlayEffect(toggleTransition == ToggleTransition.None);
        // Passes the state after the group's decision, which can be true although false was
        // requested.
        if (sendCallback)
            onValueChanged.Invoke(m_IsOn);
    }

    private void PlayEffect(bool instant)
    {
        // Fades the alpha to 1 or 0 over 0.1 seconds, or at once if instant.
        graphic?.CrossFadeAlpha(m_IsOn ? 1f : 0f, instant ? 0f : 0.1f, true);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (m_Group is not null)
        {
            m_Group.RegisterToggle(this);
            // A toggle that starts out on announces itself to the group, with the callback flag
            // off because enabling is not a user's change.
            if (m_IsOn)
                m_Group.NotifyToggleOn(this, false);
        }
        PlayEffect(true);
    }

    protected override void OnDisable()
    {
        m_Group?.UnregisterToggle(this);
        base.OnDisable();
    }

    private void InternalToggle()
    {
        // Guards user input only; code that sets isOn can change a toggle that is not
        // interactable.
        if (!IsActive() || !IsInteractable())
            return;
        isOn = !isOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button == PointerInputButton.Left)
            InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();
}
