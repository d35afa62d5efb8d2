using Brindor.Utils;
using Ostrik;
using Ostrik.UI;

namespace Actors;

/// <summary>
/// Frames a target with an outline: sizes and places this UI element over a UI rectangle or over the screen
/// bounds of a 3D collider, with <see cref="outlineSize"/> of margin on every side. Fitted once, or after all
/// updates while following (mode 1 for a UI target, 2 for a 3D target).
/// </summary>
public sealed class RextXFUIFollower : ScriptBehaviour
{
    public const int FollowNone = 0;
    public const int FollowUI = 1;
    public const int Follow3D = 2;

    private RectTransform? _rectXF;
    private RectTransform? _targetUI;
    private Collider? _target3D;
    private readonly Vector3[] _targetCorners = new Vector3[8];
    private readonly Vector2[] _localPoints = new Vector2[2];

    /// <summary>0 none, 1 follow the UI target, 2 follow the 3D target.</summary>
    public int keepFollowMode;

    /// <summary>Margin added around the target on each side.</summary>
    public Vector2 outlineSize;

    public RectTransform? rectXf => _rectXF ??= transform as RectTransform;

    /// <summary>
    /// A UI rectangle or a collider becomes the target; a component or scene object resolves to its rectangle, else
    /// its collider; anything else is ignored. Without <paramref name="keepFollow"/> the frame is fitted once now.
    /// </summary>
    public void SetTarget(object? target, bool keepFollow)
    {
        switch (target)
        {
            case RectTransform rect:
                SetUITarget(rect, keepFollow);
                break;
            case Collider collider:
                Set3DTarget(collider, keepFollow);
                break;
            case Component c when IsAlive(c):
                Resolve(c.scenoid, keepFollow);
                break;
            case Scenoid s when IsAlive(s):
                Resolve(s, keepFollow);
                break;
        }
    }

    /// <summary>Forgets both targets; the follow mode stays and updates do nothing.</summary>
    public void ClearTarget()
    {
        _targetUI = null;
        _target3D = null;
    }

    protected override void LateUpdate()
    {
        if (keepFollowMode == FollowUI && IsAlive(_targetUI))
            FitUI(_targetUI!);
        else if (keepFollowMode == Follow3D && IsAlive(_target3D))
            Fit3D(_target3D!);
    }

    private void Resolve(Scenoid s, bool keepFollow)
    {
        if (s.transform is RectTransform rect)
            SetUITarget(rect, keepFollow);
        else if (s.GetComponent<Collider>() is { } collider)
            Set3DTarget(collider, keepFollow);
    }

    private void SetUITarget(RectTransform rect, bool keepFollow)
    {
        _targetUI = rect;
        _target3D = null;
        if (keepFollow)
            keepFollowMode = FollowUI;
        else
            FitUI(rect);
    }

    private void Set3DTarget(Collider collider, bool keepFollow)
    {
        _target3D = collider;
        _targetUI = null;
        if (keepFollow)
            keepFollowMode = Follow3D;
        else
            Fit3D(collider);
    }

    private void FitUI(RectTransform target)
    {
        if (!FitNeeds(out var parent, out var uiCam))
            return;
        target.GetWorldCorners(_targetCorners);
        var min = RectTransformUtility.WorldToScreenPoint(uiCam, _targetCorners[0]);
        var max = RectTransformUtility.WorldToScreenPoint(uiCam, _targetCorners[2]);
        Place(parent, uiCam, min, max);
    }

    private void Fit3D(Collider target)
    {
        if (!FitNeeds(out var parent, out var uiCam))
            return;
        var main = CameraUtil.MainCamera!;
        var b = target.bounds;
        Vector3 lo = b.min, hi = b.max;
        for (var i = 0; i < 8; i++)
            _targetCorners[i] = new Vector3((i & 1) == 0 ? lo.x : hi.x, (i & 2) == 0 ? lo.y : hi.y, (i & 4) == 0 ? lo.z : hi.z);
        var min = new Vector2(float.MaxValue, float.MaxValue);
        var max = new Vector2(float.MinValue, float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var p = main.WorldToScreenPoint(_targetCorners[i]);
            min = Vector2.Min(min, new Vector2(p.x, p.y));
            max = Vector2.Max(max, new Vector2(p.x, p.y));
        }
        Place(parent, uiCam, min, max);
    }

    private bool FitNeeds(out RectTransform parent, out Camera uiCam)
    {
        parent = null!;
        uiCam = null!;
        if (CameraUtil.MainCamera is null || CameraUtil.UICamera is not { } cam || rectXf?.parent is not RectTransform p)
            return false;
        parent = p;
        uiCam = cam;
        return true;
    }

    private void Place(RectTransform parent, Camera uiCam, Vector2 screenMin, Vector2 screenMax)
    {
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, screenMin, uiCam, out _localPoints[0])
            || !RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, screenMax, uiCam, out _localPoints[1]))
            return;
        var rect = rectXf!;
        rect.anchorMin = new Vector2(0.5f, 0.5f);
        rect.anchorMax = new Vector2(0.5f, 0.5f);
        rect.offsetMin = _localPoints[0] - outlineSize;
        rect.offsetMax = _localPoints[1] + outlineSize;
    }
}
