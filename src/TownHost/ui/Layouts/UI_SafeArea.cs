using System;
using Brindor.Utils;
using Ostrik;
using Ostrik.UI;

namespace UIs.Layouts;

/// <summary>
/// Moves an element down out of the notch on tall screens (at least twice as tall as wide), keeping its size; with
/// <see cref="preferBottomArea"/> it is then moved up above the bottom inset too, which wins when both apply.
/// Refreshes before its first frame and on every <see cref="UISystemController.ScreenSizeChanged"/>; screens
/// without a UI system (the boot screen) refresh on the frame after the screen's size changed. Each refresh starts
/// from the authored offsets, so a screen that grows moves the element back.
/// </summary>
public sealed class UI_SafeArea : ScriptBehaviour
{
    public bool preferBottomArea;

    private RectTransform? m_rectXF;
    private RectTransform? m_parentRectXF;
    private bool _subscribed;
    private bool _watchingScreen;
    private bool _sizeChanged;
    private Vector2 _authoredMin;
    private Vector2 _authoredMax;
    private bool _authoredKept;
    private readonly Action<UISystemController> _onScreenSizeChanged;
    private readonly Action _onRawSizeChanged;

    public UI_SafeArea()
    {
        _onScreenSizeChanged = _ => Refresh();
        _onRawSizeChanged = () => _sizeChanged = true;
    }

    protected override void Awake() => m_rectXF = transform as RectTransform;

    protected override void OnEnable()
    {
        if (UISystemController.Current is not null)
        {
            if (!_subscribed)
                UISystemController.ScreenSizeChanged += _onScreenSizeChanged;
            _subscribed = true;
        }
        else if (!_watchingScreen)
        {
            // Laid out for the new size only on the next frame, so the refresh waits for it.
            Screen.sizeChanged += _onRawSizeChanged;
            _watchingScreen = true;
        }
    }

    protected override void OnDisable()
    {
        if (_subscribed)
            UISystemController.ScreenSizeChanged -= _onScreenSizeChanged;
        if (_watchingScreen)
            Screen.sizeChanged -= _onRawSizeChanged;
        _subscribed = _watchingScreen = false;
    }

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

    /// <summary>The screen's safe area in pixels.</summary>
    public Rect GetSafeArea() => Screen.safeArea;

    public void ApplySafeArea(Rect safeArea)
    {
        if (m_rectXF is null || m_parentRectXF is null)
            return;
        var parentRect = m_parentRectXF.rect;
        var offsetMin = m_rectXF.offsetMin;
        var offsetMax = m_rectXF.offsetMax;
        var cam = GetComponentInParent<Canvas>()?.renderCamera ?? CameraUtil.UICamera;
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
