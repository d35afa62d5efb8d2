/*
 * Covers the UI system controller and the layout and widget components around it, each test in its
 * own UIScene. Most tests set up a screen size, step the scene so the components react, and then
 * read offsets, scaler values or events. ScreenSizeChanged is a static event, so tests that count
 * it unsubscribe in a finally block, except the one that checks how a new player treats leftover
 * handlers. Components that read their settings on enable are built on inactive objects and
 * switched on once configured.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Ostrik;
using Ostrik.UI;
using UIs;
using UIs.Layouts;

namespace TownHost.Tests.UI;

public sealed class UISystemTests
{
    // Reference 1080 x 1920: a wider screen keeps the reference aspect between side bars.
    [Theory]
    [InlineData(1536, 2048, 1f, 0.125f, 0.75f)]
    [InlineData(1080, 2340, 0f, 0f, 1f)]
    [InlineData(1080, 1920, 0f, 0f, 1f)]
    public void The_match_value_and_the_ui_cameras_viewport_follow_the_aspect(int w, int h, float match, float x, float width)
    {
        using var scene = new UIScene(w, h);
        var raised = new List<UISystemController>();
        Action<UISystemController> onChange = raised.Add;
        UISystemController.ScreenSizeChanged += onChange;
        try
        {
            scene.Step();
            // The second frame has the same size and must not raise the event again, which the
            // single entry in the list confirms.
            scene.Step();

            Assert.Equal(match, scene.Scaler.matchWidthOrHeight);
            // For 1536 x 2048 the reference aspect 0.5625 fills 0.5625 / 0.75 = 0.75 of the width,
            // and the remaining 0.25 is split into two bars of 0.125. Taller screens use the full
            // width.
            Assert.Equal(new Rect(x, 0f, width, 1f), scene.Camera!.rect);
            Assert.Equal(new[] { scene.UI }, raised);
            Assert.Equal(new Vector2(w, h), scene.UI.screenSize);
            Assert.Equal((int)ScreenOrientation.Portrait, scene.UI.deviceOrientation);
        }
        finally
        {
            UISystemController.ScreenSizeChanged -= onChange;
        }
    }

    [Fact]
    public void Turning_the_device_refreshes_once_and_so_does_a_window_resized_without_turning()
    {
        using var scene = new UIScene(1080, 1920);
        var raised = 0;
        Action<UISystemController> onChange = _ => raised++;
        UISystemController.ScreenSizeChanged += onChange;
        try
        {
            // The first frame counts as a change too, so the totals below start from one.
            scene.Step();
            Screen.SetSize(1920, 1080);
            // Two frames, so that a refresh repeated on the second one would show up in the count.
            scene.Step(2);
            Assert.Equal(2, raised);
            Assert.Equal((int)ScreenOrientation.LandscapeLeft, scene.UI.deviceOrientation);
            Assert.Equal(1f, scene.Scaler.matchWidthOrHeight);

            // Still landscape: only the size differs, so this refresh cannot come from the
            // orientation.
            Screen.SetSize(2000, 1000);
            scene.Step(2);
            Assert.Equal(3, raised);
        }
        finally
        {
            UISystemController.ScreenSizeChanged -= onChange;
        }
    }

    [Fact]
    public void A_new_player_starts_without_the_last_ones_subscribers()
    {
        var raised = 0;
        using (var first = new UIScene(1080, 1920))
        {
            // A script environment that went away without unsubscribing leaves its handler behind.
            UISystemController.ScreenSizeChanged += _ => raised++;
            first.Step();
            Assert.Equal(1, raised);
        }

        // The handler left by the first scene is still counting into the same variable; a total
        // that stays at 1 shows that it was dropped from the static event.
        using var second = new UIScene(1080, 1920);
        second.Step();
        Assert.Equal(1, raised);
    }

    [Fact]
    public void Find_child_looks_up_descendants_that_are_ui_rectangles()
    {
        using var scene = new UIScene(1080, 1920);
        var bar = scene.Rect("Bar", Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero);
        var coin = scene.Rect("Coin", Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero, bar);
        // Has an ordinary transform, so a search by its name finds nothing although it is a
        // descendant.
        new Scenoid("Plain").transform.SetParent(bar, false);

        Assert.Same(coin, scene.UI.FindChild("Coin", false, false));
        Assert.Null(scene.UI.FindChild("Plain", false, false));
        coin.scenoid.SetActive(false);
        // Both flags are set at once, so this shows that together they exclude an inactive object
        // but not which of them does.
        Assert.Null(scene.UI.FindChild("Coin", true, true));
    }

    // A 1080 x 2400 screen (0.45) with an 80-pixel notch and a 100-pixel bottom inset, drawn as an overlay at 1:1.
    [Theory]
    [InlineData(1f, 1f, -200f, 0f, false, -280f, -80f)]
    [InlineData(1f, 1f, -200f, 0f, true, -280f, -80f)]
    [InlineData(0f, 0f, 0f, 200f, true, 100f, 300f)]
    [InlineData(0f, 1f, 0f, 0f, false, -80f, -80f)]
    [InlineData(0f, 1f, 0f, 0f, true, 100f, 100f)]
    public void The_safe_area_moves_elements_out_of_the_notch_and_above_the_bottom_inset(
        float anchorMinY, float anchorMaxY, float y0, float y1, bool preferBottom, float newY0, float newY1)
    {
        // The safe area ends at 100 + 2220 = 2320, which leaves the 80 at the top. Top-anchored
        // rows move down by it, -200 to -280, whatever the flag says; the bottom-anchored row
        // moves up by 100, from 0 and 200 to 100 and 300. For elements stretched over the full
        // height the flag decides: both edges shift by -80, or both by 100, so the size is kept.
        using var scene = new UIScene(1080, 2400, new Rect(0, 100, 1080, 2220), withCamera: false, scaled: false);
        var rect = scene.Rect("Bar", new Vector2(0, anchorMinY), new Vector2(1, anchorMaxY), new Vector2(10, y0), new Vector2(-10, y1));
        rect.scenoid.AddComponent<UI_SafeArea>().preferBottomArea = preferBottom;

        scene.Step();

        Assert.Equal(new Vector2(10, newY0), rect.offsetMin);
        Assert.Equal(new Vector2(-10, newY1), rect.offsetMax);
    }

    [Fact]
    public void A_screen_less_than_twice_as_tall_as_wide_keeps_its_elements()
    {
        // The screen has insets of 80 at the top and 100 at the bottom, but 1920 / 1080 is about
        // 1.78, below 2, so they are ignored.
        using var scene = new UIScene(1080, 1920, new Rect(0, 100, 1080, 1740), withCamera: false, scaled: false);
        var rect = scene.Rect("Bar", new Vector2(0, 1), Vector2.one, new Vector2(0, -200), Vector2.zero);
        rect.scenoid.AddComponent<UI_SafeArea>();

        scene.Step();

        Assert.Equal(Vector2.zero, rect.offsetMax);
    }

    [Fact]
    public void The_screen_edge_top_stretches_a_background_to_the_top_of_the_screen_on_every_change()
    {
        using var scene = new UIScene(1080, 2400, new Rect(0, 100, 1080, 2220), withCamera: false, scaled: false);
        var back = scene.Rect("Back", new Vector2(0, 1), Vector2.one, new Vector2(0, -300), new Vector2(0, -80));
        // Lets the first screen-size change pass before the component exists, so it must also fit
        // the background without waiting for another one.
        scene.Step();
        back.scenoid.AddComponent<UIScreenEdgeTop>();

        scene.Step();
        // Only the top edge moves, from -80 to 0; the bottom edge stays at -300, so the background
        // is stretched and not shifted.
        Assert.Equal(new Vector2(0, 0), back.offsetMax);
        Assert.Equal(new Vector2(0, -300), back.offsetMin);

        // Disturbs the top edge on purpose, so that the return to 0 can only come from the
        // reaction to the new size.
        back.offsetMax = new Vector2(0, -40);
        Screen.SetSize(1080, 2340);
        scene.Step();
        Assert.Equal(new Vector2(0, 0), back.offsetMax);
    }

    [Theory]
    [InlineData(1080, 1920, 0f)]
    [InlineData(1080, 2340, 0f)]
    [InlineData(1536, 2048, 1f)]
    public void The_resolution_adapter_matches_the_width_from_sixteen_by_nine(int w, int h, float match)
    {
        using var scene = new UIScene(w, h, withCamera: false);
        // Starts from a value that no row expects, so both 0 and 1 prove that the adapter wrote to
        // the scaler.
        scene.Scaler.matchWidthOrHeight = 0.5f;
        var adapter = scene.Canvas.scenoid.AddComponent<UIResolutionAdapter>();

        scene.Step();

        Assert.Equal(match, scene.Scaler.matchWidthOrHeight);
        Assert.Equal((w, h), (adapter.device_width, adapter.device_height));
    }

    [Fact]
    public void A_manifest_reports_its_authoring_mistakes_and_serves_the_good_keys()
    {
        using var scene = new UIScene(1080, 1920, withCamera: false);
        var a = new Scenoid("a");
        var b = new Scenoid("b");
        var holder = new Scenoid("Panel");
        // The manifest checks its items when it is enabled, so they have to be assigned before the
        // holder is switched on.
        holder.SetActive(false);
        var manifest = holder.AddComponent<Manifest>();
        manifest.Items = new[]
        {
            new Manifest.Item { Key = "title", Value = a, ResetName = true },
            new Manifest.Item { Key = "missing" },
            new Manifest.Item { Key = "title", Value = b },
            new Manifest.Item { Key = "button", Value = b },
        };
        var errors = new StringWriter();
        var previous = Console.Error;
        // The complaints go to the process-wide error stream; it is put back in the finally block
        // so that other tests keep theirs.
        Console.SetError(errors);
        try
        {
            holder.SetActive(true);
        }
        finally
        {
            Console.SetError(previous);
        }

        // Messages follow the order of the items: the second has no value, and the third repeats
        // "title". The first entry for a key wins, so "title" stays with a, and b is still served
        // under "button".
        Assert.Equal(
            "Miss Value of Key in Manifest, key=missing, " + Environment.NewLine + "Duplicated Key in Manifest, key1=title, new=b, exist=a" + Environment.NewLine,
            errors.ToString());
        Assert.Same(a, manifest.GetItem("title"));
        Assert.Same(b, manifest.GetItem("button"));
        Assert.Null(manifest.GetItem("missing"));

        a.name = "renamed by the script";
        holder.SetActive(false);
        // The item was marked ResetName, so disabling the manifest gives the object back the name
        // it had before the script changed it.
        Assert.Equal("a", a.name);

        // Lookups must survive an emptied map, so GetItem cannot depend on the map's contents
        // alone.
        manifest.map.Clear();
        Assert.Same(b, manifest.GetItem("button"));
    }

    [Fact]
    public void Render_depths_register_with_their_manifest_and_apply_their_order_once()
    {
        using var scene = new UIScene(1080, 1920, withCamera: false);
        var panel = new Scenoid("Panel");
        var manifest = panel.AddComponent<Manifest>();
        var effect = new Scenoid("Effect");
        // Inactive until its manifest is set and the cube is attached, so that registration on
        // enable finds both.
        effect.SetActive(false);
        effect.transform.SetParent(panel.transform, false);
        var depth = effect.AddComponent<UIRenderDepth>();
        depth.manifest = manifest;
        var spark = Primitives.Create(PrimitiveType.Cube);
        spark.transform.SetParent(effect.transform, false);
        effect.SetActive(true);
        scene.Step();
        Assert.True(manifest.ContainsDepthRenderItem(depth));

        depth.sortingOrder = 7;
        Assert.Equal(7, spark.GetComponent<MeshRenderer>()!.sortingOrder);
        // A marker value: assigning the same order 7 again must leave it alone, which shows that
        // only a changed order is pushed to the renderers.
        spark.GetComponent<MeshRenderer>()!.sortingOrder = 99;
        depth.sortingOrder = 7;
        Assert.Equal(99, spark.GetComponent<MeshRenderer>()!.sortingOrder);

        // Cleared by hand so that the flag seen at the end can only have been raised by the
        // destruction.
        manifest.DepthRenderItemsDirty = false;
        OstrikObject.DestroyImmediate(effect);
        Assert.False(manifest.ContainsDepthRenderItem(depth));
        Assert.True(manifest.DepthRenderItemsDirty);
    }

    [Fact]
    public void The_event_transmitter_hands_each_pointer_event_on_then_raises_its_own()
    {
        using var scene = new UIScene(1080, 1920, withCamera: false);
        var log = new List<string>();
        var target = new Scenoid("Target");
        target.AddComponent<Recorder>().log = log;
        var transmitter = new Scenoid("Transmitter").AddComponent<EventTransmitter>();
        transmitter.onClick.AddListener(() => log.Add("onClick"));
        transmitter.onExit.AddListener(() => log.Add("onExit"));
        var data = new PointerEventData(null);

        transmitter.SetTransmitTarget(target);
        transmitter.OnPointerClick(data);
        transmitter.OnPointerExit(data);
        transmitter.SetTransmitTarget(null);
        transmitter.OnPointerClick(data);

        // The click reaches the target before the transmitter's own listeners. The exit adds only
        // "onExit", as the target does not handle exits, and without a target the last click still
        // raises the transmitter's event.
        Assert.Equal(new[] { "click", "onClick", "onExit", "onClick" }, log);
    }

    /// <summary>
    /// Implements the click handler alone, so other forwarded events leave no entry in the log.
    /// </summary>
    private sealed class Recorder : ScriptBehaviour, IPointerClickHandler
    {
        public List<string>? log;

        public void OnPointerClick(PointerEventData eventData) => log?.Add("click");
    }
}
