using System;
using Ostrik;

namespace UIs.Arts;

/// <summary>
/// The generic widgets' images, drawn in code: white shapes tinted by their images' colours, with borders for
/// nine-slicing. Each is made once per player.
/// </summary>
public static class UIArt
{
    private static Sprite? s_rounded;
    private static Sprite? s_roundedSmall;
    private static Sprite? s_pill;
    private static Sprite? s_shadow;

    static UIArt()
    {
        Player.Resetting += static () => s_rounded = s_roundedSmall = s_pill = s_shadow = null;
    }

    /// <summary>A panel corner: 128 x 128, corner radius 40, sliced 44 from each edge.</summary>
    public static Sprite Rounded() => Live(ref s_rounded) ?? (s_rounded = RoundedRect("ui-rounded", 128, 40f, 0f, 44));

    /// <summary>A small corner for bars and chips: 64 x 64, radius 20, sliced 22.</summary>
    public static Sprite RoundedSmall() => Live(ref s_roundedSmall) ?? (s_roundedSmall = RoundedRect("ui-rounded-small", 64, 20f, 0f, 22));

    /// <summary>A capsule: 128 x 128 with fully round ends, sliced 63; shorter rectangles shrink the ends to fit.</summary>
    public static Sprite Pill() => Live(ref s_pill) ?? (s_pill = RoundedRect("ui-pill", 128, 63.5f, 0f, 63));

    /// <summary>A soft shadow: a rounded rectangle blurred over 24 pixels, sliced 56.</summary>
    public static Sprite Shadow() => Live(ref s_shadow) ?? (s_shadow = RoundedRect("ui-shadow", 128, 36f, 24f, 56));

    private static Sprite? Live(ref Sprite? sprite) => sprite is not null && OstrikObject.IsAlive(sprite) ? sprite : null;

    /// <summary>
    /// A white rounded square of <paramref name="size"/> pixels: alpha 1 inside, an anti-aliased edge, or with
    /// <paramref name="blur"/> a smooth fall-off of that width around a shape inset by it.
    /// </summary>
    private static Sprite RoundedRect(string name, int size, float radius, float blur, int border)
    {
        var tex = new Texture2D(size, size) { name = name, wrapMode = TextureWrapMode.Clamp };
        var inset = blur;
        var r = MathF.Max(0f, radius);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = RoundedBoxDistance(x + 0.5f, y + 0.5f, size, inset, r);
                float a;
                if (blur > 0f)
                {
                    var t = Mathf.Clamp01(1f - (d + blur * 0.5f) / blur);
                    a = t * t * (3f - 2f * t);
                }
                else
                {
                    a = Mathf.Clamp01(0.5f - d);
                }
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        }
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(border, border, border, border));
    }

    // Signed distance from a point to a rounded box inset by `inset` in a square of `size` (negative inside).
    private static float RoundedBoxDistance(float px, float py, int size, float inset, float radius)
    {
        var half = size * 0.5f - inset;
        var qx = MathF.Abs(px - size * 0.5f) - (half - radius);
        var qy = MathF.Abs(py - size * 0.5f) - (half - radius);
        var outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f));
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
    }
}
