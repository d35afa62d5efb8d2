/*
 * Resizes its own rectangle to the minimum or preferred size LayoutUtility reports for it, one
 * axis per layout step, while it is registered with UILayoutPass.
 */
using System;

namespace Ostrik.UI;

/// <summary>Sizes its rectangle to its content's minimum or preferred size along each axis.</summary>
public class ContentSizeFitter : UIBehaviour, ILayoutController
{
    public enum FitMode
    {
        Unconstrained = 0,
        MinSize = 1,
        PreferredSize = 2,
    }

    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;

    public RectTransform rectTransform => (RectTransform)transform;

    protected override void OnEnable() => UILayoutPass.RegisterController(this);

    protected override void OnDisable() => UILayoutPass.UnregisterController(this);

    public void SetLayoutHorizontal() => Fit(0, horizontalFit);

    public void SetLayoutVertical() => Fit(1, verticalFit);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained)
            return;
        var rt = rectTransform;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        // Writing only beyond a 0.001 difference leaves the transform alone once the size has
        // settled. Axis 0 is x and 1 is y, for the size indexer as well as the cast.
        if (MathF.Abs(rt.rect.size[axis] - size) > 0.001f)
            rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }
}
