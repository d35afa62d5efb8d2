namespace Ostrik;

/// <summary>
/// The transform of a UI element: a rectangle placed by anchors (fractions of the parent's rectangle),
/// a pivot, an anchored position and a size delta.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _pivot = new(0.5f, 0.5f);

    public Vector2 anchorMin
    {
        get => _anchorMin;
        set
        {
            _anchorMin = value;
            OnLayoutChanged();
        }
    }

    public Vector2 anchorMax
    {
        get => _anchorMax;
        set
        {
            _anchorMax = value;
            OnLayoutChanged();
        }
    }

    public Vector2 anchoredPosition
    {
        get => _anchoredPosition;
        set
        {
            _anchoredPosition = value;
            OnLayoutChanged();
        }
    }

    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set
        {
            _sizeDelta = value;
            OnLayoutChanged();
        }
    }

    public Vector2 pivot
    {
        get => _pivot;
        set
        {
            _pivot = value;
            OnLayoutChanged();
        }
    }

    /// <summary>Called when an anchor, the pivot, the position or the size changed.</summary>
    protected virtual void OnLayoutChanged() => Invalidate();

    internal void CopyLayoutTo(RectTransform target)
    {
        target._anchorMin = _anchorMin;
        target._anchorMax = _anchorMax;
        target._anchoredPosition = _anchoredPosition;
        target._sizeDelta = _sizeDelta;
        target._pivot = _pivot;
        target.OnLayoutChanged();
    }
}
