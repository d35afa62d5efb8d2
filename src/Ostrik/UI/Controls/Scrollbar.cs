/*
 * Turns a value from 0 to 1 and a relative size into the anchors of a handle inside its parent,
 * and turns drags on the track back into a value. Changes to the value pass through Set, which
 * clamps, redraws and, if asked, raises onValueChanged. The raw value is stored while the value
 * getter rounds it to steps, so drawing and change detection work with the stepped value.
 */
using System;
using Ostrik.Events;

namespace Ostrik.UI;

/// <summary>A bar with a handle of relative <see cref="size"/> that slides to <see cref="value"/> (0..1); scroll views drive it.</summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    [Serializable]
    public class ScrollEvent : OstrikEvent<float>
    {
    }

    public RectTransform? handleRect;
    public SlideDirection direction = SlideDirection.LeftToRight;

    [SerializeField]
    private float m_Value;

    [SerializeField]
    private float m_Size = 0.2f;

    [SerializeField]
    private int m_NumberOfSteps;

    public ScrollEvent onValueChanged = new();

    /// <summary>
    /// Distance from the handle's centre to the point where it was grabbed, in local units; zero if
    /// the press missed the handle.
    /// </summary>
    private Vector2 _offset;

    public float value
    {
        get
        {
            var v = m_Value;
            // N steps leave N - 1 intervals: with 5 steps, 0.3 becomes round(1.2) / 4 = 0.25. With
            // 0 or 1 steps the value is continuous.
            if (m_NumberOfSteps > 1)
                v = MathF.Round(v * (m_NumberOfSteps - 1)) / (m_NumberOfSteps - 1);
            return v;
        }
        set => Set(value, true);
    }

    public float size
    {
        get => m_Size;
        set
        {
            m_Size = Mathf.Clamp01(value);
            UpdateVisuals();
        }
    }

    public int numberOfSteps
    {
        get => m_NumberOfSteps;
        set
        {
            m_NumberOfSteps = value;
            Set(m_Value, true);
        }
    }

    /// <summary>
    /// For owners that mirror their own state into the bar, such as ScrollRect, and must not be
    /// called back for it.
    /// </summary>
    public void SetValueWithoutNotify(float input) => Set(input, false);

    private int Axis => direction.Axis();

    private bool Reversed => direction.Reversed();

    private void Set(float input, bool sendCallback)
    {
        // Reads the stepped value before and after the change, so a drag that stays within one
        // step raises no event.
        var old = value;
        m_Value = Mathf.Clamp01(input);
        UpdateVisuals();
        if (sendCallback && old != value)
            onValueChanged.Invoke(value);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        if (handleRect is null)
            return;
        var axis = Axis;
        // The handle travels only over the part of the track it does not cover. A value of 0.25
        // with a size of 0.2 gives a movement of 0.2 and anchors from 0.2 to 0.4, or from 0.6 to
        // 0.8 when reversed.
        var movement = value * (1f - m_Size);
        var aMin = Vector2.zero;
        var aMax = Vector2.one;
        if (Reversed)
        {
            aMin[axis] = 1f - movement - m_Size;
            aMax[axis] = 1f - movement;
        }
        else
        {
            aMin[axis] = movement;
            aMax[axis] = movement + m_Size;
        }
        handleRect.anchorMin = aMin;
        handleRect.anchorMax = aMax;
    }

    private RectTransform? Track => handleRect?.parent as RectTransform;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        _offset = Vector2.zero;
        // Remembering the grab point keeps the handle from jumping when the drag starts. After a
        // press beside the handle, the offset stays zero and the handle centres on the pointer.
        if (handleRect is not null && RectTransformUtility.RectangleContainsScreenPoint(handleRect, eventData.pressPosition, eventData.enterEventCamera)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(handleRect, eventData.pressPosition, eventData.pressEventCamera, out var local))
            _offset = local - handleRect.rect.center;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!IsActive() || !IsInteractable() || Track is not { } track || handleRect is null)
            return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(track, eventData.position, eventData.pressEventCamera, out var local))
            return;
        var axis = Axis;
        var r = track.rect;
        // Low corner of the handle's anchored area, measured from the track's low corner. The
        // rectangle's size minus sizeDelta is the part that comes from the anchors, so padding
        // added by sizeDelta does not shift the value.
        var handleCorner = local - _offset - r.position - (handleRect.rect.size - handleRect.sizeDelta) * 0.5f;
        var remaining = r.size[axis] * (1f - m_Size);
        // A handle that fills the track has nowhere to go, and the division below would be by
        // zero.
        if (remaining <= 0f)
            return;
        // On a track of 200 with a size of 0.2, remaining is 160; a pointer at 100 puts the corner
        // at 80, so t is 0.5.
        var t = Mathf.Clamp01(handleCorner[axis] / remaining);
        Set(Reversed ? 1f - t : t, true);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        // Lets the drag begin at once, without the pointer first having to travel the threshold
        // distance.
        eventData.useDragThreshold = false;
    }
}
