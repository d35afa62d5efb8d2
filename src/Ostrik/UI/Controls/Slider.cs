using System;
using Ostrik.Events;

namespace Ostrik.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> shown by a fill rectangle and a handle;
/// pressing or dragging over it sets the value from the pointer's position.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction
    {
        LeftToRight = 0,
        RightToLeft = 1,
        BottomToTop = 2,
        TopToBottom = 3,
    }

    [Serializable]
    public class SliderEvent : OstrikEvent<float>
    {
    }

    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public Direction direction = Direction.LeftToRight;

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
        get => Mathf.Approximately(m_MinValue, m_MaxValue) ? 0f : Mathf.InverseLerp(m_MinValue, m_MaxValue, value);
        set => this.value = Mathf.Lerp(m_MinValue, m_MaxValue, value);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    private int Axis => direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    private bool Reversed => direction is Direction.RightToLeft or Direction.TopToBottom;

    protected virtual void Set(float input, bool sendCallback)
    {
        var v = Mathf.Clamp(input, MathF.Min(m_MinValue, m_MaxValue), MathF.Max(m_MinValue, m_MaxValue));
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
            aMin[axis] = aMax[axis] = Reversed ? 1f - n : n;
            handleRect.anchorMin = aMin;
            handleRect.anchorMax = aMax;
        }
    }

    private void UpdateDrag(PointerEventData eventData, Camera? cam)
    {
        var clickRect = (handleRect?.parent as RectTransform) ?? (fillRect?.parent as RectTransform) ?? (RectTransform)transform;
        if (clickRect.rect.size[Axis] <= 0f)
            return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(clickRect, eventData.position, cam, out var local))
            return;
        var r = clickRect.rect;
        var t = Mathf.Clamp01((local[Axis] - r.position[Axis]) / r.size[Axis]);
        normalizedValue = Reversed ? 1f - t : t;
    }

    private bool MayDrag(PointerEventData eventData) => IsActive() && IsInteractable() && eventData.button == PointerInputButton.Left;

    public override void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!MayDrag(eventData))
            return;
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

/// <summary>A bar with a handle of relative <see cref="size"/> that slides to <see cref="value"/> (0..1); scroll views drive it.</summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction
    {
        LeftToRight = 0,
        RightToLeft = 1,
        BottomToTop = 2,
        TopToBottom = 3,
    }

    [Serializable]
    public class ScrollEvent : OstrikEvent<float>
    {
    }

    public RectTransform? handleRect;
    public Direction direction = Direction.LeftToRight;

    [SerializeField]
    private float m_Value;

    [SerializeField]
    private float m_Size = 0.2f;

    [SerializeField]
    private int m_NumberOfSteps;

    public ScrollEvent onValueChanged = new();

    private Vector2 _offset;

    public float value
    {
        get
        {
            var v = m_Value;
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

    public void SetValueWithoutNotify(float input) => Set(input, false);

    private int Axis => direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    private bool Reversed => direction is Direction.RightToLeft or Direction.TopToBottom;

    private void Set(float input, bool sendCallback)
    {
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
        var handleCorner = local - _offset - r.position - (handleRect.rect.size - handleRect.sizeDelta) * 0.5f;
        var remaining = r.size[axis] * (1f - m_Size);
        if (remaining <= 0f)
            return;
        var t = Mathf.Clamp01(handleCorner[axis] / remaining);
        Set(Reversed ? 1f - t : t, true);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        eventData.useDragThreshold = false;
    }
}
