/*
 * Builds the mesh for a sprite or plain rectangle and decides which pointer hits count. Property
 * setters only store values and mark the graphic dirty; the inherited Rebuild later calls
 * OnPopulateMesh, which picks one path by type. Sliced and tiled drawing share the 16-float grid
 * from SliceGrid, while filled drawing emits a cut quad or a fan made by RadialSetup, AddRadial
 * and BorderPoint. All paths read activeSprite, so an override sprite affects drawing, sizing and
 * hit tests alike.
 */
using System;

namespace Ostrik.UI;

/// <summary>
/// Draws a sprite (or a plain colour without one): stretched (simple), nine-sliced with the sprite's border,
/// tiled at the sprite's own size (inside its border, which stays sliced), or filled to <see cref="fillAmount"/>
/// horizontally, vertically or radially.
/// </summary>
public class Image : Graphic
{
    public enum Type
    {
        Simple = 0,
        Sliced = 1,
        Tiled = 2,
        Filled = 3,
    }

    /// <summary>
    /// The method also decides how the fill origin number is read: Horizontal and Vertical compare
    /// it with their own origin enum, and the radial methods cast it to Origin90, Origin180 or
    /// Origin360.
    /// </summary>
    public enum FillMethod
    {
        Horizontal = 0,
        Vertical = 1,
        Radial90 = 2,
        Radial180 = 3,
        Radial360 = 4,
    }

    public enum OriginHorizontal
    {
        Left = 0,
        Right = 1,
    }

    public enum OriginVertical
    {
        Bottom = 0,
        Top = 1,
    }

    public enum Origin90
    {
        BottomLeft = 0,
        TopLeft = 1,
        TopRight = 2,
        BottomRight = 3,
    }

    public enum Origin180
    {
        Bottom = 0,
        Left = 1,
        Top = 2,
        Right = 3,
    }

    /// <summary>
    /// The order differs from Origin180: Left is 3 here but 1 there, so an origin number must come
    /// from the enum that matches the fill method.
    /// </summary>
    public enum Origin360
    {
        Bottom = 0,
        Right = 1,
        Top = 2,
        Left = 3,
    }

    [SerializeField]
    private Sprite? m_Sprite;

    [SerializeField]
    private Type m_Type = Type.Simple;

    [SerializeField]
    private FillMethod m_FillMethod = FillMethod.Radial360;

    [SerializeField]
    private float m_FillAmount = 1f;

    [SerializeField]
    private bool m_FillClockwise = true;

    [SerializeField]
    private int m_FillOrigin;

    [SerializeField]
    private bool m_PreserveAspect;

    [SerializeField]
    private bool m_FillCenter = true;

    [SerializeField]
    private float m_PixelsPerUnitMultiplier = 1f;

    private Sprite? _overrideSprite;

    /// <summary>Hits with alpha below this are ignored by raycasts (0 accepts the whole rectangle).</summary>
    public float alphaHitTestMinimumThreshold;

    public Sprite? sprite
    {
        get => m_Sprite;
        set
        {
            if (m_Sprite == value)
                return;
            m_Sprite = value;
            SetAllDirty();
        }
    }

    /// <summary>Shown instead of <see cref="sprite"/> while set (selectables use it for sprite swaps).</summary>
    public Sprite? overrideSprite
    {
        // Setting the override to null brings the plain sprite back. While an override is set,
        // changing the plain sprite still marks the image dirty but does not alter what is shown.
        get => _overrideSprite ?? m_Sprite;
        set
        {
            // Compares with the field rather than the property, so overriding with the sprite
            // already shown is still recorded and survives a later change of the plain sprite.
            if (_overrideSprite == value)
                return;
            _overrideSprite = value;
            SetAllDirty();
        }
    }

    public Sprite? activeSprite => overrideSprite;

    public Type type
    {
        get => m_Type;
        set
        {
            m_Type = value;
            SetVerticesDirty();
        }
    }

    public FillMethod fillMethod
    {
        get => m_FillMethod;
        set
        {
            m_FillMethod = value;
            // The same number means a different side under another method, so the origin goes back
            // to 0. Callers must therefore set fillMethod before fillOrigin, or their origin is
            // lost; this happens even when the same method is assigned again.
            m_FillOrigin = 0;
            SetVerticesDirty();
        }
    }

    /// <summary>0..1, clamped.</summary>
    public float fillAmount
    {
        get => m_FillAmount;
        set
        {
            var v = Mathf.Clamp01(value);
            if (v == m_FillAmount)
                return;
            m_FillAmount = v;
            SetVerticesDirty();
        }
    }

