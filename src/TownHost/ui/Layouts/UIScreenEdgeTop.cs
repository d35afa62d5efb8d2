using Ostrik;
using Ostrik.UI;

namespace UIs.Layouts;

/// <summary>
/// Stretches an element's top edge to the physical top of the screen, notch included, keeping its bottom edge: a
/// bar's background under the status bar while its content stays in the safe area.
/// </summary>
public sealed class UIScreenEdgeTop : ScriptBehaviour
{
    private RectTransform? m_rectXF;
    private RectTransform? m_parentRectXF;
    private bool _subscribed;

    protected override void OnEnable()
    {
        if (FindRects() && UISystemController.Current is not null && !_subscribed)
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
        var ui = UISystemController.Current;
        if (ui is null || !FindRects())
            return;
        var parentRect = m_parentRectXF!.rect;
        var top = parentRect.yMin + (parentRect.yMax - parentRect.yMin) * m_rectXF!.anchorMax.y;
        var screen = ui.screenSize;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(m_parentRectXF, screen, ui.uiCamera, out var local))
            return;
        m_rectXF.offsetMax += new Vector2(0f, local.y - (top + m_rectXF.offsetMax.y));
    }

    private bool FindRects()
    {
        m_rectXF ??= transform as RectTransform;
        m_parentRectXF ??= transform.parent as RectTransform;
        return m_rectXF is not null && m_parentRectXF is not null;
    }
}
