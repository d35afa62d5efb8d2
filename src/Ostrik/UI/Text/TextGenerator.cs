/*
 * Lays text out in stages that share buffers: Decode fills _codepoints, Break cuts them into
 * ranges in _lines, and Place turns the ranges into _glyphs. Populate runs all three, with BestFit
 * choosing the size in between, while the two preferred-size methods stop after Break. Each stage
 * reads what the one before it left, so their order matters. A measurement therefore replaces the
 * lines of an earlier layout but leaves its glyphs and used sizes.
 */
using System;
using System.Collections.Generic;

namespace Ostrik.UI;

/// <summary>
/// Lays text out in lines: explicit line breaks, word wrap at spaces and between Chinese characters, horizontal
/// and vertical alignment, truncation of lines below the rectangle, and best fit (the largest size that fits).
/// Reuses its buffers, so laying out again allocates nothing once they have grown.
/// </summary>
public sealed class TextGenerator
{
    /// <summary>
    /// One entry per Unicode scalar value, so a surrogate pair takes one place. The line ranges
    /// index this list, not the string.
    /// </summary>
    private readonly List<int> _codepoints = new();
    /// <summary>
    /// The end is exclusive, and the width belongs to the size given to the latest Break.
    /// </summary>
    private readonly List<(int start, int end, float width)> _lines = new();
    private readonly List<TextGlyph> _glyphs = new();

    public IReadOnlyList<TextGlyph> glyphs => _glyphs;

    /// <summary>
    /// Counts the lines that Place cut off too, and is 1 after laying out empty text.
    /// </summary>
    public int lineCount => _lines.Count;

    /// <summary>The size used by the last layout (differs from the setting under best fit).</summary>
    public int fontSizeUsed { get; private set; }

    public float widthUsed { get; private set; }

    public float heightUsed { get; private set; }

    internal List<TextGlyph> GlyphList => _glyphs;

    /// <summary>
    /// Scales the font so that ascender minus descender equals the size, then adds the gap in
    /// proportion. With ascender 800, descender -200, gap 100, size 20 and spacing 1 this gives
    /// 1100 * 0.02 = 22.
    /// </summary>
    public static float LineHeight(Font font, float size, float lineSpacing) =>
        (font.ascender - font.descender + font.lineGap) * (size / (font.ascender - font.descender)) * lineSpacing;

