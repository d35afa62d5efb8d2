using Brindor.Utils;
using Ostrik;
using Ostrik.UI;

namespace UIs.Layouts;

/// <summary>
/// Moves an element down out of the notch on tall screens (at least twice as tall as wide), keeping its size; with
/// <see cref="preferBottomArea"/> it is then moved up above the bottom inset too, which wins when both apply.
/// Refreshes before its first frame and on every <see cref="UISystemController.ScreenSizeChanged"/>.
/// </summary>
public sealed class UI_SafeArea : ScriptBehaviour
{
    public bool preferBottomArea;

    private RectTransform? m_rectXF;
    private RectTransform? m_parentRectXF;
    private bool _subscribed;

    protected override void Awake() => m_rectXF = transform as RectTransform;

    protected override void OnEnable()
    {
        if (UISystemController.Current is not null && !_subscribed)
        {
            UISystemController.ScreenSizeChanged += OnScreenSizeChanged;
            _subscribed = true;
        }
    }

    protected override void OnDisable()
    {
        if (_subscribed)
            UISystemController.ScreenSizeChanged -= OnScreenSizeChanged;
        _subscribed = false;
    }

    protected override void Start() => Refresh();

    private void OnScreenSizeChanged(UISystemController ui) => Refresh();

    public void Refresh()
    {
        m_parentRectXF ??= transform.parent as RectTransform;
        if (Screen.width / (float)Screen.height > 0.5f)
            return;
        ApplySafeArea(GetSafeArea());
    }

    /// <summary>The screen's safe area in pixels.</summary>
    public Rect GetSafeArea() => Screen.safeArea;

    public void ApplySafeArea(Rect safeArea)
    {
        if (m_rectXF is null || m_parentRectXF is null)
            return;
        var parentRect = m_parentRectXF.rect;
        var offsetMin = m_rectXF.offsetMin;
        var offsetMax = m_rectXF.offsetMax;
        var cam = CameraUtil.UICamera;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(m_parentRectXF, safeArea.min, cam, out var safeMin)
            || !RectTransformUtility.ScreenPointToLocalPointInRectangle(m_parentRectXF, safeArea.max, cam, out var safeMax))
            return;
        var height = parentRect.yMax - parentRect.yMin;
        var top = parentRect.yMin + height * m_rectXF.anchorMax.y;
        if (top + offsetMax.y > safeMax.y)
        {
            var shift = safeMax.y - (top + offsetMax.y);
            offsetMin.y += shift;
            offsetMax.y += shift;
            m_rectXF.offsetMin = offsetMin;
            m_rectXF.offsetMax = offsetMax;
        }
        if (!preferBottomArea)
            return;
        var bottom = parentRect.yMin + height * m_rectXF.anchorMin.y;
        if (bottom + offsetMin.y < safeMin.y)
        {
            var shift = safeMin.y - (bottom + offsetMin.y);
            m_rectXF.offsetMin = new Vector2(offsetMin.x, offsetMin.y + shift);
            m_rectXF.offsetMax = new Vector2(offsetMax.x, offsetMax.y + shift);
        }
    }
}
