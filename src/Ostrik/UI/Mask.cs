namespace Ostrik.UI;

/// <summary>
/// Clips the graphics below it to its rectangle (rectangular clipping); the graphic on the same object is drawn
/// unless <see cref="showMaskGraphic"/> is off.
/// </summary>
public class Mask : UIBehaviour
{
    public bool showMaskGraphic = true;

    public RectTransform rectTransform => (RectTransform)transform;

    public Graphic? graphic => GetComponent<Graphic>();

    public bool MaskEnabled() => IsActive() && graphic is not null;
}
