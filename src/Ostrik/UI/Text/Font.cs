using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;

namespace Ostrik;

/// <summary>
/// A TrueType or OpenType font (of a collection, one face). The engine lays text out with the font's own
/// metrics, so headless and windowed layout agree; the backend draws the glyphs. A size in pixels is the
/// distance from the font's ascender to its descender.
/// </summary>
public sealed class Font : OstrikObject
{
    private static Font? s_default;
    private static readonly HashSet<string> s_reported = new(StringComparer.Ordinal);

    private readonly byte[]? _data;
    private readonly CharMap? _cmap;
    private readonly ushort[] _advances = Array.Empty<ushort>();
    private readonly HashSet<int> _requested = new();

    /// <summary>
    /// System font files tried in order for the default font, each with the face of a collection to take; all
    /// cover Latin and Chinese. The first is the one scripts/install-deps.sh installs (fonts-noto-cjk), so every
    /// machine that ran it draws with the same font; the others only serve a machine without it. Face 2 of the
    /// Noto collection is its Simplified Chinese face (face 0 draws shared characters the Japanese way).
    /// </summary>
    public static readonly (string path, int face)[] SystemFontCandidates =
    {
        ("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", 2),
        ("/usr/share/fonts/truetype/wqy/wqy-microhei.ttc", 0),
        ("/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc", 0),
        ("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf", 0),
    };

    static Font()
    {
        Player.Resetting += static () => s_reported.Clear();
    }

    private Font(string name, byte[]? sfnt)
    {
        this.name = name;
        unitsPerEm = 1000;
        ascender = 800;
        descender = -200;
        if (sfnt is null)
            return;
        var parsed = Parse(sfnt);
        if (parsed is null)
            return;
        _data = sfnt;
        (unitsPerEm, ascender, descender, lineGap, _advances, _cmap) = parsed.Value;
    }

    /// <summary>The font file's bytes (a single face), or null for the metrics-only fallback.</summary>
    public ReadOnlySpan<byte> data => _data;

    public bool hasData => _data is not null;

    /// <summary>The file the font came from, when it came from one.</summary>
    public string? sourcePath { get; private set; }

    public int unitsPerEm { get; }

    public int ascender { get; }

    public int descender { get; }

    public int lineGap { get; }

    /// <summary>Bumped when characters not seen before are requested, so the backend can extend its glyph atlas.</summary>
    public int requestVersion { get; private set; }

    public IReadOnlyCollection<int> requestedCharacters => _requested;

    /// <summary>
    /// The default font: the first system font found (its file and face logged once), else a metrics-only
    /// stand-in (reported once).
    /// </summary>
    public static Font defaultFont
    {
        get
        {
            if (s_default is not null && IsAlive(s_default))
                return s_default;
            foreach (var (path, face) in SystemFontCandidates)
            {
                if (File.Exists(path) && Load(path, face) is { } f)
                {
                    Debug.Log($"Font: {path} (face {face})");
                    return s_default = f;
                }
            }
            var looked = string.Join(", ", Array.ConvertAll(SystemFontCandidates, c => c.path));
            ReportOnce("font", $"No font with Chinese and Latin glyphs was found (looked for {looked}). Text is drawn with a stand-in font; install fonts-noto-cjk.");
            return s_default = new Font("Fallback", null);
        }
        set => s_default = value;
    }

