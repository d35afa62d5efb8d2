/*
 * Checks the layout and the drawn geometry of the UI against numbers that can be worked out by
 * hand. The usual path is to set the screen size, build a scaled canvas with the Canvas helper,
 * hang rectangles below it with Child, and step the player so that scaler, layout groups, fitters
 * and images do their work. Results are then read from the rectangles or from the vertices of an
 * image. The step matters: sizes that depend on the screen or on components are read only after
 * it.
 */
using System.Collections.Generic;
using Ostrik.Testing;
using Ostrik.UI;

namespace Ostrik.Tests;

public sealed class UILayoutTests : System.IDisposable
{
    private readonly TestPlayer _player = new();

    public void Dispose() => _player.Dispose();

    /// <summary>
    /// Builds a root whose scale follows the screen. A match of 0 scales by width and 1 by height;
    /// the size is settled by the next step of the player, which callers run themselves.
    /// </summary>
    private static RectTransform Canvas(Vector2 reference, float match, out Canvas canvas)
    {
        var s = Scenoid.CreateWithRect("Canvas");
        canvas = s.AddComponent<Canvas>();
        var scaler = s.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = reference;
        scaler.matchWidthOrHeight = match;
        return (RectTransform)s.transform;
    }

    private static RectTransform Child(RectTransform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var rt = (RectTransform)Scenoid.CreateWithRect("child").transform;
        // Passing false keeps the local values instead of the place in the world.
        rt.SetParent(parent, false);
        // Anchors and pivot go first, because size and position are measured from them.
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    /// <summary>
    /// First case: matching the height gives a scale of 2048 / 1920, about 1.067, and 1536 pixels
    /// divided by that are 1440 units. In the last case width and height both ask for 0.5, so a
    /// match halfway between them gives 0.5 too.
    /// </summary>
    [Theory]
    [InlineData(1536, 2048, 1f, 2048f / 1920f, 1440f, 1920f)]
    [InlineData(1080, 2340, 0f, 1f, 1080f, 2340f)]
    [InlineData(1080, 1920, 0f, 1f, 1080f, 1920f)]
    [InlineData(1080, 1920, 1f, 1f, 1080f, 1920f)]
    [InlineData(540, 960, 0.5f, 0.5f, 1080f, 1920f)]
    public void Canvas_scaler_matches_the_reference_resolution(int w, int h, float match, float scale, float canvasW, float canvasH)
    {
        Screen.SetSize(w, h);
        var root = Canvas(new Vector2(1080, 1920), match, out var canvas);
        _player.Step();

        Assert.Equal(scale, canvas.scaleFactor, 4);
        Assert.Equal(canvasW, root.rect.width, 1);
        Assert.Equal(canvasH, root.rect.height, 1);
        // The root is centred on the screen, one canvas unit = scale pixels.
        Assert.Equal(new Vector3(w / 2f, h / 2f, 0), root.position);
    }

    /// <summary>
    /// Last case worked through: the anchors span the top edge, so the width is 1080 - 80 = 1000,
    /// starting at 40. The pivot lies on the top side, 40 below 1920, so the top is 1880 and the
    /// bottom 1880 - 360 = 1520.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> AnchorCases => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> world rect on a 1080x1920 canvas at scale 1
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.zero, new(100, 50), new Rect(490, 935, 100, 50) },
        { new(0, 1), new(0, 1), new(0, 1), new(20, -30), new(200, 100), new Rect(20, 1790, 200, 100) },
        { new(1, 0), new(1, 0), new(1, 0), new(-10, 10), new(100, 100), new Rect(970, 10, 100, 100) },
        { Vector2.zero, Vector2.one, new(0.5f, 0.5f), Vector2.zero, new(-40, -40), new Rect(20, 20, 1040, 1880) },
        { new(0, 1), new(1, 1), new(0.5f, 1), new(0, -40), new(-80, 360), new Rect(40, 1520, 1000, 360) },
    };

    [Theory]
    [MemberData(nameof(AnchorCases))]
    public void Anchors_pivot_and_stretch_place_the_rectangle(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 position, Vector2 size, Rect expected)
    {
        Screen.SetSize(1080, 1920);
        var root = Canvas(new Vector2(1080, 1920), 0, out _);
        _player.Step();
        var rt = Child(root, aMin, aMax, pivot, position, size);

        // Corner 0 is the lower left and corner 2 the upper right, so these two are enough to
        // check the rectangle.
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);

        Assert.Equal(expected.xMin, corners[0].x, 2);
        Assert.Equal(expected.yMin, corners[0].y, 2);
        Assert.Equal(expected.xMax, corners[2].x, 2);
        Assert.Equal(expected.yMax, corners[2].y, 2);
    }

    [Fact]
    public void Offsets_are_corner_distances_from_the_anchors_and_setting_them_resizes()
    {
        Screen.SetSize(1080, 1920);
        var root = Canvas(new Vector2(1080, 1920), 0, out _);
        _player.Step();
        // Stretched over the parent and 40 by 60 smaller, centred: 20 and 30 are left free on
        // either side, negative at the upper right corner.
        var rt = Child(root, Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(-40, -60));
        Assert.Equal(new Vector2(20, 30), rt.offsetMin);
        Assert.Equal(new Vector2(-20, -30), rt.offsetMax);

        // Moves only the upper edge, from 30 to 110 below the top. The lower left corner must
        // stay, so the height changes and the position with it.
        rt.offsetMax = new Vector2(-20, -110);

        Assert.Equal(new Vector2(20, 30), rt.offsetMin);
        Assert.Equal(1920 - 30 - 110, rt.rect.height, 2);
    }

    [Fact]
    public void Children_keep_their_anchored_positions_when_the_canvas_resizes()
    {
        Screen.SetSize(1080, 1920);
        var root = Canvas(new Vector2(1080, 1920), 0, out _);
        var panel = Child(root, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(-80, 360));
        var badge = Child(panel, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(240, 240));
        _player.Step();
        var corners = new Vector3[4];
        badge.GetWorldCorners(corners);
        // The panel starts 40 from the left and the badge 40 further in, which makes 80.
        Assert.Equal(80f, corners[0].x, 2);

        Screen.SetSize(1080, 2340);
        _player.Step();

        badge.GetWorldCorners(corners);
        Assert.Equal(80f, corners[0].x, 2);
        Assert.Equal(new Vector2(40, 0), badge.anchoredPosition);
        // The panel's top is at 2300, 40 below the screen's. Its middle lies 180 lower at 2120,
        // and the badge reaches 120 below that, to 2000.
        Assert.Equal(2340 - 40 - 180 - 120, corners[0].y, 2);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(100f, -50f)]
    [InlineData(-499f, 499f)]
    public void Screen_point_to_local_point_round_trips_on_overlay_and_camera_canvases(float lx, float ly)
    {
        Screen.SetSize(1080, 1920);
        var root = Canvas(new Vector2(1080, 1920), 0, out _);
        var rt = Child(root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(30, 60), new Vector2(1000, 1000));
        // The turn keeps the rectangle off the screen axes, so a conversion that ignored rotation
        // would not return the starting point.
        rt.localRotation = Quaternion.Euler(0, 0, 20);
        _player.Step();

        // An overlay canvas has no camera, hence null here and in the call that goes back.
        var screen = RectTransformUtility.WorldToScreenPoint(null, rt.TransformPoint(new Vector3(lx, ly, 0)));
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screen, null, out var local));
        Assert.Equal(lx, local.x, 2);
        Assert.Equal(ly, local.y, 2);

        var camObject = new Scenoid("cam");
        var cam = camObject.AddComponent<Camera>();
        camObject.transform.position = new Vector3(0, 0, -10);
        var canvasObject = root.scenoid;
        var c = canvasObject.GetComponent<Canvas>()!;
        c.renderMode = RenderMode.ScreenSpaceCamera;
        c.worldCamera = cam;
        // The canvas has to be placed in front of the camera before its world points are taken.
        // The checks that follow allow one decimal instead of two.
        _player.Step();
        var camScreen = cam.WorldToScreenPoint(rt.TransformPoint(new Vector3(lx, ly, 0)));
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, camScreen, cam, out var camLocal));
        Assert.Equal(lx, camLocal.x, 1);
        Assert.Equal(ly, camLocal.y, 1);
    }

    [Fact]
    public void Camera_canvas_fills_the_camera_viewport_scaled_by_its_pixel_size()
    {
        Screen.SetSize(1536, 2048);
        var camObject = new Scenoid("UICamera");
        var cam = camObject.AddComponent<Camera>();
        cam.orthographic = true;
        cam.rect = new Rect(0.125f, 0, 0.75f, 1);
        var root = Canvas(new Vector2(1080, 1920), 1, out var canvas);
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = cam;
        _player.Step();

        // The viewport takes 0.75 of 1536 pixels, which is 1152. Divided by the scale of 2048 /
        // 1920 this gives the 1080 units checked below; the full screen width would give 1440.
        Assert.Equal(1152f, cam.pixelRect.width, 1);
        Assert.Equal(2048f / 1920f, canvas.scaleFactor, 4);
        Assert.Equal(1080f, root.rect.width, 1);
        Assert.Equal(1920f, root.rect.height, 1);
    }

    [Fact]
    public void Grid_places_cells_from_the_top_left_and_the_fitter_grows_the_content()
    {
        Screen.SetSize(1080, 1920);
        var root = Canvas(new Vector2(1080, 1920), 0, out _);
        // The height of 10 is too small for the cells on purpose, so that the fitter has to raise
        // it.
        var content = Child(root, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.zero, new Vector2(330, 10));
        var grid = content.scenoid.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(100, 50);
        grid.spacing = new Vector2(10, 10);
        var fitter = content.scenoid.AddComponent<ContentSizeFitter>();
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var cells = new RectTransform[7];
        // The cells start centred and 10 units in size, so the values checked below can only come
        // from the grid.
        for (var i = 0; i < cells.Length; i++)
            cells[i] = Child(content, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(10, 10));
        _player.Step();

        // 330 wide fits 3 columns of 100 with spacing 10; 7 cells make 3 rows.
        Assert.Equal(50 * 3 + 10 * 2, content.rect.height, 2);
        // Positions are cell centres measured from the upper left corner. A column is 110 wide
        // with its spacing and a row 60 high, so the third cell sits at 2 * 110 + 50 = 270 and the
        // fourth, first of the second row, at -(60 + 25) = -85.
        Assert.Equal(new Vector2(50, -25), cells[0].anchoredPosition);
        Assert.Equal(new Vector2(270, -25), cells[2].anchoredPosition);
        Assert.Equal(new Vector2(50, -85), cells[3].anchoredPosition);
        Assert.Equal(new Vector2(100, 50), cells[6].rect.size);
    }

    [Fact]
    public void Filled_image_covers_the_fill_amount_and_radial_fill_follows_the_border()
    {
        Screen.SetSize(1080, 1920);
        var root = Canvas(new Vector2(1080, 1920), 0, out _);
        var rt = Child(root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(200, 100));
        var image = rt.scenoid.AddComponent<Image>();
        image.type = Image.Type.Filled;
        image.fillMethod = Image.FillMethod.Horizontal;
        image.fillAmount = 0.25f;
        _player.Step();
        var xMax = float.MinValue;
        foreach (var v in image.Vertices)
            xMax = System.MathF.Max(xMax, v.position.x);
        // The image runs from -100 to 100, and a quarter of 200 is 50, so the fill ends at -50.
        Assert.Equal(-50f, xMax, 3);

        image.fillMethod = Image.FillMethod.Radial360;
        image.fillAmount = 0.5f;
        _player.Step();
        // Half a turn clockwise from the bottom covers the left half: every vertex has x <= 0.
        foreach (var v in image.Vertices)
            Assert.True(v.position.x <= 0.001f, $"vertex {v.position} is right of the centre");
        // The shape is a fan: n vertices make n - 2 triangles of three indices.
        Assert.Equal(3 * (image.Vertices.Length - 2), image.Indices.Length);
    }

    /// <summary>The quads of an image as (x, y, width, height) in its rectangle and (u, v, width, height) of the texture.</summary>
    private static List<(Rect rect, Rect uv)> Quads(Image image)
    {
        var verts = image.Vertices;
        var quads = new List<(Rect, Rect)>();
        // Four vertices make a quad, and the first and third are opposite corners. This holds for
        // sliced and tiled images, not for the radial fill.
        for (var i = 0; i + 3 < verts.Length; i += 4)
        {
            quads.Add((Rect.MinMaxRect(verts[i].position.x, verts[i].position.y, verts[i + 2].position.x, verts[i + 2].position.y),
                Rect.MinMaxRect(verts[i].uv0.x, verts[i].uv0.y, verts[i + 2].uv0.x, verts[i + 2].uv0.y)));
        }
        return quads;
    }

    /// <summary>
    /// Makes a tiled image of 100 x 50 units and runs the step that builds its vertices. The border
    /// is given in pixels of the sprite.
    /// </summary>
    private Image TiledImage(Vector4 border, bool fillCenter)
    {
        Screen.SetSize(1080, 1920);
        var root = Canvas(new Vector2(1080, 1920), 0, out _);
        var rt = Child(root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(100, 50));
        var image = rt.scenoid.AddComponent<Image>();
        // 40 x 40 pixels at 100 pixels per unit on a canvas of 100: one canvas unit per pixel.
        image.sprite = Sprite.Create(new Texture2D(40, 40), new Rect(0, 0, 40, 40), new Vector2(0.5f, 0.5f), 100f, border);
        image.type = Image.Type.Tiled;
        image.fillCenter = fillCenter;
        _player.Step();
        return image;
    }

    [Fact]
    public void A_tiled_image_repeats_its_sprite_at_its_own_size_and_cuts_the_last_row_and_column()
    {
        var quads = Quads(TiledImage(Vector4.zero, true));

        // The tiles start at the lower left. Across, 100 / 40 is two tiles and a half, so the
        // third shows u up to 0.5; upwards, 50 / 40 is one and a quarter, so the second row shows
        // v up to 0.25.
        Assert.Equal(new[]
        {
            (new Rect(-50, -25, 40, 40), new Rect(0, 0, 1, 1)),
            (new Rect(-10, -25, 40, 40), new Rect(0, 0, 1, 1)),
            (new Rect(30, -25, 20, 40), new Rect(0, 0, 0.5f, 1)),
            (new Rect(-50, 15, 40, 10), new Rect(0, 0, 1, 0.25f)),
            (new Rect(-10, 15, 40, 10), new Rect(0, 0, 1, 0.25f)),
            (new Rect(30, 15, 20, 10), new Rect(0, 0, 0.5f, 0.25f)),
        }, quads);
    }

    [Fact]
    public void A_tiled_image_keeps_its_border_sliced_and_repeats_the_edges_and_the_inside()
    {
        var image = TiledImage(new Vector4(10, 10, 10, 10), true);
        var quads = Quads(image);

        // Inside 80 x 30: four tiles of 20 across, a full and a half row up; the border around it.
        Assert.Equal((4 + 2) * (2 + 2), quads.Count);
        // A border of 10 out of 40 pixels is 0.25 of the texture, which leaves 0.5 for the part
        // that repeats. The corners appear once, at their own size.
        Assert.Contains((new Rect(-50, -25, 10, 10), new Rect(0, 0, 0.25f, 0.25f)), quads);
        Assert.Contains((new Rect(40, 15, 10, 10), new Rect(0.75f, 0.75f, 0.25f, 0.25f)), quads);
        Assert.Contains((new Rect(-20, -25, 20, 10), new Rect(0.25f, 0, 0.5f, 0.25f)), quads);
        // The inside runs from -15 to 15, so the second row begins at 5 and has only 10 of its 20
        // units: half of the repeated 0.5 is 0.25.
        Assert.Contains((new Rect(20, 5, 20, 10), new Rect(0.25f, 0.25f, 0.5f, 0.25f)), quads);
        Assert.Contains((new Rect(-50, 5, 10, 10), new Rect(0, 0.25f, 0.25f, 0.25f)), quads);

        image.fillCenter = false;
        _player.Step();
        // Without the centre its 4 x 2 tiles go, and the 16 quads of the border stay.
        Assert.Equal(24 - 4 * 2, Quads(image).Count);
    }

    [Theory]
    // A picture of 540 x 960 (0.5625) on screens wider and narrower than it: covering keeps its shape and
    // overflows one pair of edges; fitting keeps it whole inside.
    [InlineData(1536, 2048, AspectRatioFitter.AspectMode.EnvelopeParent, 1536f, 1536f / 0.5625f)]
    [InlineData(1080, 2340, AspectRatioFitter.AspectMode.EnvelopeParent, 2340f * 0.5625f, 2340f)]
    [InlineData(1536, 2048, AspectRatioFitter.AspectMode.FitInParent, 2048f * 0.5625f, 2048f)]
    [InlineData(1080, 2340, AspectRatioFitter.AspectMode.FitInParent, 1080f, 1080f / 0.5625f)]
    public void An_aspect_ratio_fitter_covers_or_fits_its_parent_centred_without_stretching(int w, int h, AspectRatioFitter.AspectMode mode, float width, float height)
    {
        Screen.SetSize(w, h);
        // The reference is the screen itself, so the scale is 1 and units equal pixels.
        var root = Canvas(new Vector2(w, h), 0, out _);
        var picture = Child(root, Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), Vector2.zero, Vector2.zero);
        var fitter = picture.scenoid.AddComponent<AspectRatioFitter>();
        fitter.aspectMode = mode;
        fitter.aspectRatio = 0.5625f;
        _player.Step();

        // For 1536 x 2048, covering takes the full width and a height of about 2731, more than the
        // screen; fitting takes the full height and a width of 1152.
        Assert.Equal(width, picture.rect.width, 1);
        Assert.Equal(height, picture.rect.height, 1);
        Assert.Equal(new Vector3(w / 2f, h / 2f, 0), picture.position);
    }

    [Fact]
    public void An_image_turned_inside_out_draws_nothing()
    {
        Screen.SetSize(1080, 1920);
        var root = Canvas(new Vector2(1080, 1920), 0, out _);
        // A bar's empty fill, and a shine inset 20 units into it: -20 wide.
        var fill = Child(root, Vector2.zero, new Vector2(0, 1), new Vector2(0.5f, 0.5f), Vector2.zero, Vector2.zero);
        // Stretched over a parent of no width and 20 units smaller, it gets a width of 0 - 20.
        var shine = Child(fill, new Vector2(0, 0.5f), Vector2.one, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(-20, -6));
        var image = shine.scenoid.AddComponent<Image>();
        _player.Step();
        Assert.Equal(-20f, shine.rect.width, 3);
        Assert.Equal(0, image.Vertices.Length);

        // Now the fill is 540 wide and the shine 520, so the same image draws its one quad again.
        fill.anchorMax = new Vector2(0.5f, 1);
        _player.Step();
        Assert.Equal(4, image.Vertices.Length);
    }
}
