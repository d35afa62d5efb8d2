using System;
using System.Buffers;

namespace Ostrik;

/// <summary>
/// The transform of a UI element: a rectangle placed by anchors (fractions of the parent's rectangle), a pivot,
/// an anchored position and a size delta. The local position is the pivot's place in the parent; the anchored
/// position is that place measured from the anchor reference point, so it stays put when the parent resizes.
/// </summary>
public class RectTransform : Transform
{
    // Layout changes anywhere bump this; cached rectangles older than it are computed again.
    private static int s_layoutEpoch = 1;

    [SerializeField]
    private Vector2 _anchorMin = new(0.5f, 0.5f);

    [SerializeField]
    private Vector2 _anchorMax = new(0.5f, 0.5f);

    [SerializeField]
    private Vector2 _sizeDelta = new(100f, 100f);

    [SerializeField]
    private Vector2 _pivot = new(0.5f, 0.5f);

    private Rect _cachedRect;
    private int _cachedEpoch;

    public enum Edge
    {
        Left = 0,
        Right = 1,
        Top = 2,
        Bottom = 3,
    }

    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    /// <summary>Bumped by every change of anchors, pivot, size or parent of any rectangle.</summary>
    public static int layoutEpoch => s_layoutEpoch;

    public Vector2 anchorMin
    {
        get => _anchorMin;
        set => ChangeLayout(value, _anchorMax, _pivot, _sizeDelta);
    }

    public Vector2 anchorMax
    {
        get => _anchorMax;
        set => ChangeLayout(_anchorMin, value, _pivot, _sizeDelta);
    }

