/*
 * Checks how mouse input and scripted fingers turn into touches, frame by frame. Frame steps the
 * player, feeds the mouse state to the emulator and returns the resulting touches as text, which
 * the tests compare in sequence. The emulator remembers the buttons, the wheel and its fingers
 * between calls, so the order of the calls in a test matters. One test uses the player's touch
 * script instead of the mouse.
 */
using System.Collections.Generic;
using Ostrik.Testing;

namespace Ostrik.Tests;

public sealed class InputEmulationTests : System.IDisposable
{
    private readonly TestPlayer _player = new();
    private readonly MouseTouchEmulator _mouse = new();

    public void Dispose() => _player.Dispose();

    /// <summary>
    /// The step comes first, so that the emulator's touches belong to the new frame and are read
    /// before the next step. Positions are rounded to whole numbers, and a frame without touches
    /// gives an empty string.
    /// </summary>
    private string Frame(Vector2 pos, bool left = false, bool right = false, float wheel = 0f, bool clicked = false)
    {
        _player.Step();
        _mouse.Update(pos, left, right, wheel, clicked);
        var parts = new List<string>();
        for (var i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            parts.Add($"{t.fingerId}:{t.phase}@{t.position.x:0},{t.position.y:0}");
        }
        return string.Join(" ", parts);
    }

    [Fact]
    public void The_left_button_is_finger_zero()
    {
        Assert.Equal("0:Began@10,20", Frame(new Vector2(10, 20), left: true));
        Assert.Equal("0:Stationary@10,20", Frame(new Vector2(10, 20), left: true));
        Assert.Equal("0:Moved@15,20", Frame(new Vector2(15, 20), left: true));
        Assert.Equal("0:Ended@15,20", Frame(new Vector2(15, 20)));
        Assert.Equal(string.Empty, Frame(new Vector2(15, 20)));
    }

    /// <summary>
    /// The clicked flag stands for a press and release that both fell between two frames, so the
    /// button is never seen down. The touch is spread over two frames, since a finger cannot begin
    /// and end in one.
    /// </summary>
    [Fact]
    public void A_click_shorter_than_a_frame_is_a_press_on_one_frame_and_a_release_on_the_next()
    {
        Assert.Equal("0:Began@10,20", Frame(new Vector2(10, 20), clicked: true));
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.Equal("0:Ended@10,20", Frame(new Vector2(10, 20)));
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.Equal(string.Empty, Frame(new Vector2(10, 20)));

        // Pressed again at once: the release still comes first.
        Assert.Equal("0:Began@10,20", Frame(new Vector2(10, 20), clicked: true));
        Assert.Equal("0:Ended@10,20", Frame(new Vector2(10, 20), left: true));
        Assert.Equal("0:Began@10,20", Frame(new Vector2(10, 20), left: true));
        // A click reported while the button is seen held is part of that press.
        Assert.Equal("0:Stationary@10,20", Frame(new Vector2(10, 20), left: true, clicked: true));
    }

    /// <summary>
    /// The fingers start 100 to each side of the pointer, and each notch multiplies that distance
    /// by 1.1: 100, 110, 121. The outcome is 500 - 121 = 379 and 500 + 121 = 621.
    /// </summary>
    [Fact]
    public void The_wheel_is_a_pinch_around_the_pointer_that_lifts_when_the_wheel_rests()
    {
        Assert.Equal("0:Began@400,300 1:Began@600,300", Frame(new Vector2(500, 300), wheel: 1));
        // The notch that put the fingers down spreads them on the next frame, then each notch on its own.
        Assert.Equal("0:Moved@390,300 1:Moved@610,300", Frame(new Vector2(500, 300)));
        Assert.Equal("0:Moved@379,300 1:Moved@621,300", Frame(new Vector2(500, 300), wheel: 1));
        // The fingers rest for five frames without a notch and lift on the sixth.
        for (var i = 0; i < 5; i++)
            Assert.StartsWith("0:Stationary", Frame(new Vector2(500, 300)), System.StringComparison.Ordinal);
        Assert.Equal("0:Ended@379,300 1:Ended@621,300", Frame(new Vector2(500, 300)));
        Assert.Equal(string.Empty, Frame(new Vector2(500, 300)));
    }

    /// <summary>
    /// The script's own count of fingers changes at once, while the two phases are delivered in
    /// separate frames. Moving a finger that is already lifted throws.
    /// </summary>
    [Fact]
    public void A_scripted_finger_put_down_and_lifted_between_frames_arrives_as_began_then_ended()
    {
        _player.Touches.Down(0, new Vector2(5, 6)).Up(0);
        Assert.Equal(0, _player.Touches.fingersDown);
        var phases = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            _player.Step();
            phases.Add(Input.touchCount == 0 ? "-" : Input.GetTouch(0).phase.ToString());
        }
        Assert.Equal(new[] { "Began", "Ended", "-" }, phases);
        Assert.Throws<System.InvalidOperationException>(() => _player.Touches.Move(0, Vector2.zero));
    }

    /// <summary>
    /// Moving up by 10 spreads the fingers from 100 to 110 on each side, as much as one wheel
    /// notch. The pinch stays centered where the button went down, so y remains 300 although the
    /// pointer is at 310.
    /// </summary>
    [Fact]
    public void A_right_drag_upwards_spreads_the_fingers()
    {
        Assert.Equal("0:Began@400,300 1:Began@600,300", Frame(new Vector2(500, 300), right: true));
        Assert.Equal("0:Moved@390,300 1:Moved@610,300", Frame(new Vector2(500, 310), right: true));
        Assert.Equal("0:Ended@390,300 1:Ended@610,300", Frame(new Vector2(500, 310)));
    }
}
