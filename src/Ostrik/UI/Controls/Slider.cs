/*
 * Keeps a number within two limits and shows it through the anchors of a fill and a handle. A
 * press or drag goes through UpdateDrag, which turns the pointer's position into a fraction, and
 * normalizedValue turns that into a value for Set. Set clamps and rounds, and does nothing further
 * if the result equals the stored value. For that reason code that changes the limits or enables
 * the control calls UpdateVisuals itself.
 */
using System;
using Ostrik.Events;

namespace Ostrik.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> shown by a fill rectangle and a handle;
/// pressing or dragging over it sets the value from the pointer's position.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    [Serializable]
    public class SliderEvent : OstrikEvent<float>
    {
    }

    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public SlideDirection direction = SlideDirection.LeftToRight;

    [SerializeField]
    private float m_MinValue;

    [SerializeField]
    private float m_MaxValue = 1f;

    [SerializeField]
    private bool m_WholeNumbers;

    [SerializeField]
    private float m_Value;

    public SliderEvent onValueChanged = new();

    public float minValue
    {
        get => m_MinValue;
        set
        {
            m_MinValue = value;
            // Fits the value to the new limit without raising onValueChanged.
            Set(m_Value, false);
            UpdateVisuals();
        }
    }

    public float maxValue
    {
        get => m_MaxValue;
        set
        {
            m_MaxValue = value;
            Set(m_Value, false);
            // Needed even if the value stays the same: at a value of 5, raising the maximum from
            // 10 to 20 moves the handle from 0.5 to 0.25.
            UpdateVisuals();
        }
    }

    public bool wholeNumbers
    {
        get => m_WholeNumbers;
        set
        {
            m_WholeNumbers = value;
            Set(m_Value, false);
            UpdateVisuals();
        }
    }

    public virtual float value
    {
        get => m_WholeNumbers ? MathF.Round(m_Value) : m_Value;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        // Limits that are practically equal leave no range to divide by, so the position is 0.
        get => Mathf.Approximately(m_MinValue, m_MaxValue) ? 0f : Mathf.InverseLerp(m_MinValue, m_MaxValue, value);
        // With limits 10 and 20, 0.25 becomes 12.5. The assignment goes through the value
        // property, so rounding and the change event apply.
        set => this.value = Mathf.Lerp(m_MinValue, m_MaxValue, value);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    private int Axis => direction.Axis();

    private bool Reversed => direction.Reversed();

    protected virtual void Set(float input, bool sendCallback)
    {
        // Sorting the limits keeps the clamp valid when minValue is above maxValue.
        var v = Mathf.Clamp(input, MathF.Min(m_MinValue, m_MaxValue), MathF.Max(m_MinValue, m_MaxValue));
        // MathF.Round takes halves to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        if (m_WholeNumbers)
            v = MathF.Round(v);
        if (m_Value == v)
            return;
        m_Value = v;
        UpdateVisuals();
        if (sendCallback)
            onValueChanged.Invoke(v);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // The serialized value may lie outside the limits; it is corrected here without an event.
        Set(m_Value, false);
        UpdateVisuals();
    }

    /// <summary>Places the fill and the handle for the current value.</summary>
    protected void UpdateVisuals()
    {
        var axis = Axis;
        var n = normalizedValue;
        if (fillRect is not null)
        {
            var aMin = Vector2.zero;
            var aMax = Vector2.one;
            // The fill grows from the end where the value starts: at n = 0.25 it covers 0 to 0.25,
            // or 0.75 to 1 when reversed.
            if (Reversed)
                aMin[axis] = 1f - n;
            else
                aMax[axis] = n;
            fillRect.anchorMin = aMin;
            fillRect.anchorMax = aMax;
        }
        if (handleRect is not null)
        {
            var aMin = Vector2.zero;
            var aMax = Vector2.one;
            // Both anchors meet at one point along the axis, so the handle's length comes from its
            // own sizeDelta and not from the value.
            aMin[axis] = aMax[axis] = Reversed ? 1f - n : n;
            handleRect.anchorMin = aMin;
            handleRect.anchorMax = aMax;
        }
    }

    private void UpdateDrag(PointerEventData eventData, Camera? cam)
    {
        // Anchors are relative to the parent, so measuring the pointer in the parent of the
        // handle, or else of the fill, puts the visuals right under it.
        var clickRect = (handleRect?.parent as RectTransform) ?? (fillRect?.parent as RectTransform) ?? (RectTransform)transform;
        if (clickRect.rect.size[Axis] <= 0f)
            return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(clickRect, eventData.position, cam, out var local))
            return;
        var r = clickRect.rect;
        // On a rectangle 200 long, a pointer 50 from its low edge gives 0.25. Positions beyond the
        // ends are clamped to 0 or 1.
        var t = Mathf.Clamp01((local[Axis] - r.position[Axis]) / r.size[Axis]);
        normalizedValue = Reversed ? 1f - t : t;
    }

    private bool MayDrag(PointerEventData eventData) => IsActive() && IsInteractable() && eventData.button == PointerInputButton.Left;

    public override void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!MayDrag(eventData))
            return;
        // The base selects the control and shows it pressed before the value changes and its
        // listeners run.
        base.OnPointerDown(eventData);
        UpdateDrag(eventData, eventData.pressEventCamera);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (MayDrag(eventData))
            UpdateDrag(eventData, eventData.pressEventCamera);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        eventData.useDragThreshold = false;
    }
}
