/*
 * Tests how InputModuleV2 turns fingers into fire down, up and tap events, reports the UI object
 * under a finger, and replaces foreign input modules through CurrentInput. For the gestures, Scene
 * builds the boxes and subscribes listeners that write kind, object and frame number to a list
 * owned by the test; scene.Play or the mouse emulator then supplies input frame by frame, and the
 * list is compared. The CurrentInput tests use bare players instead, and some read the getter
 * before any step, since it must work at that point.
 */
using System.Collections.Generic;
using Actors.Inputs;
using Brindor.Utils;
using Ostrik;
using Ostrik.Testing;
using Ostrik.UI;

namespace TownHost.Tests.Actors;

/// <summary>
/// The fire channel over the straight-down camera of <see cref="TopDownScene"/> (the target does not pan here):
/// box A in the middle of the screen with box D under it, box B 300 px to the right, box C under the UI button,
/// and bare ground below the middle.
/// </summary>
public sealed class InputModuleV2Tests
{
    private static TopDownScene Scene(List<string> events) => new(setup: s =>
    {
        s.Target.enabled = false;
        // D first: a query that took the first collider it found would report it instead of A above it.
        Box("D", new Vector3(0, -2, 0));
        Box("A", new Vector3(0, 0.5f, 0));
        Box("B", new Vector3(3, 0.5f, 0));
        Box("C", new Vector3(-3.9f, 0.5f, -8.1f));
        s.Points["A"] = TopDownScene.Middle;
        // A unit of the world is 100 px here, so box B at x = 3 lies 300 px right of the middle.
        s.Points["B"] = TopDownScene.Middle + new Vector2(300, 0);
        s.Points["empty"] = TopDownScene.Middle + new Vector2(0, -500);
        // The listeners dereference go, so they rely on these events carrying an object; a release
        // over bare ground raises no up.
        s.Input.onFireDown.AddListener(go => events.Add("down:" + go!.name + "@" + Time.frameCount));
        s.Input.onFireUp.AddListener(go => events.Add("up:" + go!.name + "@" + Time.frameCount));
        s.Input.onFireTap.AddListener(go => events.Add("tap:" + go!.name + "@" + Time.frameCount));
    });

    private static void Box(string name, Vector3 position)
    {
        var box = new Scenoid(name);
        box.AddComponent<BoxCollider>();
        box.transform.position = position;
    }

    // The scene's first frame is frame 1; the gesture's frames are 2, 3, ...
    public static TheoryData<string, string[]> Gestures => new()
    {
        { "d0 A | u0", new[] { "down:A@2", "up:A@3", "tap:A@3" } },
        { "d0 A | m0 A+20 | u0", new[] { "down:A@2", "up:A@4", "tap:A@4" } },
        // A touch on the UI button raises nothing, though box C lies behind it.
        { "d0 button | u0", new string[0] },
        // 30 px right and 30 back is a travel of 60: no tap at the distance of 50, though it ends where it began.
        { "d0 A | m0 A+30 | m0 A | u0", new[] { "down:A@2", "up:A@5" } },
        { "d0 A | m0 A+25 | m0 A | u0", new[] { "down:A@2", "up:A@5", "tap:A@5" } },
        { "d0 A | m0 B | u0", new[] { "down:A@2", "up:B@4" } },
        { "d0 A | m0 empty | u0", new[] { "down:A@2" } },
        { "d0 A | c0", new[] { "down:A@2" } },
        { "d0 empty | m0 A | u0", new string[0] },
        // A second finger while one is tracked changes nothing; two at touch-down start no tracking.
        { "d0 A | d1 B | u1 | u0", new[] { "down:A@2", "up:A@5", "tap:A@5" } },
        { "d0 A, d1 B | u0, u1", new string[0] },
    };

    /// <summary>
    /// Each part between bars is one frame, and a comma puts two fingers in the same one. Up names
    /// the object under the finger at release, whereas a tap also needs that to be the object
    /// pressed and the summed travel to stay within 50 px: 25 out and 25 back still taps, 30 and 30
    /// does not.
    /// </summary>
    [Theory]
    [MemberData(nameof(Gestures))]
    public void Fingers_on_3D_objects_raise_down_up_and_tap(string gesture, string[] expected)
    {
        var events = new List<string>();
        using var scene = Scene(events);
        scene.Play(gesture);
        Assert.Equal(expected, events);
        // Tracking must end with the gesture, also when it ended over nothing or never began, or a
        // later finger would count as a second one.
        Assert.Equal(InputModuleV2.InvalidPointerID, scene.Input.fireDownId);
    }

    [Fact]
    public void On_the_desktop_the_mouse_arrives_as_fingers_and_a_click_shorter_than_a_frame_still_taps()
    {
        var events = new List<string>();
        using var scene = Scene(events);
        var mouse = new MouseTouchEmulator();
        void Frame(Vector2 at, bool left = false, bool clicked = false)
        {
            mouse.Update(at, left, false, 0f, clicked);
            scene.Player.Step();
        }

        // Pressed and released between two frames: the emulator spreads the click over two, with
        // down on frame 2 and up on frame 3.
        Frame(TopDownScene.Middle, clicked: true);
        Frame(TopDownScene.Middle);
        // Pressed on B and released on A, so no tap follows the up on frame 6.
        Frame(TopDownScene.Middle + new Vector2(300, 0), left: true);
        Frame(TopDownScene.Middle, left: true);
        Frame(TopDownScene.Middle);
        Assert.Equal(new[] { "down:A@2", "up:A@3", "tap:A@3", "down:B@4", "up:A@6" }, events);
    }

