using Ostrik;
using Ostrik.UI;

namespace Brindor.Utils;

/// <summary>UI graphics by plain numbers, for scripts.</summary>
public static class UIUtil
{
    /// <summary>The width and height of the graphic's rectangle; zeros when it is missing.</summary>
    public static void GetWidthHeight(Graphic? graphic, out float width, out float height)
    {
        width = 0f;
        height = 0f;
        if (!OstrikObject.IsAlive(graphic))
            return;
        var size = graphic!.rectTransform.rect.size;
        width = size.x;
        height = size.y;
    }

    /// <summary>Colours a text, an image or a raw image; any other graphic is an error that names its type.</summary>
    public static void SetUIColor(Graphic? graphic, float r, float g, float b, float a)
    {
        if (!OstrikObject.IsAlive(graphic))
            return;
        switch (graphic)
        {
            case Text:
            case Image:
            case RawImage:
                graphic!.color = new Color(r, g, b, a);
                break;
            default:
                Debug.LogError("Miss Case of SetUIColor: " + graphic!.GetType().FullName);
                break;
        }
    }
}