    public Vector2 pivot
    {
        get => _pivot;
        set => ChangeLayout(_anchorMin, _anchorMax, value, _sizeDelta);
    }

    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set => ChangeLayout(_anchorMin, _anchorMax, _pivot, value);
    }

    /// <summary>The pivot's position relative to the anchor reference point.</summary>
    public Vector2 anchoredPosition
    {
        get
        {
            var p = localPosition;
            var r = AnchorReference();
            return new Vector2(p.x - r.x, p.y - r.y);
        }
        set
        {
            var r = AnchorReference();
            var p = localPosition;
            localPosition = new Vector3(value.x + r.x, value.y + r.y, p.z);
        }
    }

    public Vector3 anchoredPosition3D
    {
        get
        {
            var a = anchoredPosition;
            return new Vector3(a.x, a.y, localPosition.z);
        }
        set
        {
            var r = AnchorReference();
            localPosition = new Vector3(value.x + r.x, value.y + r.y, value.z);
        }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - Vector2.Scale(_sizeDelta, _pivot);
        set
        {
            var offset = value - offsetMin;
            var ap = anchoredPosition;
            ChangeLayout(_anchorMin, _anchorMax, _pivot, _sizeDelta - offset);
            anchoredPosition = ap + Vector2.Scale(offset, Vector2.one - _pivot);
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + Vector2.Scale(_sizeDelta, Vector2.one - _pivot);
        set
        {
            var offset = value - offsetMax;
            var ap = anchoredPosition;
            ChangeLayout(_anchorMin, _anchorMax, _pivot, _sizeDelta + offset);
            anchoredPosition = ap + Vector2.Scale(offset, _pivot);
        }
    }

    /// <summary>The rectangle in this transform's own space (its pivot at the origin).</summary>
    public Rect rect
    {
        get
        {
            if (_cachedEpoch == s_layoutEpoch)
                return _cachedRect;
            var size = ParentSize() * (_anchorMax - _anchorMin) + _sizeDelta;
            _cachedRect = new Rect(-_pivot.x * size.x, -_pivot.y * size.y, size.x, size.y);
            _cachedEpoch = s_layoutEpoch;
            return _cachedRect;
        }
    }

    private Vector2 ParentSize() => _parent is RectTransform p ? p.rect.size : Vector2.zero;

    /// <summary>Where the pivot sits in the parent when the anchored position is zero.</summary>
    private Vector2 AnchorReference()
    {
        if (_parent is not RectTransform p)
            return Vector2.zero;
        var pr = p.rect;
        var a = _anchorMin + Vector2.Scale(_anchorMax - _anchorMin, _pivot);
        return new Vector2(pr.x + pr.width * a.x, pr.y + pr.height * a.y);
    }

    /// <summary>
    /// Applies new anchors, pivot and size, keeping this element's anchored position and the anchored positions
    /// of everything below it (descendants move and stretch with this rectangle).
    /// </summary>
    private void ChangeLayout(Vector2 aMin, Vector2 aMax, Vector2 piv, Vector2 size)
    {
        if (aMin == _anchorMin && aMax == _anchorMax && piv == _pivot && size == _sizeDelta)
            return;
        var ap = anchoredPosition;
        // Every descendant's anchored position is read before anything changes: afterwards they would be
        // measured against the new rectangles.
        var saved = ArrayPool<Vector2>.Shared.Rent(Math.Max(1, CountDescendants()));
        var count = 0;
        Capture(saved, ref count);
        _anchorMin = aMin;
        _anchorMax = aMax;
        _pivot = piv;
        _sizeDelta = size;
        s_layoutEpoch++;
        var r = AnchorReference();
        localPosition = new Vector3(ap.x + r.x, ap.y + r.y, localPosition.z);
        OnLayoutChanged();
        var index = 0;
        Restore(saved, ref index);
        ArrayPool<Vector2>.Shared.Return(saved);
    }

    private int CountDescendants()
    {
        var n = 0;
        for (var i = 0; i < _children.Count; i++)
        {
            if (_children[i] is RectTransform c)
                n += 1 + c.CountDescendants();
        }
        return n;
    }

    private void Capture(Vector2[] saved, ref int count)
    {
        for (var i = 0; i < _children.Count; i++)
        {
            if (_children[i] is not RectTransform c)
                continue;
            saved[count++] = c.anchoredPosition;
            c.Capture(saved, ref count);
        }
    }

    private void Restore(Vector2[] saved, ref int index)
    {
        for (var i = 0; i < _children.Count; i++)
        {
            if (_children[i] is not RectTransform c)
                continue;
            var ap = saved[index++];
            var r = c.AnchorReference();
            var p = c.localPosition;
            c.localPosition = new Vector3(ap.x + r.x, ap.y + r.y, p.z);
            c.OnLayoutChanged();
            c.Restore(saved, ref index);
        }
    }

    /// <summary>Called when an anchor, the pivot or the size changed (also when the parent's rectangle did).</summary>
    protected virtual void OnLayoutChanged()
    {
        hasChanged = true;
        LayoutChanged?.Invoke(this);
    }

    /// <summary>Raised after this rectangle's layout changed; graphics and layout groups listen.</summary>
    internal event Action<RectTransform>? LayoutChanged;

    protected internal override void EngineParentChanged()
    {
        s_layoutEpoch++;
        base.EngineParentChanged();
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var i = (int)axis;
        var s = _sizeDelta;
        s[i] = size - ParentSize()[i] * (_anchorMax[i] - _anchorMin[i]);
        sizeDelta = s;
    }

    /// <summary>Pins the element to one edge of the parent at an inset, with the given size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        var axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        var end = edge is Edge.Top or Edge.Right;
        var anchor = end ? 1f : 0f;
        var aMin = _anchorMin;
        var aMax = _anchorMax;
        aMin[axis] = anchor;
        aMax[axis] = anchor;
        var sd = _sizeDelta;
        sd[axis] = size;
        ChangeLayout(aMin, aMax, _pivot, sd);
        var ap = anchoredPosition;
        ap[axis] = end ? -inset - size * (1f - _pivot[axis]) : inset + size * _pivot[axis];
        anchoredPosition = ap;
    }

    /// <summary>Corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] fourCornersArray)
    {
        if (fourCornersArray is null || fourCornersArray.Length < 4)
        {
            Debug.LogError("Calling GetLocalCorners with an array that is null or has less than 4 elements.");
            return;
        }
        var r = rect;
        fourCornersArray[0] = new Vector3(r.xMin, r.yMin, 0f);
        fourCornersArray[1] = new Vector3(r.xMin, r.yMax, 0f);
        fourCornersArray[2] = new Vector3(r.xMax, r.yMax, 0f);
        fourCornersArray[3] = new Vector3(r.xMax, r.yMin, 0f);
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] fourCornersArray)
    {
        if (fourCornersArray is null || fourCornersArray.Length < 4)
        {
            Debug.LogError("Calling GetWorldCorners with an array that is null or has less than 4 elements.");
            return;
        }
        GetLocalCorners(fourCornersArray);
        var m = localToWorldMatrix;
        for (var i = 0; i < 4; i++)
            fourCornersArray[i] = m.MultiplyPoint3x4(fourCornersArray[i]);
    }

    /// <summary>Layout is computed on access; kept for callers that ask for it explicitly.</summary>
    public void ForceUpdateRectTransforms()
    {
    }

    internal void CopyLayoutTo(RectTransform target)
    {
        target._anchorMin = _anchorMin;
        target._anchorMax = _anchorMax;
        target._sizeDelta = _sizeDelta;
        target._pivot = _pivot;
        s_layoutEpoch++;
        target.OnLayoutChanged();
    }
}
