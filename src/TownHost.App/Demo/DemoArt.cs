/*
 * Draws two sprites pixel by pixel, with soft edges carried in the alpha channel. Each method
 * keeps its result in a static field and returns it on later calls, drawing again only when that
 * sprite is no longer alive. DemoAssets hands both out by address.
 */
using System;
using Ostrik;

namespace TownHost.App.Demo;

/// <summary>The demo's images, drawn in code: a rounded panel for nine-slicing and a round badge.</summary>
public static class DemoArt
{
    private static Sprite? s_panel;
    private static Sprite? s_badge;

    /// <summary>A 64 x 64 white rounded rectangle with a 20-pixel border for slicing.</summary>
    public static Sprite PanelSprite()
    {
        if (s_panel is not null && OstrikObject.IsAlive(s_panel))
            return s_panel;
        const int size = 64;
        const float radius = 18f;
        var tex = new Texture2D(size, size) { name = "panel", wrapMode = TextureWrapMode.Clamp };
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Distance from the pixel's centre to the inner square that spans 18 to 46, and 0
                // within it: x = 0 and x = 63 both give 17.5, x = 18 to 45 give 0.
                var dx = MathF.Max(0, MathF.Max(radius - x - 0.5f, x + 0.5f - (size - radius)));
                var dy = MathF.Max(0, MathF.Max(radius - y - 0.5f, y + 0.5f - (size - radius)));
                var d = MathF.Sqrt(dx * dx + dy * dy);
                // Fades across the outline: d = 17.5 gives 0.5, and the corner pixel, with d near
                // 24.7, gives 0.
                var a = Mathf.Clamp01(radius - d);
                tex.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        }
        tex.Apply();
        // The border of 20 is wider than the radius of 18, so the curves stay inside the corners
        // that slicing does not stretch.
        return s_panel = Sprite.Create(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(20, 20, 20, 20));
    }

    /// <summary>A 128 x 128 badge: a gold disc with a darker ring and a white star-like centre.</summary>
    public static Sprite BadgeSprite()
    {
        if (s_badge is not null && OstrikObject.IsAlive(s_badge))
            return s_badge;
        const int size = 128;
        var tex = new Texture2D(size, size) { name = "badge", wrapMode = TextureWrapMode.Clamp };
        var gold = new Color(1f, 0.78f, 0.2f);
        var ring = new Color(0.75f, 0.45f, 0.1f);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = x + 0.5f - size / 2f;
                var dy = y + 0.5f - size / 2f;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                var angle = MathF.Atan2(dy, dx);
                // Five lobes: the white radius swings between 14 and 38, so it stays inside the
                // gold limit of 52.
                var star = 26f + 12f * MathF.Cos(angle * 5f);
                var c = r < star ? Color.white : r < 52f ? gold : ring;
                c.a = Mathf.Clamp01(63.5f - r);
                tex.SetPixel(x, y, c);
            }
        }
        tex.Apply();
        return s_badge = Sprite.Create(tex);
    }
}
