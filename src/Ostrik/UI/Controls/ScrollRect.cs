/*
 * Moves a content rectangle behind a viewport and keeps two optional scroll bars in step with it.
 * Pointer drags and the wheel compute a new anchored position, correct it through CalculateOffset
 * and apply it through SetContentAnchoredPosition; LateUpdate does the same for spring-back and
 * inertia when no drag is running. Edge and normalized values are worked out in the viewport's
 * local space. Every applied move ends in UpdateBars, which sets the bars silently and then raises
 * onValueChanged. In the other direction, a bar moved by the user calls SetNormalized through the
 * listeners added in OnEnable.
 */
using System;
using Ostrik.Events;

namespace Ostrik.UI;

/// <summary>
/// Scrolls its <see cref="content"/> inside a <see cref="viewport"/> by dragging or the mouse wheel, with elastic
/// or clamped edges and inertia. Put a <see cref="RectMask2D"/> on the viewport to clip the content.
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ILayoutController
{
    public enum MovementType
    {
        Unrestricted = 0,
        Elastic = 1,
        Clamped = 2,
    }

    [Serializable]
    public class ScrollRectEvent : OstrikEvent<Vector2>
    {
    }

    public RectTransform? content;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>
    /// Smoothing time handed to SmoothDamp when elastic content springs back; a larger value makes
    /// the return slower.
    /// </summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>
    /// Share of the velocity left after one second of inertia: at 0.135, a speed of 1000 falls to
    /// 135 after a second.
    /// </summary>
    public float decelerationRate = 0.135f;
    public float scrollSensitivity = 1f;
    public RectTransform? viewport;
    public Scrollbar? horizontalScrollbar;
    public Scrollbar? verticalScrollbar;
    public ScrollRectEvent onValueChanged = new();

    /// <summary>
    /// Pointer position in the viewport's space at the start of the drag. With _contentStart it
    /// forms the fixed reference from which OnDrag computes each position.
    /// </summary>
    private Vector2 _pointerStartLocal;
    private Vector2 _contentStart;
    /// <summary>
    /// Speed of the anchored position in units per second, per axis. LateUpdate measures it during
    /// a drag and uses it up afterwards.
    /// </summary>
    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _prevPosition;
    private bool _hasPrev;
    private OskAction<float>? _onHorizontal;
    private OskAction<float>? _onVertical;

    public Vector2 velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public RectTransform viewRect => viewport ?? (RectTransform)transform;

    protected override void OnEnable()
    {
        UILayoutPass.RegisterController(this);
        // The delegates are created once and kept, because OnDisable must pass RemoveListener the
        // same instances that were added here.
        _onHorizontal ??= v => SetNormalized(0, v);
        _onVertical ??= v => SetNormalized(1, v);
        horizontalScrollbar?.onValueChanged.AddListener(_onHorizontal);
        verticalScrollbar?.onValueChanged.AddListener(_onVertical);
    }

    protected override void OnDisable()
    {
        UILayoutPass.UnregisterController(this);
        if (_onHorizontal is not null)
            horizontalScrollbar?.onValueChanged.RemoveListener(_onHorizontal);
        if (_onVertical is not null)
            verticalScrollbar?.onValueChanged.RemoveListener(_onVertical);
        // Ends any drag and inertia, so the content does not carry on moving when the component is
        // enabled again.
        _dragging = false;
        _velocity = Vector2.zero;
    }

    /// <summary>Content bounds in the viewport's space.</summary>
    private Bounds ContentBounds()
    {
        if (content is null)
            return default;
        var view = viewRect;
        var r = content.rect;
        // Takes points from the content's local space through world space into the viewport's
        // local space, so that they can be compared with viewRect.rect.
        var m = view.worldToLocalMatrix * content.localToWorldMatrix;
        var a = m.MultiplyPoint3x4(new Vector3(r.xMin, r.yMin));
        var b = m.MultiplyPoint3x4(new Vector3(r.xMax, r.yMax));
        // Starts as a point and grows to the opposite corner, which keeps min below max even if
        // the content is mirrored. Two corners describe the box only while the content is not
        // rotated against the viewport.
        var bounds = new Bounds(a, Vector3.zero);
        bounds.Encapsulate(b);
        return bounds;
    }

    private Bounds ViewBounds()
    {
        var r = viewRect.rect;
        return new Bounds(new Vector3(r.center.x, r.center.y), new Vector3(r.width, r.height));
    }

    /// <summary>How far the content must move to get back inside the view (zero when inside).</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.zero;
        if (movementType == MovementType.Unrestricted || content is null)
            return offset;
        var cb = ContentBounds();
        var vb = ViewBounds();
        // The delta lets callers test a position before applying it: they pass the planned move
        // and get back the correction to add to it.
        var min = (Vector2)cb.min + delta;
        var max = (Vector2)cb.max + delta;
        for (var axis = 0; axis < 2; axis++)
        {
            // A locked axis keeps a zero offset, so it is neither pulled back nor clamped.
            if (axis == 0 ? !horizontal : !vertical)
                continue;
            var vMin = vb.min[axis];
            var vMax = vb.max[axis];
            var size = max[axis] - min[axis];
            var viewSize = vMax - vMin;
            if (size <= viewSize)
            {
                // Content smaller than the view rests against the view's top (vertical) or left (horizontal).
                offset[axis] = axis == 1 ? vMax - max[axis] : vMin - min[axis];
            }
            else if (min[axis] > vMin)
            {
                // A gap has opened at the low edge. With a view of 0..100 and content at -20..180,
                // a delta of 30 gives a min of 10 and an offset of -10, which closes the gap.
                offset[axis] = vMin - min[axis];
            }
            else if (max[axis] < vMax)
            {
                offset[axis] = vMax - max[axis];
            }
        }
        return offset;
    }

    /// <summary>0 at the left or bottom end, 1 at the right or top end.</summary>
    public Vector2 normalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set
        {
            SetNormalized(0, value.x);
            SetNormalized(1, value.y);
        }
    }

    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    private float GetNormalized(int axis)
    {
        var cb = ContentBounds();
        var vb = ViewBounds();
        // Length of content that does not fit in the view, which is the whole scroll range of this
        // axis.
        var hidden = cb.size[axis] - vb.size[axis];
        // Without a scroll range the division below has no meaning, so the result is just one end
        // or the other, depending on which side of the view's low edge the content starts.
        if (hidden <= 0f)
            return cb.min[axis] > vb.min[axis] ? 1f : 0f;
        // With a view of 0..100 and content at -25..175, hidden is 100 and the result is 0.25. The
        // result is not clamped: content pulled past an edge gives a value below 0 or above 1.
        return (vb.min[axis] - cb.min[axis]) / hidden;
    }

    private void SetNormalized(int axis, float value)
    {
        if (content is null)
            return;
        var cb = ContentBounds();
        var vb = ViewBounds();
        var hidden = cb.size[axis] - vb.size[axis];
        // Inverse of GetNormalized: for a view of 0..100 and content 200 long, a value of 0.25
        // asks for a content min of -25.
        var wantedMin = vb.min[axis] - value * hidden;
        var delta = wantedMin - cb.min[axis];
        // Moves too small to see are dropped, and with them the velocity reset, the bar update and
        // the change event.
        if (MathF.Abs(delta) < 0.01f)
            return;
        var ap = content.anchoredPosition;
        // The delta is measured in the viewport's space but added to the anchored position, which
        // relies on the content's parent having the same scale and orientation as the viewport.
        ap[axis] += delta;
        content.anchoredPosition = ap;
        // Stops inertia on this axis, which would otherwise carry the content away from the
        // position just set.
        _velocity[axis] = 0f;
        UpdateBars();
    }

    private void SetContentAnchoredPosition(Vector2 position)
    {
        if (content is null)
            return;
        // A locked axis keeps its present coordinate, whatever the caller computed for it.
        if (!horizontal)
            position.x = content.anchoredPosition.x;
        if (!vertical)
            position.y = content.anchoredPosition.y;
        // Applies and reports real changes only, so LateUpdate does not raise onValueChanged for a
        // position that stays the same.
        if (position != content.anchoredPosition)
        {
            content.anchoredPosition = position;
            UpdateBars();
        }
    }

    private void UpdateBars()
    {
        var cb = ContentBounds();
        var vb = ViewBounds();
        if (horizontalScrollbar is not null)
        {
            // The handle shows the visible share of the content: a view of 100 over content of 200
            // gives 0.5. Content without width gives a full-length handle and avoids dividing by
            // zero.
            horizontalScrollbar.size = cb.size.x > 0f ? Mathf.Clamp01(vb.size.x / cb.size.x) : 1f;
            // Set without notifying; otherwise the bar's listener would call SetNormalized and
            // feed the change back into this scroll view.
            horizontalScrollbar.SetValueWithoutNotify(GetNormalized(0));
        }
        if (verticalScrollbar is not null)
        {
            verticalScrollbar.size = cb.size.y > 0f ? Mathf.Clamp01(vb.size.y / cb.size.y) : 1f;
            verticalScrollbar.SetValueWithoutNotify(GetNormalized(1));
        }
        onValueChanged.Invoke(normalizedPosition);
    }

    /// <summary>
    /// Runs before a drag is recognised, so a press is enough to stop content that is still
    /// gliding.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.zero;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button != PointerInputButton.Left || !IsActive() || content is null)
            return;
        _pointerStartLocal = Vector2.zero;
        // Measured against the viewport, which stays put while the content moves under the
        // pointer.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out _pointerStartLocal);
        _contentStart = content.anchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!_dragging || content is null || eventData.button != PointerInputButton.Left || !IsActive())
            return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out var local))
            return;
        // Computed from the start of the drag instead of the last frame, so the edge correction
        // and resistance below do not add up from one event to the next.
        var position = _contentStart + (local - _pointerStartLocal);
        var offset = CalculateOffset(position - content.anchoredPosition);
        // Puts the position exactly on the edge if it went past it. Clamped movement stops there;
        // elastic movement gives part of the overshoot back below.
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            // Past the edge the content follows the finger with growing resistance.
            var vb = ViewBounds();
            if (offset.x != 0f)
                position.x -= RubberDelta(offset.x, vb.size.x);
            if (offset.y != 0f)
                position.y -= RubberDelta(offset.y, vb.size.y);
        }
        SetContentAnchoredPosition(position);
    }

    /// <summary>
    /// Turns an overshoot into a smaller one that approaches viewSize but does not reach it. With a
    /// view of 100, an overshoot of 100 gives (1 - 1/1.55) * 100, about 35.5. The sign follows the
    /// offset, which points back inside, so the caller subtracts the result to move outwards.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * 0.55f / Math.Max(viewSize, 1f) + 1f)) * viewSize * MathF.Sign(overStretching);

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        // The velocity is left as it is, so LateUpdate can carry on the movement as inertia.
        if (eventData.button == PointerInputButton.Left)
            _dragging = false;
    }

    public virtual void OnScroll(PointerEventData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!IsActive() || content is null)
            return;
        var delta = data.scrollDelta;
        // The wheel scrolls vertically; with only horizontal scrolling it scrolls sideways.
        delta.y *= -1f;
        if (vertical && !horizontal)
        {
            // With one scroll axis, the stronger of the two wheel components drives it, so a
            // sideways wheel also scrolls a vertical list.
            if (MathF.Abs(delta.x) > MathF.Abs(delta.y))
                delta.y = delta.x;
            delta.x = 0;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.y) > MathF.Abs(delta.x))
                delta.x = delta.y;
            delta.y = 0;
        }
        // One wheel unit moves the content by 20 units at a sensitivity of 1. Elastic content may
        // pass the edge here and is pulled back by LateUpdate.
        var position = content.anchoredPosition + delta * (scrollSensitivity * 20f);
        if (movementType == MovementType.Clamped)
            position += CalculateOffset(position - content.anchoredPosition);
        SetContentAnchoredPosition(position);
    }

    protected override void LateUpdate()
    {
        if (content is null)
            return;
        // Unscaled time keeps scrolling alive when the game's time scale is zero.
        var dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.zero);
        if (!_dragging && (offset != Vector2.zero || _velocity != Vector2.zero))
        {
            var position = content.anchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                // Spring-back comes before inertia and also works with inertia off. The current
                // velocity is passed in, so a fling past the edge slows down smoothly before it
                // returns.
                if (movementType == MovementType.Elastic && offset[axis] != 0f)
                {
                    var speed = _velocity[axis];
                    var target = position[axis] + offset[axis];
                    position[axis] = Mathf.SmoothDamp(position[axis], target, ref speed, elasticity, float.PositiveInfinity, dt);
                    if (MathF.Abs(speed) < 1f)
                        speed = 0f;
                    _velocity[axis] = speed;
                }
                else if (inertia)
                {
                    // Raising the rate to the power of dt makes the slowdown independent of the
                    // frame rate. Speeds below 1 are cut to zero, since the decay alone would only
                    // approach it.
                    _velocity[axis] *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(_velocity[axis]) < 1f)
                        _velocity[axis] = 0f;
                    position[axis] += _velocity[axis] * dt;
                }
                else
                {
                    _velocity[axis] = 0f;
                }
            }
            if (movementType == MovementType.Clamped)
                position += CalculateOffset(position - content.anchoredPosition);
            SetContentAnchoredPosition(position);
        }
        // Needs a previous position to compare with and a dt above zero to divide by.
        if (_dragging && inertia && dt > 0f && _hasPrev)
        {
            var newVelocity = (content.anchoredPosition - _prevPosition) / dt;
            // Blends towards the newest speed instead of taking it over, about 16% per frame at a
            // dt of 0.016, so one uneven frame does not decide the fling.
            _velocity = Vector2.Lerp(_velocity, newVelocity, dt * 10f);
        }
        // Recorded outside drags too, so the first frame of a drag is measured against the frame
        // just before it.
        _prevPosition = content.anchoredPosition;
        _hasPrev = true;
    }

    public virtual void SetLayoutHorizontal()
    {
    }

    public virtual void SetLayoutVertical()
    {
    }

    public void StopMovement() => _velocity = Vector2.zero;
}
