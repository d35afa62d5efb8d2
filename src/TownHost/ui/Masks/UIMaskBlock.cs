using Ostrik;
using Ostrik.UI;

namespace UIs.Masks;

/// <summary>A raw image that spreads over the mask canvas's area and shows the mask camera's picture (needs the UI system's mask controller).</summary>
public sealed class UIMaskBlock : ScriptBehaviour
{
    protected override void OnEnable()
    {
        var ui = UISystemController.Current;
        if (ui is null || !IsAlive(ui.maskController) || transform is not RectTransform rect)
            return;
        var mask = ui.maskController!;
        rect.anchoredPosition = Vector2.zero;
        if (mask.uiMaskRectXF is { } maskRect)
        {
            var size = maskRect.rect.size;
            rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, size.x);
            rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, size.y);
        }
        if (GetComponent<RawImage>() is { } raw)
            raw.texture = mask.cameraRT;
    }
}
