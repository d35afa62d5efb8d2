/*
 * Paints three sprites pixel by pixel, without image files. Each public method returns its cached
 * sprite while that is alive; otherwise it fills a Color buffer, row 0 at the bottom, and Finish
 * copies the buffer into a texture and caches nothing itself. Shapes are laid back to front
 * through Blend, so the order of the paint calls decides what hides what. Positions are in pixels
 * from the bottom left corner, and soft edges come from an alpha that falls from 1 to 0 across
 * about one pixel.
 */
using System;
using Ostrik;

namespace UIs.Arts;

/// <summary>
/// The boot screen's pictures, painted in code: the town at sunset behind everything, a soft glow behind the
/// title, and a round badge for the title's emblem. Each is made once per player.
/// </summary>
public static class WelcomeArt
{
    /// <summary>
    /// Hills and the path scale with this size, but the sun's radius, cloud puffs, house sizes and
    /// flowers are in pixels, so a new size changes the proportions of the picture.
    /// </summary>
    public const int BackdropWidth = 540;
    public const int BackdropHeight = 960;

    /// <summary>
    /// A reference here can outlive its engine object, so read these fields through Live.
    /// </summary>
    private static Sprite? s_backdrop;
    private static Sprite? s_glow;
    private static Sprite? s_emblem;

    static WelcomeArt()
    {
        // Dropping the references makes the next request paint again instead of returning a sprite
        // from before the reset.
        Player.Resetting += static () => s_backdrop = s_glow = s_emblem = null;
    }

    // The warm palette of the whole boot screen.
    private static readonly Color SkyTop = Hex(0xF7A35C);
    private static readonly Color SkyMiddle = Hex(0xFFC98B);
    private static readonly Color SkyLow = Hex(0xFFE9BD);
    private static readonly Color Sun = Hex(0xFFF6D8);
    private static readonly Color Cloud = Hex(0xFFF1DC);
    private static readonly Color FarHill = Hex(0xE9A46E);
    private static readonly Color MidHill = Hex(0x9CC26B);
    private static readonly Color NearHill = Hex(0x6FA552);
    private static readonly Color Path = Hex(0xF3D9A4);
    private static readonly Color Wall = Hex(0xFFF3E0);
    private static readonly Color WallShade = Hex(0xEBD2B4);
    private static readonly Color Window = Hex(0xFFD36B);
    /// <summary>
    /// Houses take these by index and wrap round, so with seven houses the last two reuse the first
    /// two colours. The emblem's roof uses entry 0 as well.
    /// </summary>
    private static readonly Color[] Roofs = { Hex(0xD9543A), Hex(0xE8862C), Hex(0xB8452F), Hex(0xF0A43A), Hex(0xC96A3A) };

    /// <summary>The town at sunset, 540 x 960, for a full-screen image (its top is sky, its bottom grass).</summary>
    public static Sprite Backdrop()
    {
        if (Live(s_backdrop) is { } live)
            return live;
        const int w = BackdropWidth, h = BackdropHeight;
        var px = new Color[w * h];
        // The sky must come first: it assigns every pixel at full alpha, and the later layers only
        // mix into what is there.
        PaintSky(px, w, h);
        PaintSun(px, w, h, 0.72f * w, 0.56f * h, 58f);
        PaintCloud(px, w, h, 0.2f * w, 0.8f * h, 1.0f);
        PaintCloud(px, w, h, 0.82f * w, 0.86f * h, 0.8f);
        PaintCloud(px, w, h, 0.5f * w, 0.7f * h, 0.6f);
        PaintHill(px, w, h, FarHill, 0.43f, 0.035f, 1.7f, 0.6f);
        // Houses go between the far and middle hills, so the middle hill painted next covers their
        // feet.
        PaintHouses(px, w, h);
        // PaintHouses repeats these four numbers to find the crest; change them together or the
        // houses float or sink.
        PaintHill(px, w, h, MidHill, 0.33f, 0.04f, 2.3f, 2.1f);
        PaintHill(px, w, h, NearHill, 0.2f, 0.05f, 1.3f, 4.0f);
        PaintPath(px, w, h);
        PaintFlowers(px, w, h);
        return s_backdrop = Finish("welcome-backdrop", w, h, px, default);
    }

