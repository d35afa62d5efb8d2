namespace Ostrik.UI;

/// <summary>Clips the graphics below it to its rectangle.</summary>
public class RectMask2D : UIBehaviour
{
    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>Extra space kept inside the rectangle (left, bottom, right, top).</summary>
    public Vector4 padding;

    /// <summary>The clip rectangle on screen for the given camera (null: overlay).</summary>
    public Rect GetScreenClip(Camera? cam)
    {
        var r = RectTransformUtility.ScreenBounds(rectTransform, cam);
        var s = rectTransform.lossyScale;
        return Rect.MinMaxRect(r.xMin + padding.x * s.x, r.yMin + padding.y * s.y, r.xMax - padding.z * s.x, r.yMax - padding.w * s.y);
    }
}
