using System;
using System.Collections.Generic;
using System.Runtime.InteropServices;
using Ostrik;

namespace Vorpin.Stubs;

/// <summary>The highlighted rectangle: a red frame drawn in every GUI pass while one is set.</summary>
public sealed partial class StubServer
{
    public const int HighlightLeftBorder = 4;
    public const int HighlightBottomBorder = 4;
    public const int HighlightRightBorder = 3;
    public const int HighlightTopBorder = 3;

    private static readonly Color32 BorderColor = new(255, 0, 0, 255);
    private static readonly Color32 Transparent = new(255, 0, 0, 0);

    private NormalizedRect? highlightRect;
    private Texture2D? texture;
    private GUIStyle? _highlightStyle;

    /// <summary>The rectangle being highlighted, or null.</summary>
    public NormalizedRect? HighlightRect => highlightRect;

    /// <summary>The frame texture drawn over the highlighted rectangle, or null.</summary>
    public Texture2D? HighlightTexture => texture;

    /// <summary>Forgets the cached elements and the highlight (the stub's component is going).</summary>
    public void CleanUp()
    {
        cache.Clear();
        HideHighlight();
    }

    private object? HighlightRectCommand(Dictionary<string, object?> args)
    {
        var rect = Required<Dictionary<string, object?>>(args, "rect");
        var r = new NormalizedRect(Fraction(rect, "left"), Fraction(rect, "top"), Fraction(rect, "width"), Fraction(rect, "height"));
        highlightRect = r;
        // A frame far larger than the screen is mostly off it; its texture is capped so a wild request cannot exhaust memory.
        var w = (int)Math.Min(r.width * Screen.width, Screen.width * 2.0);
        var h = (int)Math.Min(r.height * Screen.height, Screen.height * 2.0);
        if (w <= 0 || h <= 0)
        {
            DestroyTexture();
            return true;
        }
        if (texture is null || !OstrikObject.IsAlive(texture))
            texture = new Texture2D(w, h) { name = "StubHighlight", filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Clamp };
        else if (texture.width == w && texture.height == h)
            return true;
        else
            texture.Reinitialize(w, h);
        PaintFrame(texture);
        return true;
    }

    /// <summary>Opaque red border, 4 pixels on the left and bottom, 3 on the right and top; clear inside. Rows run bottom up.</summary>
    private static void PaintFrame(Texture2D t)
    {
        int w = t.width, h = t.height;
        var pixels = MemoryMarshal.Cast<byte, Color32>(t.GetRawTextureData().AsSpan());
        for (var y = 0; y < h; y++)
        {
            var rowIsBorder = y < HighlightBottomBorder || y >= h - HighlightTopBorder;
            for (var x = 0; x < w; x++)
            {
                var border = rowIsBorder || x < HighlightLeftBorder || x >= w - HighlightRightBorder;
                pixels[y * w + x] = border ? BorderColor : Transparent;
            }
        }
        t.Apply();
    }

    private static double Fraction(Dictionary<string, object?> rect, string key)
    {
        if (!rect.TryGetValue(key, out var value))
            throw new ActionError($"missing required parameter rect.{key}");
        var d = value switch
        {
            int i => i,
            long l => l,
            ulong u => u,
            double x => x,
            _ => throw new ActionError($"parameter rect.{key} must be a number, got {TypeName(value)}"),
        };
        if (!double.IsFinite(d))
            throw new ActionError($"parameter rect.{key} must be finite");
        return d;
    }

    private object? HideHighlightCommand(Dictionary<string, object?> args)
    {
        HideHighlight();
        return true;
    }

    private void HideHighlight()
    {
        highlightRect = null;
        DestroyTexture();
    }

    private void DestroyTexture()
    {
        if (texture is not null)
            OstrikObject.Destroy(texture);
        texture = null;
    }

    /// <summary>Draws the highlighted rectangle, if any, in the GUI pass (GUI coordinates: origin at the top left).</summary>
    internal void DrawHighlight()
    {
        if (highlightRect is not { } r || texture is null)
            return;
        _highlightStyle ??= new GUIStyle();
        _highlightStyle.normal.background = texture;
        var box = new Rect((float)(r.left * Screen.width), (float)(r.top * Screen.height), (float)(r.width * Screen.width), (float)(r.height * Screen.height));
        GUI.Box(box, GUIContent.none, _highlightStyle);
    }
}