    /// <summary>A white disc fading to nothing, tinted by the image that shows it.</summary>
    public static Sprite Glow()
    {
        if (Live(s_glow) is { } live)
            return live;
        const int size = 128;
        var px = new Color[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Pixel centres map to -1..1, so x = 0 gives about -0.992 and x = 127 gives about
                // 0.992.
                var dx = (x + 0.5f) / size * 2f - 1f;
                var dy = (y + 0.5f) / size * 2f - 1f;
                // 1 at the centre, 0 from distance 1 outwards; the clamp keeps the corners empty.
                var t = Mathf.Clamp01(1f - MathF.Sqrt(dx * dx + dy * dy));
                // A smooth step flattens both ends of the fade: t = 0.25 gives alpha 0.156, t =
                // 0.5 gives 0.5. Only alpha varies, so a tint keeps its hue out to the rim.
                px[y * size + x] = new Color(1f, 1f, 1f, t * t * (3f - 2f * t));
            }
        }
        return s_glow = Finish("welcome-glow", size, size, px, default);
    }

    /// <summary>The title's emblem: a house under a sun on a golden disc with a ring, 192 x 192.</summary>
    public static Sprite Emblem()
    {
        if (Live(s_emblem) is { } live)
            return live;
        const int size = 192;
        var px = new Color[size * size];
        var ring = Hex(0xB8452F);
        var disc = Hex(0xFFD27A);
        var inner = Hex(0xFFF1CF);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = x + 0.5f - size / 2f;
                var dy = y + 0.5f - size / 2f;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                // The colour runs from inner to disc between radius 30 and 74 (halfway at 52),
                // stays flat to 84, then becomes the ring.
                var c = r < 74f ? Color.Lerp(inner, disc, Mathf.Clamp01((r - 30f) / 44f)) : r < 84f ? disc : ring;
                // Full alpha up to radius 94.5 and none from 95.5, which keeps the soft rim inside
                // the half size of 96.
                c.a = Mathf.Clamp01(95.5f - r);
                px[y * size + x] = c;
            }
        }
        // A sun behind a small house with a red roof.
        var cx = size / 2f;
        // The canvas is square, so cx serves as the vertical centre too. The sun is drawn before
        // the house, whose roof then hides part of it.
        Disc(px, size, size, cx + 22f, cx + 22f, 22f, Hex(0xF7A35C), 1f);
        Rect(px, size, size, cx - 34f, cx - 46f, cx + 34f, cx + 4f, Wall);
        Rect(px, size, size, cx - 10f, cx - 46f, cx + 10f, cx - 16f, Hex(0x8C4A2A));
        Rect(px, size, size, cx - 28f, cx - 20f, cx - 16f, cx - 6f, Window);
        Rect(px, size, size, cx + 16f, cx - 20f, cx + 28f, cx - 6f, Window);
        Roof(px, size, size, cx, cx + 4f, 46f, 36f, Roofs[0]);
        return s_emblem = Finish("welcome-emblem", size, size, px, default);
    }

    /// <summary>
    /// Tests for a destroyed engine object as well as for null; either one yields null and makes
    /// the caller repaint.
    /// </summary>
    private static Sprite? Live(Sprite? sprite) => sprite is not null && OstrikObject.IsAlive(sprite) ? sprite : null;

    private static Sprite Finish(string name, int w, int h, Color[] px, Vector4 border)
    {
        var tex = new Texture2D(w, h) { name = name, wrapMode = TextureWrapMode.Clamp };
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
                tex.SetPixel(x, y, px[y * w + x]);
        }
        tex.Apply();
        // With "new" this is the engine's rectangle type; the bare Rect calls elsewhere are the
        // painting method below.
        return Sprite.Create(tex, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), 100f, border);
    }

    /// <summary>
    /// Reads 0xRRGGBB with alpha 1: 0xF7A35C becomes 247/255, 163/255, 92/255.
    /// </summary>
    private static Color Hex(uint rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);

    // Rows run bottom up, as the texture stores them.
    private static void Blend(Color[] px, int w, int h, int x, int y, Color c, float alpha)
    {
        // A negative coordinate cast to uint becomes huge, so one comparison rejects both sides.
        // Shapes may therefore run past the canvas without clipping themselves.
        if ((uint)x >= (uint)w || (uint)y >= (uint)h || alpha <= 0f)
            return;
        ref var d = ref px[y * w + x];
        var a = Mathf.Clamp01(alpha * c.a);
        // Colour moves towards c by a, while alpha keeps the larger value, so painting never makes
        // a pixel more transparent.
        d = new Color(d.r + (c.r - d.r) * a, d.g + (c.g - d.g) * a, d.b + (c.b - d.b) * a, MathF.Max(d.a, a));
    }

    private static void PaintSky(Color[] px, int w, int h)
    {
        for (var y = 0; y < h; y++)
        {
            var t = (float)y / (h - 1);
            // Both gradients meet at SkyMiddle when t is 0.6, so no seam shows; t = 0.8 is halfway
            // to SkyTop.
            var c = t > 0.6f ? Color.Lerp(SkyMiddle, SkyTop, (t - 0.6f) / 0.4f) : Color.Lerp(SkyLow, SkyMiddle, t / 0.6f);
            for (var x = 0; x < w; x++)
                px[y * w + x] = c;
        }
    }

    private static void PaintSun(Color[] px, int w, int h, float cx, float cy, float radius)
    {
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                // 1 inside the disc, fading to 0 at 4.2 radii, which is 243.6 pixels for a radius
                // of 58.
                var glow = Mathf.Clamp01(1f - (d - radius) / (radius * 3.2f));
                Blend(px, w, h, x, y, Sun, glow * glow * 0.55f);
                Blend(px, w, h, x, y, Sun, Mathf.Clamp01(radius - d + 0.5f));
            }
        }
    }

    private static void PaintCloud(Color[] px, int w, int h, float cx, float cy, float scale)
    {
        // Triples of x offset, y offset and radius, all multiplied by scale; the length must stay
        // a multiple of three.
        ReadOnlySpan<float> puffs = stackalloc float[] { -48f, 0f, 26f, -16f, 12f, 34f, 24f, 6f, 28f, 58f, -2f, 20f, 0f, -10f, 24f };
        for (var i = 0; i < puffs.Length; i += 3)
            Disc(px, w, h, cx + puffs[i] * scale, cy + puffs[i + 1] * scale, puffs[i + 2] * scale, Cloud, 0.92f);
    }

    private static void Disc(Color[] px, int w, int h, float cx, float cy, float r, Color c, float alpha)
    {
        for (var y = (int)(cy - r - 1); y <= (int)(cy + r + 1); y++)
        {
            for (var x = (int)(cx - r - 1); x <= (int)(cx + r + 1); x++)
            {
                var d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                // Coverage is 1 up to half a pixel inside the radius and 0 from half a pixel
                // outside it.
                Blend(px, w, h, x, y, c, Mathf.Clamp01(r - d + 0.5f) * alpha);
            }
        }
    }

    private static void Rect(Color[] px, int w, int h, float x0, float y0, float x1, float y1, Color c)
    {
        // Edges are truncated to whole pixels and the upper ones are excluded: 62 to 130 fills
        // columns 62 to 129, with no soft edge.
        for (var y = (int)y0; y < (int)y1; y++)
        {
            for (var x = (int)x0; x < (int)x1; x++)
                Blend(px, w, h, x, y, c, 1f);
        }
    }

    // A roof triangle whose base is centred on (cx, baseY).
    private static void Roof(Color[] px, int w, int h, float cx, float baseY, float halfWidth, float height, Color c)
    {
        for (var y = (int)baseY; y < (int)(baseY + height + 1); y++)
        {
            // Half the roof's width at this row's centre, shrinking linearly to 0 at the tip.
            // Above the tip it turns negative and the clamped alpha paints nothing.
            var half = halfWidth * (1f - (y + 0.5f - baseY) / height);
            for (var x = (int)(cx - halfWidth - 1); x <= (int)(cx + halfWidth + 1); x++)
                Blend(px, w, h, x, y, c, Mathf.Clamp01(half - MathF.Abs(x + 0.5f - cx) + 0.5f));
        }
    }

    /// <summary>
    /// Crest height in pixels at column x. Level and amplitude are fractions of h, and waves counts
    /// half periods across the width. The middle hill at x = 0 gives 960 * (0.33 + 0.04 * sin 2.1),
    /// about 350.
    /// </summary>
    private static float HillTop(int x, int w, int h, float level, float amplitude, float waves, float phase) =>
        h * (level + amplitude * MathF.Sin((float)x / w * MathF.PI * waves + phase));

    private static void PaintHill(Color[] px, int w, int h, Color c, float level, float amplitude, float waves, float phase)
    {
        for (var x = 0; x < w; x++)
        {
            var top = HillTop(x, w, h, level, amplitude, waves, phase);
            // Goes one row beyond the truncated crest so that its partly covered pixel is blended
            // too.
            for (var y = 0; y <= (int)top + 1 && y < h; y++)
            {
                // A lighter rim along the crest, then the hill darkens gently downwards.
                var depth = (top - y) / (h * 0.2f);
                // Depth reaches 1 a fifth of the height below the crest, 192 rows here; the shade
                // stays constant further down.
                var shade = Color.Lerp(Color.Lerp(c, Color.white, 0.18f), Color.Lerp(c, Color.black, 0.12f), Mathf.Clamp01(depth));
                Blend(px, w, h, x, y, shade, Mathf.Clamp01(top - y + 0.5f));
            }
        }
    }

    private static void PaintHouses(Color[] px, int w, int h)
    {
        // Houses stand on the middle hill's crest, left to right; sizes vary a little.
        ReadOnlySpan<float> xs = stackalloc float[] { 0.08f, 0.2f, 0.33f, 0.47f, 0.62f, 0.76f, 0.9f };
        // Paired with xs by index, so both lists need the same length.
        ReadOnlySpan<float> sizes = stackalloc float[] { 0.9f, 1.15f, 0.8f, 1.3f, 0.95f, 1.1f, 0.85f };
        for (var i = 0; i < xs.Length; i++)
        {
            var cx = xs[i] * w;
            var s = sizes[i] * 30f;
            // Six pixels below the crest, so the sloping hill leaves no gap under the walls.
            var ground = HillTop((int)cx, w, h, 0.33f, 0.04f, 2.3f, 2.1f) - 6f;
            var top = ground + s * 1.1f;
            Rect(px, w, h, cx - s, ground, cx + s, top, Wall);
            Rect(px, w, h, cx + s * 0.45f, ground, cx + s, top, WallShade);
            // Starts one pixel below the wall's top to avoid a gap, and overhangs the wall by 0.35
            // s on each side.
            Roof(px, w, h, cx, top - 1f, s * 1.35f, s * 0.95f, Roofs[i % Roofs.Length]);
            Rect(px, w, h, cx - s * 0.62f, ground + s * 0.45f, cx - s * 0.22f, ground + s * 0.82f, Window);
            Rect(px, w, h, cx + s * 0.05f, ground, cx + s * 0.4f, ground + s * 0.7f, Hex(0x9A5B34));
            // A chimney on every other roof.
            if (i % 2 == 0)
                Rect(px, w, h, cx + s * 0.55f, top + s * 0.25f, cx + s * 0.8f, top + s * 0.8f, Hex(0x8C4A2A));
        }
    }

    private static void PaintPath(Color[] px, int w, int h)
    {
        // A lane that winds from the bottom edge up towards the town, narrowing with distance.
        for (var y = 0; y < (int)(h * 0.27f); y++)
        {
            var t = y / (h * 0.27f);
            var cx = w * (0.5f + 0.16f * MathF.Sin(t * 3.4f + 0.4f));
            // Half width falls from 91.8 pixels at the bottom edge, and the floor of 3 keeps the
            // far end visible.
            var half = MathF.Max(3f, (1f - t) * w * 0.17f);
            for (var x = (int)(cx - half - 2); x <= (int)(cx + half + 2); x++)
                Blend(px, w, h, x, y, Path, Mathf.Clamp01(half - MathF.Abs(x + 0.5f - cx) + 0.5f));
        }
    }

    private static void PaintFlowers(Color[] px, int w, int h)
    {
        // A fixed scatter, so the picture is the same every run.
        var rng = new System.Random(7);
        ReadOnlySpan<uint> petals = stackalloc uint[] { 0xFFF6E0, 0xFF8A7A, 0xFFD36B, 0xF7A3C6 };
        for (var i = 0; i < 90; i++)
        {
            // Each flower draws x, y and radius from the generator in this order; an extra or
            // moved draw shifts the whole scatter after it.
            var x = (float)rng.NextDouble() * w;
            var y = (float)rng.NextDouble() * h * 0.17f;
            Disc(px, w, h, x, y, 2.2f + (float)rng.NextDouble() * 1.8f, Hex(petals[i % petals.Length]), 0.95f);
        }
    }
}
