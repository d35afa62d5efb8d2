using Ostrik;
using Ostrik.UI;

namespace UIs;

/// <summary>
/// Moves its element down out of the screen's unsafe top (a notch) on tall screens, those at least twice as tall
/// as wide; with <see cref="preferBottomArea"/> also up out of the unsafe bottom. Only vertical offsets change.
/// Refreshes before its first frame and on the frame after the screen's size changed (once the canvas has been
/// laid out for the new size), each time from the authored offsets, so a screen that grows moves it back.
/// </summary>
public class UI_SafeArea : ScriptBehaviour
{
    public bool preferBottomArea;

    private RectTransform? m_rectXF;
    private RectTransform? m_parentRectXF;
    private Vector2 _authoredMin;
    private Vector2 _authoredMax;
    private bool _authoredKept;
    private bool _sizeChanged;
    private readonly System.Action _onSizeChanged;

    public UI_SafeArea() => _onSizeChanged = () => _sizeChanged = true;

    protected override void Awake() => m_rectXF = transform as RectTransform;

    protected override void OnEnable() => Screen.sizeChanged += _onSizeChanged;

    protected override void OnDisable() => Screen.sizeChanged -= _onSizeChanged;

    protected override void Start() => Refresh();

    protected override void Update()
    {
        if (!_sizeChanged)
            return;
        _sizeChanged = false;
        Refresh();
    }

    public void Refresh()
    {
        m_parentRectXF ??= transform.parent as RectTransform;
        if (m_rectXF is null || m_parentRectXF is null)
            return;
        if (!_authoredKept)
        {
            (_authoredMin, _authoredMax, _authoredKept) = (m_rectXF.offsetMin, m_rectXF.offsetMax, true);
        }
        else
        {
            m_rectXF.offsetMin = _authoredMin;
            m_rectXF.offsetMax = _authoredMax;
        }
        if (Screen.height <= 0 || Screen.width / (float)Screen.height > 0.5f)
            return;
        ApplySafeArea(GetSafeArea());
    }

    /// <summary>The screen's safe area in pixels (bottom-left origin).</summary>
    public Rect GetSafeArea() => Screen.safeArea;

    public void ApplySafeArea(Rect safeArea)
    {
        if (m_rectXF is null || m_parentRectXF is null)
            return;
        var parentRect = m_parentRectXF.rect;
        var offsetMin = m_rectXF.offsetMin;
        var offsetMax = m_rectXF.offsetMax;
        var cam = GetComponentInParent<Canvas>()?.renderCamera;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(m_parentRectXF, safeArea.min, cam, out var safeMin)
            || !RectTransformUtility.ScreenPointToLocalPointInRectangle(m_parentRectXF, safeArea.max, cam, out var safeMax))
            return;
        var top = parentRect.yMin + parentRect.height * m_rectXF.anchorMax.y;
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
        var bottom = parentRect.yMin + parentRect.height * m_rectXF.anchorMin.y;
        if (bottom + offsetMin.y < safeMin.y)
        {
            var shift = safeMin.y - (bottom + offsetMin.y);
            m_rectXF.offsetMin = new Vector2(offsetMin.x, offsetMin.y + shift);
            m_rectXF.offsetMax = new Vector2(offsetMax.x, offsetMax.y + shift);
        }
    }
}
