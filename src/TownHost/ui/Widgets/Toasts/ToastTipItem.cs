using System.Collections.Generic;
using Ostrik;
using Ostrik.ListViews;
using Ostrik.UI;

namespace UIs.Widgets.Toasts;

/// <summary>
/// One toast row of the list view's item template. Its background and the rows above the label grow with the
/// label's text: each authored size in <see cref="m_OriginSizes"/> gets as much as the label grew.
/// </summary>
public class ToastTipItem : ScriptBehaviour
{
    public LoopListItem? m_LoopListItem;
    public Text? m_ForeText;
    public Image? m_BackImage;

    /// <summary>[0] the label's authored size; [i] the authored size of its i-th ancestor, up to the item's own rectangle.</summary>
    public List<Vector2> m_OriginSizes = new();

    private ToastTipPanel? _panel;
    private int _itemIndex;

    /// <summary>Remembers the panel and finds, where not authored, the item component, the label and the background.</summary>
    public void Init(ToastTipPanel panel)
    {
        _panel = panel;
        if (m_LoopListItem is null)
            m_LoopListItem = GetComponent<LoopListItem>();
        if (m_ForeText is null)
            m_ForeText = GetComponentInChildren<Text>(true);
        if (m_BackImage is null)
            m_BackImage = GetComponentInChildren<Image>(true);
    }

    /// <summary>Shows a toast's text; the size follows in the panel's next update.</summary>
    public void SetItemData(ToastItemData data, int index)
    {
        if (m_ForeText is null || data is null)
            return;
        _itemIndex = index;
        m_ForeText.text = data.message;
        if (_panel is not null && IsAlive(_panel))
            _panel.DelayFitSizeDelta(this);
    }

    /// <summary>
    /// Sizes the label's ancestors up to this item to their authored sizes plus the label's growth. A label
    /// smaller than authored leaves them at their authored sizes, so a recycled row shrinks back for short text.
    /// </summary>
    public void FitSizeDelta()
    {
        if (m_ForeText is null || m_OriginSizes.Count == 0)
            return;
        var own = (RectTransform)transform;
        var heightBefore = own.rect.height;
        // The label's size fitter has not run yet when the text was set in this frame (a refresh after an expiry
        // sets and fits in one update): size it now, so the row is measured against the text it shows.
        UILayoutPass.ForceRebuildLayoutImmediate(m_ForeText.rectTransform);
        var size = m_ForeText.rectTransform.rect.size;
        var delta = new Vector2(Mathf.Max(0f, size.x - m_OriginSizes[0].x), Mathf.Max(0f, size.y - m_OriginSizes[0].y));
        Transform? node = m_ForeText.transform;
        for (var i = 1; node is not null && node != own && i < m_OriginSizes.Count; i++)
        {
            if (node.parent is not RectTransform parent)
                break;
            var target = m_OriginSizes[i] + delta;
            parent.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, target.x);
            parent.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, target.y);
            node = parent;
        }
        if (own.rect.height != heightBefore && _panel is not null && IsAlive(_panel) && _panel.ListView is { } list)
            list.OnItemSizeChanged(_itemIndex);
    }
}