    [Fact]
    public void The_module_tells_which_UI_object_a_finger_is_over()
    {
        var events = new List<string>();
        using var scene = Scene(events);
        scene.Play("d0 button");
        Assert.Equal("Button", scene.Input.EntityUnderPointer(0)!.name);
        Assert.True(InputUtil.IsPointerOverEntity(0, 1 << LayerMask.UI));
        // Mask 1 is layer 0 alone, and the button is on the UI layer.
        Assert.False(InputUtil.IsPointerOverEntity(0, 1));
        // Finger 0 is still down from the Play before. Box A is in the middle, but 3D objects do
        // not count here.
        scene.Play("m0 middle");
        Assert.Null(scene.Input.EntityUnderPointer(0));
        scene.Play("u0");
        Assert.Null(scene.Input.EntityUnderPointer(0));
        Assert.Null(scene.Input.EntityUnderPointer(5));
    }

    /// <summary>
    /// The edges count as on the screen: 0 by 0 and 1080 by 1920 are inside. An offset narrows that
    /// area, so x = 5 is off with a margin of 10.
    /// </summary>
    [Theory]
    [InlineData(-1f, 5f, true)]
    [InlineData(5f, 1921f, true)]
    [InlineData(1081f, 5f, true)]
    [InlineData(0f, 0f, false)]
    [InlineData(1080f, 1920f, false)]
    public void Points_off_the_screen(float x, float y, bool off)
    {
        using var player = new TestPlayer();
        Screen.SetSize(1080, 1920);
        Assert.Equal(off, InputUtil.IsScreenPosOutOfScreen(x, y));
        Assert.True(InputUtil.IsScreenPosOutOfScreen(5f, 960f, offset: 10f));
    }

    [Fact]
    public void CurrentInput_replaces_a_foreign_module_once_and_keeps_its_own()
    {
        using var player = new TestPlayer();
        using var log = new LogCapture();
        // With no event system present the getter gives null and logs nothing, which the total of
        // one message below confirms.
        Assert.Null(InputModuleV2.CurrentInput);

        var foreign = new Scenoid("Foreign");
        foreign.AddComponent<EventSystem>();
        foreign.AddComponent<StandaloneInputModule>();
        player.Step();
        var current = InputModuleV2.CurrentInput!;

        Assert.Equal(1, log.Count("Missing InputModuleV2."));
        Assert.False(OstrikObject.IsAlive(foreign));
        Assert.Equal("EventSystem", current.scenoid.name);
        Assert.NotNull(current.GetComponent<EventSystem>());
        player.Step();
        Assert.Same(current, InputModuleV2.CurrentInput);
        Assert.Same(current, EventSystem.current!.currentInputModule);
        Assert.Equal(1, log.Count("Missing InputModuleV2."));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Before_the_first_frame_a_foreign_module_or_none_is_replaced_by_a_current_one(bool foreignModule)
    {
        using var player = new TestPlayer();
        using var log = new LogCapture();
        var old = new Scenoid("Old");
        old.AddComponent<EventSystem>();
        if (foreignModule)
            old.AddComponent<StandaloneInputModule>();

        var current = InputModuleV2.CurrentInput!;
        player.Step();

        Assert.Equal(1, log.Count("Missing InputModuleV2."));
        // An event system without a module is left alive, but it gives way to the new one as the
        // current event system.
        Assert.Equal(!foreignModule, OstrikObject.IsAlive(old));
        Assert.Same(current.GetComponent<EventSystem>(), EventSystem.current);
        Assert.Same(current, EventSystem.current!.currentInputModule);
    }

    [Fact]
    public void CurrentInput_finds_the_module_of_a_scene_before_its_first_frame()
    {
        using var player = new TestPlayer();
        using var log = new LogCapture();
        var es = new Scenoid("EventSystem");
        var module = es.AddComponent<InputModuleV2>();
        Assert.Same(module, InputModuleV2.CurrentInput);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Destroying_the_module_drops_code_listeners_and_tells_bindings_once_with_nothing()
    {
        using var player = new TestPlayer();
        var module = new Scenoid("EventSystem").AddComponent<InputModuleV2>();
        var binding = new Scenoid("Binding").AddComponent<Heard>();
        var heardByCode = 0;
        module.onFireTap.AddListener(_ => heardByCode++);
        module.onFireTap.AddPersistentListener(binding, nameof(Heard.Hear), PersistentArgumentKind.EventDefined);

        // Destruction takes effect by the end of the step. Code listeners are dropped first, so
        // the final call with null reaches the persistent binding alone.
        OstrikObject.Destroy(module.scenoid);
        player.Step();

        Assert.Equal(0, heardByCode);
        Assert.Equal(0, module.onFireTap.runtimeListenerCount);
        Assert.Equal(new[] { "(none)" }, binding.heard);
        Assert.Null(InputModuleV2.CurrentInput);
    }

    private sealed class Heard : ScriptBehaviour
    {
        public readonly List<string> heard = new();

        public void Hear(Scenoid? go) => heard.Add(go?.name ?? "(none)");
    }
}
