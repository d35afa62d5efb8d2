/*
 * Exercises the stub commands that read or change elements of the running scene: rectangle,
 * visibility, text, texture, state, hierarchy and the combined element info, and also the commands
 * for version and scenes. The tests address fixture objects by key; Elem turns a key into a
 * request with the object's id, and Ok sends it through StubRig and returns the parsed answer.
 * Tests that change the scene do so on the rig's objects directly and then ask again, stepping the
 * player where a change takes effect only with the next frame. Refused requests are checked with
 * Fail, which yields a code and a message.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Ostrik;
using Ostrik.UI;
using Vorpin.Stubs;

namespace TownHost.Tests.Automation;

public sealed class StubElementTests : IDisposable
{
    private readonly StubRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private string Elem(string key) => $$"""{"elem_id": {{_rig.Id(key)}}}""";

    private object? Ok(string method, string key) => _rig.Ok(method, Elem(key));

    /// <summary>
    /// Expected left, top, width and height for a screen of 1000 x 800 pixels. The cube gives 460 /
    /// 1000 = 0.46, 360 / 800 = 0.45, 80 / 1000 = 0.08 and 80 / 800 = 0.1. The button, 200 x 100
    /// pixels around (500, 400), starts at 400 / 1000 = 0.4 and 350 / 800 = 0.4375.
    /// </summary>
    public static TheoryData<string, double, double, double, double> Rects => new()
    {
        // The cube's box seen by the main camera: 460..540 by 360..440 pixels.
        { "Cube", 0.46, 0.45, 0.08, 0.1 },
        // Overlay canvas at scale factor 2: 100 x 50 units are 200 x 100 pixels around the centre.
        { "Button", 0.4, 0.4375, 0.2, 0.125 },
        // Camera canvas: the box as its camera sees it, 100 x 50 pixels around the centre.
        { "CamBox", 0.45, 0.46875, 0.1, 0.0625 },
        // A camera canvas without a camera is drawn as an overlay, and measured as one.
        { "LostBox", 0.4, 0.4375, 0.2, 0.125 },
        // World canvas: one unit square at the origin, seen by the main camera.
        { "WorldBox", 0.46, 0.45, 0.08, 0.1 },
        // Neither renderer nor rectangle.
        { "RootItem", 0, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Rects))]
    public void Rectangles_are_fractions_of_the_screen_from_the_top_left(string key, double left, double top, double width, double height)
    {
        var rect = (Dictionary<string, object?>)Ok("get_rect", key)!;

        Assert.Equal(new[] { "left", "top", "width", "height" }, rect.Keys);
        // Converted first, so the check does not depend on which numeric type is boxed, and
        // compared to four decimals to absorb rounding in the projection.
        Assert.Equal(left, Convert.ToDouble(rect["left"]), 4);
        Assert.Equal(top, Convert.ToDouble(rect["top"]), 4);
        Assert.Equal(width, Convert.ToDouble(rect["width"]), 4);
        Assert.Equal(height, Convert.ToDouble(rect["height"]), 4);
    }

    [Fact]
    public void A_camera_without_the_main_tag_is_used_when_it_draws_the_layer()
    {
        _rig["Main Camera"].tag = "Untagged";
        // Steps a frame after the tag change, so the next request sees a scene without a tagged
        // main camera.
        _rig.Player.Step();
        var rect = (Dictionary<string, object?>)Ok("get_rect", "Cube")!;
        Assert.Equal(0.46, Convert.ToDouble(rect["left"]), 4);

        // Only layer 5 stays in the mask, so no camera draws the cube any more. The answer is then
        // an empty rectangle with top 1, unlike RootItem's, whose top is 0.
        _rig["Main Camera"].GetComponent<Camera>()!.cullingMask = 1 << 5;
        rect = (Dictionary<string, object?>)Ok("get_rect", "Cube")!;
        Assert.Equal(new object?[] { 0.0, 1.0, 0.0, 0.0 }, rect.Values);
    }

    /// <summary>
    /// RootItem has nothing to draw and an empty rectangle, yet counts as visible; an element is
    /// judged by its place on the screen only if it has one.
    /// </summary>
    [Theory]
    [InlineData("Button", true)]
    [InlineData("Cube", true)]
    [InlineData("Photo", true)]
    [InlineData("Offscreen", false)]
    [InlineData("Hidden", false)]
    [InlineData("RootItem", true)]
    public void Visible_means_active_and_on_the_screen(string key, bool visible) => Assert.Equal(visible, Ok("is_visible", key));

    [Fact]
    public void Rising_above_the_screen_hides_an_element()
    {
        var button = (RectTransform)_rig["Button"].transform;
        // The canvas is 400 units high (800 pixels at scale 2), so its top edge lies 200 above the
        // centre. The button is 50 high: at 300 it spans 275 to 325 and is wholly outside, at 180
        // it spans 155 to 205 and still shows in part.
        button.anchoredPosition = new Vector2(0, 300);
        Assert.Equal(false, Ok("is_visible", "Button"));
        button.anchoredPosition = new Vector2(0, 180);
        Assert.Equal(true, Ok("is_visible", "Button"));
    }

    /// <summary>
    /// Button answers with an empty string although its child Label has text: children are not
    /// searched, and a missing text component is no error.
    /// </summary>
    [Theory]
    [InlineData("Title", "Welcome 欢迎")]
    [InlineData("Status", "就绪")]
    [InlineData("Label", "开始")]
    [InlineData("Button", "")]
    [InlineData("Input", "")]
    public void Text_is_read_from_the_first_text_component(string key, string text) => Assert.Equal(text, Ok("get_text", key));

    /// <summary>
    /// An element that draws nothing gives null, where get_text would give an empty string.
    /// </summary>
    [Theory]
    [InlineData("Button", "pressed")]
    [InlineData("Panel", "panel")]
    [InlineData("Photo", "photo")]
    [InlineData("Leaf", "leaf")]
    [InlineData("Cube", "bricks")]
    [InlineData("RootItem", null)]
    public void Texture_names_what_the_element_draws(string key, string? texture) => Assert.Equal(texture, Ok("get_texture", key));

    [Fact]
    public void Element_info_lists_the_attributes_in_order()
    {
        var info = (Dictionary<string, object?>)Ok("get_element_info", "Button")!;

        // Clients get the attributes in this order, and the failure test below relies on it to
        // tell how far the gathering came.
        Assert.Equal(new[] { "type", "tag", "name", "visible", "enabled", "text", "rect", "texture", "checked", "z_coordinate", "layer" }, info.Keys);
        Assert.Equal("Scenoid", info["type"]);
        Assert.Equal("Untagged", info["tag"]);
        Assert.Equal("Button", info["name"]);
        Assert.Equal(true, info["visible"]);
        Assert.Equal(true, info["enabled"]);
        Assert.Equal("", info["text"]);
        Assert.Equal(0.2, Convert.ToDouble(((Dictionary<string, object?>)info["rect"]!)["width"]), 4);
        Assert.Equal("pressed", info["texture"]);
        // An element without a toggle gives null here, while is_checked refuses the same element
        // with an error.
        Assert.Null(info["checked"]);
        Assert.Equal(0f, info["z_coordinate"]);
        Assert.Equal(0, info["layer"]);
    }

    /// <summary>
    /// Throws as soon as its bounds are read, which makes get_element_info fail halfway.
    /// </summary>
    private sealed class BrokenRenderer : Renderer
    {
        public override Bounds localBounds => throw new InvalidOperationException("no bounds today");
    }

    [Fact]
    public void Element_info_that_fails_keeps_what_it_gathered_and_says_why()
    {
        var broken = new Scenoid("Broken");
        broken.AddComponent<BrokenRenderer>();

        // The object is made by the test and has no key in the rig, so its instance id goes into
        // the request directly.
        var info = (Dictionary<string, object?>)_rig.Ok("get_element_info", $$"""{"elem_id": {{broken.GetInstanceID()}}}""")!;

        // "visible" comes next after "name" and needs the bounds, so it is the first attribute to
        // fail. The request itself still succeeds, with the reason under "error".
        Assert.Equal(new[] { "type", "tag", "name", "error" }, info.Keys);
        Assert.StartsWith("Get element info failed for Broken (Ostrik.Scenoid):\nno bounds today   at ", (string)info["error"]!, StringComparison.Ordinal);
    }

    /// <summary>
    /// RootItem has no selectable component and counts as enabled.
    /// </summary>
    [Theory]
    [InlineData("Button", true)]
    [InlineData("Disabled", false)]
    [InlineData("RootItem", true)]
    public void Enabled_is_the_selectable_interactable_flag(string key, bool enabled) => Assert.Equal(enabled, Ok("is_enabled", key));

    [Fact]
    public void Checked_needs_a_toggle()
    {
        Assert.Equal(true, Ok("is_checked", "Toggle"));
        _rig["Toggle"].GetComponent<Toggle>()!.isOn = false;
        Assert.Equal(false, Ok("is_checked", "Toggle"));

        Assert.Equal((-32000, "Button (Ostrik.Scenoid) got no toggle component"), _rig.Fail("is_checked", Elem("Button")));
    }

    [Fact]
    public void Parents_children_and_type_walk_the_hierarchy()
    {
        Assert.Equal(_rig.Id("Button"), Ok("get_parent", "Label"));
        // Canvas is at the top of the hierarchy, so its parent is null and not an error.
        Assert.Null(Ok("get_parent", "Canvas"));
        Assert.Equal(new object?[] { _rig.Id("Title"), _rig.Id("A"), _rig.Id("B"), _rig.Id("Status") }, (List<object?>)Ok("get_children", "Panel")!);
        // An element without children gives an empty list, never null.
        Assert.Empty((List<object?>)Ok("get_children", "C")!);
        Assert.Equal("Scenoid", Ok("get_type", "Cube"));
    }

    [Fact]
    public void Ids_that_name_nothing_or_a_destroyed_object_are_invalid()
    {
        // The id is taken while the object lives, because the request after its destruction must
        // still name it.
        var label = _rig.Id("Label");
        // Resolving the id once before the destruction shows that an earlier success does not keep
        // it valid.
        Assert.Equal("开始", Ok("get_text", "Label"));

        OstrikObject.DestroyImmediate(_rig["Label"]);

        Assert.Equal((1000, $"elem_id={label} is invalid"), _rig.Fail("get_text", $$"""{"elem_id": {{label}}}"""));
        Assert.Equal((1000, "elem_id=-5 is invalid"), _rig.Fail("get_rect", """{"elem_id": -5}"""));
    }

    /// <summary>
    /// Ids are not converted: the string "7" and the number 1.5 are both refused. These requests
    /// fail with -32000, while a well-formed id that names nothing fails with 1000.
    /// </summary>
    [Theory]
    [InlineData("{}", "missing required parameter elem_id")]
    [InlineData("""{"elem_id": "7"}""", "parameter elem_id must be an integer, got String")]
    [InlineData("""{"elem_id": null}""", "parameter elem_id must be an integer, got null")]
    [InlineData("""{"elem_id": 1.5}""", "parameter elem_id must be an integer, got Double")]
    public void Malformed_element_parameters_are_refused(string json, string message) => Assert.Equal((-32000, message), _rig.Fail("get_text", json));

    [Fact]
    public void Set_text_changes_the_one_text_component()
    {
        Assert.Null(_rig.Ok("set_text", $$"""{"elem_id": {{_rig.Id("Status")}}, "text": "加载中"}"""));
        Assert.Equal("加载中", Ok("get_text", "Status"));

        // A null text is accepted and clears the component, so it reads back as an empty string.
        _rig.Ok("set_text", $$"""{"elem_id": {{_rig.Id("Status")}}, "text": null}""");
        Assert.Equal("", Ok("get_text", "Status"));

        // The text goes to the InputField, which shows it through the separate text element Typed.
        _rig.Ok("set_text", $$"""{"elem_id": {{_rig.Id("Input")}}, "text": "玩家"}""");
        Assert.Equal("玩家", _rig["Input"].GetComponent<InputField>()!.text);
        Assert.Equal("玩家", Ok("get_text", "Typed"));
    }

    [Fact]
    public void Set_text_refuses_an_element_without_exactly_one_text_component()
    {
        string Set(string key) => $$"""{"elem_id": {{_rig.Id(key)}}, "text": "x"}""";

        var none = _rig.Fail("set_text", Set("Button"));
        // The message goes on with the element's info as JSON, so only its stable beginning is
        // compared.
        Assert.StartsWith("no text component found for {\"type\":\"Scenoid\",\"tag\":\"Untagged\",\"name\":\"Button\",", none.message, StringComparison.Ordinal);

        // Input now has one component of each text type, which gives a different message from two
        // components of the same type, as tried with Status below.
        _rig["Input"].AddComponent<Text>();
        Assert.Equal((-32000, "multiple text component found: Ostrik.UI.Text,Ostrik.UI.InputField"), _rig.Fail("set_text", Set("Input")));

        _rig["Status"].AddComponent<Text>();
        var twice = _rig.Fail("set_text", Set("Status"));
        Assert.StartsWith("got multiple scomponents for {\"type\":\"Scenoid\",", twice.message, StringComparison.Ordinal);
        // A refused call must leave the text as it was.
        Assert.Equal("就绪", _rig["Status"].GetComponent<Text>()!.text);

        Assert.Equal((-32000, "parameter text must be a string, got Int32"), _rig.Fail("set_text", $$"""{"elem_id": {{_rig.Id("Title")}}, "text": 3}"""));
    }

    [Fact]
    public void Text_types_are_the_engine_text_and_input_field_when_the_text_package_is_absent()
    {
        // The order matters too: the message about multiple text components lists the types in the
        // same order.
        Assert.Equal(new[] { typeof(Text), typeof(InputField) }, StubServer.textTypes);
        Assert.All(StubServer.PackageTextTypeNames, name => Assert.Null(StubServer.FindLoadedType(name)));
    }

    [Fact]
    public void Version_scene_and_visual_rect_describe_the_game()
    {
        var version = (Dictionary<string, object?>)_rig.Ok("get_version")!;
        Assert.Equal(new[] { "stub_version", "ostrik_version", "app_version", "app_id" }, version.Keys);
        Assert.Equal("0.0.12.2", version["stub_version"]);
        Assert.Equal(Application.identifier, version["app_id"]);
        Assert.Equal("Fixture", _rig.Ok("get_current_scene_name"));
        // The whole screen in fractions: left 0, top 0, width 1, height 1.
        Assert.Equal(new object?[] { 0.0, 0.0, 1.0, 1.0 }, ((Dictionary<string, object?>)_rig.Ok("get_visual_rect")!).Values.ToArray());
    }

    [Fact]
    public void Load_scene_answers_at_once_and_the_scene_follows_on_the_next_frame()
    {
        // The scene has to be registered by name first, or load_scene would refuse it like Nowhere
        // below.
        SceneManager.AddSceneBuilder("Second", _ => new Scenoid("Lonely"));

        // Even with sync set to true the answer comes before the switch, so a client has to wait a
        // frame before it looks for the new scene.
        Assert.Null(_rig.Ok("load_scene", """{"scene_name": "Second", "single_mode": true, "sync": true}"""));
        Assert.Equal("Fixture", _rig.Ok("get_current_scene_name"));
        _rig.Player.Step();
        Assert.Equal("Second", _rig.Ok("get_current_scene_name"));
        // The stub's own object survives the load.
        Assert.True(OstrikObject.IsAlive(_rig.Node));

        // Without single mode the scene is added to the loaded one, which makes two.
        Assert.Null(_rig.Ok("load_scene", """{"scene_name": "Second", "single_mode": false, "sync": false}"""));
        _rig.Player.Step();
        Assert.Equal(2, SceneManager.sceneCount);

        Assert.Equal((-32000, "scene_name=Nowhere not found"), _rig.Fail("load_scene", """{"scene_name": "Nowhere", "single_mode": true, "sync": true}"""));
        Assert.Equal((-32000, "missing required parameter sync"), _rig.Fail("load_scene", """{"scene_name": "Second", "single_mode": true}"""));
    }
}