    /// <summary>Lays the text out; returns false when it did not fit (lines were truncated).</summary>
    public bool Populate(string text, TextGenerationSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings.font);
        // Must come before BestFit, whose trial breaks already read the code points.
        Decode(text ?? string.Empty);
        var size = settings.fontSize;
        if (settings.resizeTextForBestFit)
            size = BestFit(settings);
        fontSizeUsed = size;
        // Needed even after BestFit, because its last trial may have used a size other than the
        // one it returned.
        Break(settings.font, size, settings.rect.width, settings.horizontalOverflow == HorizontalWrapMode.Wrap);
        return Place(settings, size);
    }

    /// <summary>Width of the widest line without wrapping.</summary>
    public float GetPreferredWidth(string text, TextGenerationSettings settings)
    {
        Decode(text ?? string.Empty);
        Break(settings.font, settings.fontSize, float.PositiveInfinity, false);
        var w = 0f;
        foreach (var l in _lines)
            w = MathF.Max(w, l.width);
        return w;
    }

    /// <summary>Height of all lines when wrapped at the settings' rectangle width.</summary>
    public float GetPreferredHeight(string text, TextGenerationSettings settings)
    {
        Decode(text ?? string.Empty);
        Break(settings.font, settings.fontSize, settings.rect.width, settings.horizontalOverflow == HorizontalWrapMode.Wrap);
        // Empty text still measures one line high, and text ending in a line feed counts the empty
        // line after it.
        return _lines.Count * LineHeight(settings.font, settings.fontSize, settings.lineSpacing);
    }

    private void Decode(string text)
    {
        _codepoints.Clear();
        foreach (var rune in text.EnumerateRunes())
            _codepoints.Add(rune.Value);
    }

    /// <summary>
    /// Binary search for the largest fitting size, which assumes that once a size fails the larger
    /// ones fail too. For 10 to 40 it tries 25 first, then 33 if that fits or 17 if not. When
    /// nothing fits it returns the minimum.
    /// </summary>
    private int BestFit(TextGenerationSettings s)
    {
        // Raises the minimum to at least 1 and the maximum to at least the minimum, so the loop
        // runs at least once.
        int lo = Math.Max(1, s.resizeTextMinSize), hi = Math.Max(lo, s.resizeTextMaxSize), best = lo;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            Break(s.font, mid, s.rect.width, s.horizontalOverflow == HorizontalWrapMode.Wrap);
            var fits = _lines.Count * LineHeight(s.font, mid, s.lineSpacing) <= s.rect.height + 0.01f;
            // Wrapping alone does not ensure this: lines may be allowed to overflow, or one
            // character may be wider than the rectangle.
            foreach (var l in _lines)
                fits &= l.width <= s.rect.width + 0.01f;
            if (fits)
            {
                best = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return best;
    }

    private static bool CanBreakBefore(int prev, int c) => prev == ' ' || Font.IsWide(c) || Font.IsWide(prev);

    /// <summary>
    /// Greedy line breaking that remembers the last allowed break and returns to it on overflow.
    /// For "ab cd" with advances of 10 and a maximum of 45, the d would reach 50, so the line ends
    /// at index 3 with its width trimmed from 30 to 20. The c is then measured again, and the
    /// second line is (3, 5, 20).
    /// </summary>
    private void Break(Font font, float size, float maxWidth, bool wrap)
    {
        _lines.Clear();
        var cps = _codepoints;
        var lineStart = 0;
        var width = 0f;
        var lastBreak = -1;
        var widthAtBreak = 0f;
        for (var i = 0; i < cps.Count; i++)
        {
            var c = cps[i];
            if (c == '\n')
            {
                _lines.Add((lineStart, i, width));
                lineStart = i + 1;
                width = 0f;
                lastBreak = -1;
                continue;
            }
            // Takes no width but stays inside the line's range, which is why Place skips it as
            // well.
            if (c == '\r')
                continue;
            var advance = font.GetAdvance(c, size);
            if (wrap && i > lineStart && CanBreakBefore(cps[i - 1], c))
            {
                lastBreak = i;
                widthAtBreak = width;
            }
            // A space never starts a new line, so it may hang over the edge. Requiring i >
            // lineStart keeps a character wider than the maximum from producing an empty line
            // before it.
            if (wrap && width + advance > maxWidth + 0.01f && i > lineStart && c != ' ')
            {
                // Without a remembered break the word itself is split before the current
                // character.
                var breakAt = lastBreak > lineStart ? lastBreak : i;
                var lineWidth = lastBreak > lineStart ? widthAtBreak : width;
                _lines.Add((lineStart, breakAt, TrimTrailingSpace(font, size, lineStart, breakAt, lineWidth)));
                lineStart = breakAt;
                while (lineStart < cps.Count && cps[lineStart] == ' ')
                    lineStart++;
                width = 0f;
                // Characters between the break and i move to the new line, so their width is
                // summed again.
                for (var j = lineStart; j < i; j++)
                    width += font.GetAdvance(cps[j], size);
                lastBreak = -1;
                if (lineStart > i)
                {
                    i = lineStart - 1;
                    continue;
                }
            }
            width += advance;
        }
        // Closes the last line, and gives empty text its single empty line.
        _lines.Add((lineStart, cps.Count, width));
    }

    /// <summary>
    /// Reduces only the width, so that centred and right-aligned lines are placed by their visible
    /// text; the spaces stay in the range.
    /// </summary>
    private float TrimTrailingSpace(Font font, float size, int start, int end, float width)
    {
        while (end > start && _codepoints[end - 1] == ' ')
        {
            end--;
            width -= font.GetAdvance(' ', size);
        }
        return width;
    }

    private bool Place(TextGenerationSettings s, int size)
    {
        _glyphs.Clear();
        var font = s.font;
        var scale = size / (float)(font.ascender - font.descender);
        var lineHeight = LineHeight(font, size, s.lineSpacing);
        var rect = s.rect;
        var lines = _lines.Count;
        var fitsAll = true;
        if (s.verticalOverflow == VerticalWrapMode.Truncate)
        {
            // Counts whole lines only: a height of 50 with lines of 22 keeps 2. A line height of
            // zero or less keeps them all and avoids the division.
            var fit = lineHeight > 0f ? (int)MathF.Floor((rect.height + 0.01f) / lineHeight) : lines;
            if (fit < lines)
            {
                lines = Math.Max(0, fit);
                fitsAll = false;
            }
        }
        // Uses the kept lines only, so middle and bottom alignment position the block that is
        // visible.
        var total = lines * lineHeight;
        // Relies on the numeric layout of TextAnchor, row * 3 + column: 5 gives column 2 and row
        // 1, the right edge at mid height.
        var anchor = (int)s.alignment;
        var column = anchor % 3;
        var row = anchor / 3;
        var top = row switch
        {
            0 => rect.yMax,
            1 => rect.center.y + total * 0.5f,
            _ => rect.yMin + total,
        };
        Color32 color = s.color;
        var maxWidth = 0f;
        for (var li = 0; li < lines; li++)
        {
            var (start, end, width) = _lines[li];
            maxWidth = MathF.Max(maxWidth, width);
            var x = column switch
            {
                0 => rect.xMin,
                1 => rect.center.x - width * 0.5f,
                _ => rect.xMax - width,
            };
            // Y grows upwards, so each line lies lower than the one before, with its baseline one
            // scaled ascender below its top.
            var baseline = top - li * lineHeight - font.ascender * scale;
            for (var i = start; i < end; i++)
            {
                var c = _codepoints[i];
                if (c == '\r')
                    continue;
                font.RequestCharacter(c);
                // Spaces move the pen but add no glyph, so glyph indices do not match text
                // indices.
                if (c != ' ')
                    _glyphs.Add(new TextGlyph { codepoint = c, position = new Vector2(x, baseline), size = size, color = color });
                x += font.GetAdvance(c, size);
            }
        }
        widthUsed = maxWidth;
        heightUsed = total;
        return fitsAll;
    }
}