    /// <summary>
    /// Loads a font file (of a collection, the given face); null (reported once with its path) when it is missing
    /// or unreadable.
    /// </summary>
    public static Font? Load(string path, int face = 0)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportOnce(path, $"Font '{path}' could not be read: {e.Message}");
            return null;
        }
        var font = FromBytes(Path.GetFileNameWithoutExtension(path), bytes, face);
        if (font is null)
        {
            ReportOnce(path, $"Font '{path}' is not a TrueType or OpenType font.");
            return null;
        }
        font.sourcePath = path;
        return font;
    }

    /// <summary>A font from file bytes (TTF, OTF or a collection, whose given face is taken); null when unreadable.</summary>
    public static Font? FromBytes(string name, byte[] bytes, int face = 0)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var sfnt = ExtractFace(bytes, face);
        if (sfnt is null)
            return null;
        var f = new Font(name, sfnt);
        return f.hasData ? f : null;
    }

    /// <summary>Logs an error for a missing or broken resource the first time its key is seen.</summary>
    public static void ReportOnce(string key, string message)
    {
        if (s_reported.Add(key))
            Debug.LogError(message);
    }

    public bool HasCharacter(int codepoint) => _cmap is null ? codepoint < 0x2E80 : _cmap.Lookup(codepoint) != 0;

    /// <summary>Horizontal advance of a character in pixels at the given size.</summary>
    public float GetAdvance(int codepoint, float size)
    {
        var scale = size / (ascender - descender);
        if (_cmap is null)
            return (IsWide(codepoint) ? unitsPerEm : unitsPerEm * 0.5f) * scale;
        var glyph = _cmap.Lookup(codepoint);
        if (_advances.Length == 0)
            return unitsPerEm * 0.5f * scale;
        return _advances[Math.Min(glyph, _advances.Length - 1)] * scale;
    }

    /// <summary>Marks characters as used so the backend puts them into its glyph atlas.</summary>
    public void RequestCharactersInTexture(string characters)
    {
        ArgumentNullException.ThrowIfNull(characters);
        var added = false;
        foreach (var rune in characters.EnumerateRunes())
            added |= _requested.Add(rune.Value);
        if (added)
            requestVersion++;
    }

    internal void RequestCharacter(int codepoint)
    {
        if (_requested.Add(codepoint))
            requestVersion++;
    }

    internal static bool IsWide(int c) =>
        c is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;

    private static byte[]? ExtractFace(byte[] bytes, int face)
    {
        if (bytes.Length < 12 || face < 0)
            return null;
        var tag = BinaryPrimitives.ReadUInt32BigEndian(bytes);
        if (tag != 0x74746366) // 'ttcf'
            return face == 0 ? bytes : null;
        var numFonts = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(8));
        if (face >= numFonts || bytes.Length < 16 + face * 4)
            return null;
        var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(12 + face * 4));
        if (offset < 0 || offset + 12 > bytes.Length)
            return null;
        // Table offsets in a collection count from the file start; rebuild a stand-alone face with its own directory.
        var numTables = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(offset + 4));
        var dirEnd = offset + 12 + numTables * 16;
        if (dirEnd > bytes.Length)
            return null;
        var headerSize = 12 + numTables * 16;
        var total = headerSize;
        for (var i = 0; i < numTables; i++)
        {
            var rec = offset + 12 + i * 16;
            var len = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(rec + 12));
            total += (len + 3) & ~3;
        }
        var result = new byte[total];
        Array.Copy(bytes, offset, result, 0, 12);
        var write = headerSize;
        for (var i = 0; i < numTables; i++)
        {
            var rec = offset + 12 + i * 16;
            var tableOffset = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(rec + 8));
            var len = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(rec + 12));
            if (tableOffset < 0 || len < 0 || (long)tableOffset + len > bytes.Length)
                return null;
            Array.Copy(bytes, rec, result, 12 + i * 16, 16);
            BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(12 + i * 16 + 8), (uint)write);
            Array.Copy(bytes, tableOffset, result, write, len);
            write += (len + 3) & ~3;
        }
        return result;
    }

    private static (int upem, int asc, int desc, int gap, ushort[] advances, CharMap cmap)? Parse(byte[] f)
    {
        try
        {
            var numTables = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4));
            int head = -1, hhea = -1, hmtx = -1, cmap = -1;
            for (var i = 0; i < numTables; i++)
            {
                var rec = 12 + i * 16;
                var t = System.Text.Encoding.ASCII.GetString(f, rec, 4);
                var off = (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 8));
                switch (t)
                {
                    case "head": head = off; break;
                    case "hhea": hhea = off; break;
                    case "hmtx": hmtx = off; break;
                    case "cmap": cmap = off; break;
                }
            }
            if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0)
                return null;
            int upem = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(head + 18));
            int asc = BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(hhea + 4));
            int desc = BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(hhea + 6));
            int gap = BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(hhea + 8));
            int numMetrics = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(hhea + 34));
            var advances = new ushort[numMetrics];
            for (var i = 0; i < numMetrics; i++)
                advances[i] = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(hmtx + i * 4));
            var map = CharMap.Read(f, cmap);
            if (map is null || upem == 0 || asc - desc <= 0)
                return null;
            return (upem, asc, desc, gap, advances, map);
        }
        catch (ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>The character-to-glyph map (format 4 or 12), searched without building a full table.</summary>
    private sealed class CharMap
    {
        private readonly byte[] _f;
        private readonly int _sub;
        private readonly int _format;
        private readonly Dictionary<int, int> _cache = new();

        private CharMap(byte[] f, int sub, int format)
        {
            _f = f;
            _sub = sub;
            _format = format;
        }

        public static CharMap? Read(byte[] f, int cmap)
        {
            int count = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(cmap + 2));
            int best = -1, bestFormat = 0, bestScore = -1;
            for (var i = 0; i < count; i++)
            {
                var rec = cmap + 4 + i * 8;
                int platform = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(rec));
                int encoding = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(rec + 2));
                var off = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 4));
                int format = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(off));
                var score = (platform, encoding, format) switch
                {
                    (3, 10, 12) => 4,
                    (0, _, 12) => 3,
                    (3, 1, 4) => 2,
                    (0, _, 4) => 1,
                    _ => -1,
                };
                if (score > bestScore)
                {
                    best = off;
                    bestFormat = format;
                    bestScore = score;
                }
            }
            return best < 0 ? null : new CharMap(f, best, bestFormat);
        }

        public int Lookup(int c)
        {
            if (_cache.TryGetValue(c, out var g))
                return g;
            g = _format == 12 ? Lookup12(c) : Lookup4(c);
            _cache[c] = g;
            return g;
        }

        private int Lookup12(int c)
        {
            var groups = (int)BinaryPrimitives.ReadUInt32BigEndian(_f.AsSpan(_sub + 12));
            int lo = 0, hi = groups - 1;
            while (lo <= hi)
            {
                var mid = (lo + hi) >> 1;
                var g = _sub + 16 + mid * 12;
                var start = BinaryPrimitives.ReadUInt32BigEndian(_f.AsSpan(g));
                var end = BinaryPrimitives.ReadUInt32BigEndian(_f.AsSpan(g + 4));
                if (c < start)
                    hi = mid - 1;
                else if (c > end)
                    lo = mid + 1;
                else
                    return (int)(BinaryPrimitives.ReadUInt32BigEndian(_f.AsSpan(g + 8)) + (c - start));
            }
            return 0;
        }

        private int Lookup4(int c)
        {
            if (c > 0xFFFF)
                return 0;
            var segX2 = BinaryPrimitives.ReadUInt16BigEndian(_f.AsSpan(_sub + 6));
            var ends = _sub + 14;
            var starts = ends + segX2 + 2;
            var deltas = starts + segX2;
            var ranges = deltas + segX2;
            for (var i = 0; i < segX2 / 2; i++)
            {
                var end = BinaryPrimitives.ReadUInt16BigEndian(_f.AsSpan(ends + i * 2));
                if (c > end)
                    continue;
                var start = BinaryPrimitives.ReadUInt16BigEndian(_f.AsSpan(starts + i * 2));
                if (c < start)
                    return 0;
                var delta = BinaryPrimitives.ReadInt16BigEndian(_f.AsSpan(deltas + i * 2));
                var rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(_f.AsSpan(ranges + i * 2));
                if (rangeOffset == 0)
                    return (c + delta) & 0xFFFF;
                var glyphAddr = ranges + i * 2 + rangeOffset + (c - start) * 2;
                var glyph = BinaryPrimitives.ReadUInt16BigEndian(_f.AsSpan(glyphAddr));
                return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
            }
            return 0;
        }
    }
}