    public bool fillClockwise
    {
        get => m_FillClockwise;
        set
        {
            m_FillClockwise = value;
            SetVerticesDirty();
        }
    }

    public int fillOrigin
    {
        get => m_FillOrigin;
        set
        {
            // Stored unchecked. Radial methods keep only the low two bits when drawing, so 5 acts
            // as 1; Horizontal and Vertical treat any number but 1 as Left or Bottom.
            m_FillOrigin = value;
            SetVerticesDirty();
        }
    }

    public bool preserveAspect
    {
        get => m_PreserveAspect;
        set
        {
            m_PreserveAspect = value;
            SetVerticesDirty();
        }
    }

    public bool fillCenter
    {
        get => m_FillCenter;
        set
        {
            m_FillCenter = value;
            SetVerticesDirty();
        }
    }

    public float pixelsPerUnitMultiplier
    {
        get => m_PixelsPerUnitMultiplier;
        set
        {
            // The floor of 0.01 keeps the divisor used for border and tile sizes above zero. A
            // larger multiplier draws borders and tiles smaller; the preferred size does not use
            // it.
            m_PixelsPerUnitMultiplier = Math.Max(0.01f, value);
            SetVerticesDirty();
        }
    }

    public bool hasBorder => activeSprite is { } s && s.border.sqrMagnitude > 0f;

    /// <summary>
    /// Without a sprite the white texture leaves the vertex colour unchanged, which is how a plain
    /// coloured rectangle is drawn.
    /// </summary>
    public override Texture mainTexture => activeSprite?.texture ?? Texture2D.whiteTexture;

    /// <summary>Canvas units per sprite pixel.</summary>
    public float pixelsPerUnit
    {
        get
        {
            // Lengths in sprite pixels are divided by this ratio to get canvas units. A sprite at
            // 200 pixels per unit on a canvas with reference 100 gives 2, so 64 pixels become 32
            // units. A missing sprite or canvas counts as 100.
            var spritePpu = activeSprite?.pixelsPerUnit ?? 100f;
            var refPpu = canvas?.referencePixelsPerUnit ?? 100f;
            return spritePpu / refPpu;
        }
    }

    public float preferredWidth => activeSprite is { } s ? s.rect.width / pixelsPerUnit : 0f;

