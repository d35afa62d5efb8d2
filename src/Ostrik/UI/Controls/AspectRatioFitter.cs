using System;

namespace Ostrik.UI;

/// <summary>
/// Keeps its rectangle at an aspect ratio (width / height): one side follows the other, or the rectangle fits
/// inside its parent, or covers it (the picture keeps its shape and its overflow is cut by the screen's edges).
/// </summary>
public class AspectRatioFitter : UIBehaviour, ILayoutController
{
    public enum AspectMode
    {
        None = 0,
        WidthControlsHeight = 1,
        HeightControlsWidth = 2,
        FitInParent = 3,
        EnvelopeParent = 4,
    }

    public AspectMode aspectMode = AspectMode.None;

    /// <summary>Width divided by height.</summary>
    public float aspectRatio = 1f;

    public RectTransform rectTransform => (RectTransform)transform;

    protected override void OnEnable() => UILayoutPass.RegisterController(this);

    protected override void OnDisable() => UILayoutPass.UnregisterController(this);

    public void SetLayoutHorizontal()
    {
    }

    // Both axes at once: the parent's size is known by now (controllers run deepest first, and the parent's
    // rectangle comes from its anchors, not from this child).
    public void SetLayoutVertical()
    {
        if (aspectMode == AspectMode.None || aspectRatio <= 0f)
            return;
        var rt = rectTransform;
        switch (aspectMode)
        {
            case AspectMode.WidthControlsHeight:
                SetSize(rt, RectTransform.Axis.Vertical, rt.rect.width / aspectRatio);
                return;
            case AspectMode.HeightControlsWidth:
                SetSize(rt, RectTransform.Axis.Horizontal, rt.rect.height * aspectRatio);
                return;
        }
        if (rt.parent is not RectTransform parent)
            return;
        var p = parent.rect.size;
        if (p.x <= 0f || p.y <= 0f)
            return;
        var wider = p.x / p.y > aspectRatio;
        // Fitting takes the parent's height when the parent is wider than the ratio; covering takes its width.
        var size = wider == (aspectMode == AspectMode.FitInParent)
            ? new Vector2(p.y * aspectRatio, p.y)
            : new Vector2(p.x, p.x / aspectRatio);
        var delta = size - p;
        if (rt.anchorMin != Vector2.zero)
            rt.anchorMin = Vector2.zero;
        if (rt.anchorMax != Vector2.one)
            rt.anchorMax = Vector2.one;
        if (rt.anchoredPosition != Vector2.zero)
            rt.anchoredPosition = Vector2.zero;
        if (MathF.Abs(rt.sizeDelta.x - delta.x) > 0.001f || MathF.Abs(rt.sizeDelta.y - delta.y) > 0.001f)
            rt.sizeDelta = delta;
    }

    private static void SetSize(RectTransform rt, RectTransform.Axis axis, float size)
    {
        if (MathF.Abs(rt.rect.size[(int)axis] - size) > 0.001f)
            rt.SetSizeWithCurrentAnchors(axis, size);
    }
}
