/*
 * Draws one quad over the rectangle, with the texture region and colour written into its vertices.
 * Setters mark what must be rebuilt, and OnPopulateMesh then reads the current values.
 */
namespace Ostrik.UI;

/// <summary>Draws a texture (or a render texture) over the rectangle, showing <see cref="uvRect"/> of it.</summary>
public class RawImage : Graphic
{
    [SerializeField]
    private Texture? m_Texture;

    [SerializeField]
    private Rect m_UVRect = new(0, 0, 1, 1);

    public Texture? texture
    {
        get => m_Texture;
        set
        {
            if (m_Texture == value)
                return;
            m_Texture = value;
            SetAllDirty();
        }
    }

    public Rect uvRect
    {
        get => m_UVRect;
        set
        {
            m_UVRect = value;
            SetVerticesDirty();
        }
    }

    public override Texture mainTexture => m_Texture ?? Texture2D.whiteTexture;

    public void SetNativeSize()
    {
        if (m_Texture is null)
            return;
        var rt = rectTransform;
        // With the anchors together the parent's size adds nothing, so sizeDelta is the actual
        // size. A 256x128 texture with a uvRect 0.5 wide and 1 high gives 128x128.
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(m_Texture.width * m_UVRect.width, m_Texture.height * m_UVRect.height);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        vh.AddRect(rectTransform.rect, m_UVRect, color);
    }
}