    public float preferredHeight => activeSprite is { } s ? s.rect.height / pixelsPerUnit : 0f;

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (activeSprite is null)
            return;
        var rt = rectTransform;
        // Bringing both anchors together makes sizeDelta the whole size; with anchors apart it
        // would be added to the distance between them. The stretch along the parent is given up by
        // this call.
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(preferredWidth, preferredHeight);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = rectTransform.rect;
        // A rectangle turned inside out (a child inset by more than its parent's size) draws nothing.
        if (r.width <= 0f || r.height <= 0f)
            return;
        // Uses color, not drawColor: a running fade changes only the tint, so its steps need no
        // mesh rebuild.
        Color32 c = color;
        var s = activeSprite;
        var uv = s?.uvRect ?? new Rect(0, 0, 1, 1);
        // Only Simple and Filled shrink the rectangle to the sprite's proportions. It must happen
        // before the switch, since filled drawing measures its cuts and fan on the shrunken
        // rectangle.
        if (s is not null && m_PreserveAspect && m_Type is Type.Simple or Type.Filled)
            r = PreserveAspect(r, s.rect.size);
        // The guards send sliced images without a sprite or border, and tiled images without a
        // sprite, to the default single quad. Filled needs no sprite, as uv then covers the whole
        // white texture.
        switch (m_Type)
        {
            case Type.Sliced when s is not null && hasBorder:
                AddSliced(vh, r, s, c);
                break;
            case Type.Tiled when s is not null:
                AddTiled(vh, r, s, c);
                break;
            case Type.Filled:
                AddFilled(vh, r, uv, c);
                break;
            default:
                vh.AddRect(r, uv, c);
                break;
        }
    }

    private static Rect PreserveAspect(Rect r, Vector2 size)
    {
        if (size.x <= 0f || size.y <= 0f || r.width <= 0f || r.height <= 0f)
            return r;
        var spriteRatio = size.x / size.y;
        var rectRatio = r.width / r.height;
        // A sprite wider in proportion keeps the full width and is centred vertically; otherwise
        // it keeps the height and is centred horizontally. A 200 by 100 sprite in a 100 by 100
        // rectangle becomes 100 by 50, moved up by 25.
        if (spriteRatio > rectRatio)
        {
            var h = r.width / spriteRatio;
            return new Rect(r.x, r.y + (r.height - h) * 0.5f, r.width, h);
        }
        var w = r.height * spriteRatio;
        return new Rect(r.x + (r.width - w) * 0.5f, r.y, w, r.height);
    }

    /// <summary>
    /// The nine-slice grid of the sprite over the rectangle, into 16 floats: four x and four y edges in canvas units
    /// (border sizes shrunk in proportion when the rectangle is smaller than both borders), then the matching four
    /// u and four v texture coordinates.
    /// </summary>
    private void SliceGrid(Rect r, Sprite s, Span<float> grid)
    {
        var xs = grid[..4];
        var ys = grid[4..8];
        var us = grid[8..12];
        var vs = grid[12..];
        var b = s.border;
        var tex = s.texture;
        var sr = s.rect;
        // Border components run left, bottom, right, top in x, y, z, w, in sprite pixels. Dividing
        // by this unit gives canvas units for the positions, while the texture coordinates below
        // use the raw pixels.
        var unit = pixelsPerUnit * m_PixelsPerUnitMultiplier;
        var left = b.x / unit;
        var bottom = b.y / unit;
        var right = b.z / unit;
        var top = b.w / unit;
        // Borders of 30 and 10 in a width of 20 are scaled by 0.5 to 15 and 5, so the inner edges
        // meet instead of crossing. The texture coordinates are not scaled, so the border art is
        // squeezed rather than cropped.
        if (left + right > r.width && left + right > 0f)
        {
            var k = r.width / (left + right);
            left *= k;
            right *= k;
        }
        if (bottom + top > r.height && bottom + top > 0f)
        {
            var k = r.height / (bottom + top);
            bottom *= k;
            top *= k;
        }
        xs[0] = r.xMin;
        xs[1] = r.xMin + left;
        xs[2] = r.xMax - right;
        xs[3] = r.xMax;
        ys[0] = r.yMin;
        ys[1] = r.yMin + bottom;
        ys[2] = r.yMax - top;
        ys[3] = r.yMax;
        us[0] = sr.xMin / tex.width;
        us[1] = (sr.xMin + b.x) / tex.width;
        us[2] = (sr.xMax - b.z) / tex.width;
        us[3] = sr.xMax / tex.width;
        vs[0] = sr.yMin / tex.height;
        vs[1] = (sr.yMin + b.y) / tex.height;
        vs[2] = (sr.yMax - b.w) / tex.height;
        vs[3] = sr.yMax / tex.height;
    }

    private void AddSliced(VertexHelper vh, Rect r, Sprite s, Color32 c)
    {
        Span<float> g = stackalloc float[16];
        SliceGrid(r, s, g);
        for (var y = 0; y < 3; y++)
        {
            for (var x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !m_FillCenter)
                    continue;
                // The grid holds x edges at 0 to 3, y edges at 4 to 7, u at 8 to 11 and v at 12 to
                // 15, so each cell takes two neighbours from each group. The centre cell spans
                // g[1] to g[2] across and g[5] to g[6] up.
                vh.AddRect(Rect.MinMaxRect(g[x], g[4 + y], g[x + 1], g[5 + y]), Rect.MinMaxRect(g[8 + x], g[12 + y], g[9 + x], g[13 + y]), c);
            }
        }
    }

    /// <summary>Most tiles one image draws (four vertices each, within a mesh of 65,000); more are drawn larger.</summary>
    public const int MaxTiles = 16_000;

    private bool _toldTooManyTiles;

    /// <summary>
    /// The sprite's inner part repeated at its own size from the bottom-left corner inward (the last row and
    /// column cut off), with the border kept as in sliced drawing: corners once, edges repeated along their side.
    /// </summary>
    private void AddTiled(VertexHelper vh, Rect r, Sprite s, Color32 c)
    {
        Span<float> grid = stackalloc float[16];
        SliceGrid(r, s, grid);
        ReadOnlySpan<float> xs = grid[..4], ys = grid[4..8], us = grid[8..12], vs = grid[12..];
        var unit = pixelsPerUnit * m_PixelsPerUnitMultiplier;
        var b = s.border;
        var tileW = (s.rect.width - b.x - b.z) / unit;
        var tileH = (s.rect.height - b.y - b.w) / unit;
        var innerW = xs[2] - xs[1];
        var innerH = ys[2] - ys[1];
        // A sprite with no inner part stretches instead of repeating.
        if (tileW <= 0f)
            tileW = Math.Max(innerW, 1e-6f);
        // A tile as high as the inner part gives exactly one row, because the ceiling of 1 -
        // 0.0001 is 1.
        if (tileH <= 0f)
            tileH = Math.Max(innerH, 1e-6f);
        // An inner width of 100 with tiles of 30 gives 4 columns, the last 10 wide. The small
        // subtraction stops rounding noise in an exact fit from adding a sliver column. Counts are
        // long so that their product does not overflow an int when tiles are tiny.
        var columns = innerW > 0f ? (long)MathF.Ceiling(innerW / tileW - 1e-4f) : 0;
        var rows = innerH > 0f ? (long)MathF.Ceiling(innerH / tileH - 1e-4f) : 0;
        if (columns * rows > MaxTiles)
        {
            // Growing both sides by g divides the count by about g squared, hence the square root.
            // With 400 by 160 tiles, 64,000 in all, the factor is 2 and the grid becomes 200 by
            // 80. Both counts must be worked out again, since the loops and Span rely on them
            // matching the tile size.
            var grow = MathF.Sqrt(columns * rows / (float)MaxTiles);
            tileW *= grow;
            tileH *= grow;
            columns = (long)MathF.Ceiling(innerW / tileW - 1e-4f);
            rows = (long)MathF.Ceiling(innerH / tileH - 1e-4f);
            if (!_toldTooManyTiles)
                Debug.LogWarning($"Image '{name}' would tile its sprite more than {MaxTiles} times; the tiles are drawn {grow:0.##}x larger.");
            // Never reset, so an image logs this at most once however often its mesh is rebuilt.
            _toldTooManyTiles = true;
        }
        // Both loops run one step past the tiles at each end to take in the borders: with 4
        // columns, x = -1 is the left border, 0 to 3 are tiles and 4 is the right border. With 0
        // columns the two borders are still drawn.
        for (var y = -1; y <= rows; y++)
        {
            if (!Span(y, rows, ys, vs, tileH, out var y0, out var y1, out var v0, out var v1))
                continue;
            for (var x = -1; x <= columns; x++)
            {
                if (!Span(x, columns, xs, us, tileW, out var x0, out var x1, out var u0, out var u1))
                    continue;
                // Drops only cells that are inner on both axes; edges and corners stay.
                if (!m_FillCenter && x >= 0 && x < columns && y >= 0 && y < rows)
                    continue;
                vh.AddRect(Rect.MinMaxRect(x0, y0, x1, y1), Rect.MinMaxRect(u0, v0, u1, v1), c);
            }
        }
    }

    /// <summary>
    /// Along one axis: index -1 is the low border, <paramref name="count"/> the high border, the others tiles of
    /// the inner part (the last one cut to fit). False for an empty span.
    /// </summary>
    private static bool Span(long index, long count, ReadOnlySpan<float> edges, ReadOnlySpan<float> uvs, float tile, out float min, out float max, out float uvMin, out float uvMax)
    {
        if (index < 0)
            (min, max, uvMin, uvMax) = (edges[0], edges[1], uvs[0], uvs[1]);
        else if (index >= count)
            (min, max, uvMin, uvMax) = (edges[2], edges[3], uvs[2], uvs[3]);
        else
        {
            // With tiles of 30 over an inner width of 100, tile 3 runs from 90 to 100 and takes
            // the first third of the inner texture range, so it is cut off rather than squeezed.
            min = edges[1] + index * tile;
            max = Math.Min(min + tile, edges[2]);
            uvMin = uvs[1];
            uvMax = uvs[1] + (uvs[2] - uvs[1]) * ((max - min) / tile);
        }
        // A side without a border has two equal edges, so its cell is dropped here instead of
        // adding an empty quad.
        return max > min;
    }

    private void AddFilled(VertexHelper vh, Rect r, Rect uv, Color32 c)
    {
        var amount = m_FillAmount;
        if (amount <= 0f)
            return;
        switch (m_FillMethod)
        {
            case FillMethod.Horizontal:
            {
                // Position and texture are cut by the same share, so the sprite is uncovered
                // rather than squashed. At 0.25 of a width of 200, a right origin draws the last
                // 50 units with the last quarter of the texture.
                var w = r.width * amount;
                var uw = uv.width * amount;
                if (m_FillOrigin == (int)OriginHorizontal.Right)
                    vh.AddRect(new Rect(r.xMax - w, r.y, w, r.height), new Rect(uv.xMax - uw, uv.y, uw, uv.height), c);
                else
                    vh.AddRect(new Rect(r.x, r.y, w, r.height), new Rect(uv.x, uv.y, uw, uv.height), c);
                return;
            }
            case FillMethod.Vertical:
            {
                var h = r.height * amount;
                var uh = uv.height * amount;
                if (m_FillOrigin == (int)OriginVertical.Top)
                    vh.AddRect(new Rect(r.x, r.yMax - h, r.width, h), new Rect(uv.x, uv.yMax - uh, uv.width, uh), c);
                else
                    vh.AddRect(new Rect(r.x, r.y, r.width, h), new Rect(uv.x, uv.y, uv.width, uh), c);
                return;
            }
        }
        // A complete radial fill covers exactly the rectangle, so one quad replaces the fan.
        if (amount >= 1f)
        {
            vh.AddRect(r, uv, c);
            return;
        }
        var (center, startDeg, total) = RadialSetup(r);
        // A negative sweep runs clockwise. Radial360 from the top at 0.25 clockwise starts at 90
        // degrees, sweeps -90 and ends at 0, which covers the upper right quarter.
        var sweep = total * amount * (m_FillClockwise ? -1f : 1f);
        AddRadial(vh, r, uv, c, center, startDeg, sweep);
    }

    // Centre of the fan, the start angle (degrees, 0 = +X, counter-clockwise) for a clockwise fill, and the full sweep.
    private (Vector2 center, float start, float total) RadialSetup(Rect r)
    {
        var cw = m_FillClockwise;
        switch (m_FillMethod)
        {
            case FillMethod.Radial90:
                // The centre sits on a corner, so the rectangle fills one quarter turn around it.
                // From the bottom left that is 0 to 90 degrees: a clockwise fill starts at 90 and
                // a counter-clockwise one at 0. The mask brings any origin number into 0 to 3.
                return (Origin90)(m_FillOrigin & 3) switch
                {
                    Origin90.BottomLeft => (new Vector2(r.xMin, r.yMin), cw ? 90f : 0f, 90f),
                    Origin90.TopLeft => (new Vector2(r.xMin, r.yMax), cw ? 0f : -90f, 90f),
                    Origin90.TopRight => (new Vector2(r.xMax, r.yMax), cw ? -90f : 180f, 90f),
                    _ => (new Vector2(r.xMax, r.yMin), cw ? 180f : 90f, 90f),
                };
            case FillMethod.Radial180:
                // The centre is the middle of one side and the rectangle fills the half turn
                // facing it, so the two directions start at opposite ends of that side.
                return (Origin180)(m_FillOrigin & 3) switch
                {
                    Origin180.Bottom => (new Vector2(r.center.x, r.yMin), cw ? 180f : 0f, 180f),
                    Origin180.Left => (new Vector2(r.xMin, r.center.y), cw ? 90f : -90f, 180f),
                    Origin180.Top => (new Vector2(r.center.x, r.yMax), cw ? 0f : 180f, 180f),
                    _ => (new Vector2(r.xMax, r.center.y), cw ? -90f : 90f, 180f),
                };
            default:
                // A full turn starts and ends on the same ray, so the start angle does not depend
                // on the direction.
                var start = (Origin360)(m_FillOrigin & 3) switch
                {
                    Origin360.Bottom => -90f,
                    Origin360.Right => 0f,
                    Origin360.Top => 90f,
                    _ => 180f,
                };
                return (r.center, start, 360f);
        }
    }

    /// <summary>A fan from the centre across the rectangle's border, from the start angle through the sweep.</summary>
    private static void AddRadial(VertexHelper vh, Rect r, Rect uv, Color32 c, Vector2 center, float startDeg, float sweepDeg)
    {
        // Six places are enough: the start, at most four corners and the end.
        Span<float> angles = stackalloc float[6];
        var n = 0;
        angles[n++] = startDeg;
        // Corners crossed by the sweep, in sweep order, so the fan follows the border exactly.
        Span<float> corners = stackalloc float[4];
        var k = 0;
        foreach (var corner in stackalloc[] { new Vector2(r.xMin, r.yMin), new Vector2(r.xMin, r.yMax), new Vector2(r.xMax, r.yMax), new Vector2(r.xMax, r.yMin) })
        {
            var d = corner - center;
            // In a quarter fill one corner is the centre itself and has no direction, so it is
            // left out.
            if (d.sqrMagnitude < 1e-6f)
                continue;
            var a = MathF.Atan2(d.y, d.x) * Mathf.Rad2Deg;
            // How far along the sweep the corner lies, from 0 up to 360 in either direction.
            // Corners within 0.001 degrees of either end are dropped below, as they would only add
            // triangles with almost no area.
            var rel = sweepDeg >= 0f ? Mathf.Repeat(a - startDeg, 360f) : Mathf.Repeat(startDeg - a, 360f);
            if (rel > 1e-3f && rel < MathF.Abs(sweepDeg) - 1e-3f)
                corners[k++] = rel;
        }
        // The corners are visited in a fixed order that need not be the order in which the sweep
        // meets them; unsorted, the fan would fold over itself.
        corners[..k].Sort();
        for (var i = 0; i < k; i++)
            angles[n++] = startDeg + (sweepDeg >= 0f ? corners[i] : -corners[i]);
        angles[n++] = startDeg + sweepDeg;
        // Read before the centre is added, so it is the centre's own index; border point i then
        // has index centerIndex + 1 + i.
        var centerIndex = vh.currentVertCount;
        vh.AddVert(center, c, MapUv(r, uv, center));
        for (var i = 0; i < n; i++)
        {
            var p = BorderPoint(r, center, angles[i] * Mathf.Deg2Rad);
            vh.AddVert(p, c, MapUv(r, uv, p));
        }
        // Neighbouring border points share a triangle with the centre, so n points give n - 1
        // triangles. A quarter sweep over one corner has 3 points and 2 triangles.
        for (var i = 0; i < n - 1; i++)
            vh.AddTriangle(centerIndex, centerIndex + 1 + i, centerIndex + 2 + i);
    }

    private static Vector2 MapUv(Rect r, Rect uv, Vector2 p) =>
        new(uv.x + uv.width * Mathf.InverseLerp(r.xMin, r.xMax, p.x), uv.y + uv.height * Mathf.InverseLerp(r.yMin, r.yMax, p.y));

    /// <summary>
    /// Follows a ray from c to the nearest edge line it is heading for. With c in the middle of a
    /// 100 by 100 rectangle and a direction of 30 degrees, the right edge is 57.7 away and the top
    /// 100, so the point is 50 right and 28.9 up.
    /// </summary>
    private static Vector2 BorderPoint(Rect r, Vector2 c, float radians)
    {
        var dx = MathF.Cos(radians);
        var dy = MathF.Sin(radians);
        var t = float.PositiveInfinity;
        // The dead zone matters when c lies on an edge. The cosine of 90 degrees comes out as a
        // tiny non-zero number, and counting it as leftward motion would put the left edge at
        // distance 0 and collapse the point onto the centre.
        if (dx > 1e-6f)
            t = MathF.Min(t, (r.xMax - c.x) / dx);
        else if (dx < -1e-6f)
            t = MathF.Min(t, (r.xMin - c.x) / dx);
        if (dy > 1e-6f)
            t = MathF.Min(t, (r.yMax - c.y) / dy);
        else if (dy < -1e-6f)
            t = MathF.Min(t, (r.yMin - c.y) / dy);
        if (float.IsInfinity(t) || t < 0f)
            t = 0f;
        return new Vector2(c.x + dx * t, c.y + dy * t);
    }

    public override bool Raycast(Vector2 sp, Camera? eventCamera)
    {
        if (!base.Raycast(sp, eventCamera))
            return false;
        // Without a positive threshold or a sprite there is no alpha to compare, so the whole
        // rectangle accepts the hit.
        if (alphaHitTestMinimumThreshold <= 0f || activeSprite is not { } s)
            return true;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, sp, eventCamera, out var local))
            return false;
        var r = rectTransform.rect;
        // The hit's fraction of the rectangle is carried to the same fraction of the sprite's area
        // in its texture. Only the texture's alpha is compared, so a faded image colour does not
        // affect hits.
        var u = Mathf.InverseLerp(r.xMin, r.xMax, local.x);
        var v = Mathf.InverseLerp(r.yMin, r.yMax, local.y);
        var suv = s.uvRect;
        return s.texture.GetPixelBilinear(suv.x + u * suv.width, suv.y + v * suv.height).a >= alphaHitTestMinimumThreshold;
    }
}
