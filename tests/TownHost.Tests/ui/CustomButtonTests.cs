/*
 * Tests CustomButton's long press, cool-down and pressed scale on a ButtonScene with frames of
 * 1/32 s. Scene adds listeners for the start and end of a long press to the scene's own click
 * record, so Events holds the order and the frame of what was raised. Tests that need a free
 * button set timeCD to 0; the others measure the cool-down through interactable and the fill of
 * imageProgress.
 */
using System;
using Ostrik;
using Ostrik.UI;
using UIs.Widgets.Buttons;

namespace TownHost.Tests.UI;

public sealed class CustomButtonTests
{
    /// <summary>
    /// The settings are applied before the scene's first frame, so the button starts with them.
    /// </summary>
    private static ButtonScene<CustomButton> Scene(Action<CustomButton>? setup = null) => new(s =>
    {
        s.Button.onLongPressStart.AddListener(() => s.Record("start"));
        s.Button.onLongPressEnd.AddListener(() => s.Record("end"));
        setup?.Invoke(s.Button);
    });

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Holding_starts_a_long_press_after_half_a_second_and_releasing_ends_it(bool clickAfterLP)
    {
        using var scene = Scene(b =>
        {
            b.timeCD = 0f;
            b.clickAfterLP = clickAfterLP;
        });
        scene.Down();
        scene.Step();
        var pressed = Time.frameCount;

        // 0.5 s is 16 frames; the press starts once more than that has passed.
        scene.Step(16);
        Assert.Empty(scene.Events);
        scene.Step();
        Assert.True(scene.Button.isLongPressing);
        scene.Step(2);
        scene.Up();
        scene.Step();

        // 16 + 1 + 2 + 1 frames after the press. The end of the long press comes before the click,
        // in the same frame; without clickAfterLP the click is left out.
        var released = pressed + 20;
        var expected = clickAfterLP
            ? new[] { $"start@{pressed + 17}", $"end@{released}", $"click@{released}" }
            : new[] { $"start@{pressed + 17}", $"end@{released}" };
        Assert.Equal(expected, scene.Events);
    }

    [Fact]
    public void A_short_press_clicks_without_a_long_press_and_leaving_the_button_forgets_the_press()
    {
        using var scene = Scene(b => b.timeCD = 0f);
        scene.Tap();
        Assert.Single(scene.Events, e => e.StartsWith("click@", StringComparison.Ordinal));

        scene.Down();
        scene.Step();
        // The finger leaves the button before half a second is up. Neither the 20 frames of
        // holding nor the release adds an event to the first tap's click.
        scene.Player.Touches.Move(0, new Vector2(50, 50));
        scene.Step(20);
        scene.Up();
        scene.Step();

        Assert.Single(scene.Events);
    }

    [Fact]
    public void Every_click_restarts_the_cool_down_and_its_fill()
    {
        var fill = Scenoid.CreateWithRect("Fill");
        using var scene = Scene(b =>
        {
            b.timeLP = 0f;
            b.imageProgress = fill.AddComponent<Image>();
            b.imageProgress.type = Image.Type.Filled;
        });
        var button = scene.Button;
        scene.Tap();
        Assert.False(button.interactable);
        // The click's own frame already counts, so the fill is 1/32 when Tap returns and 13/32
        // twelve frames later.
        Assert.Equal(1f / 32f, button.imageProgress!.fillAmount, 5);

        scene.Step(12);
        Assert.Equal(13f / 32f, button.imageProgress.fillAmount, 5);
        // A tap during the cool-down raises no click, yet starts the cool-down over: the fill
        // drops back to 1/32.
        scene.Tap();
        var second = Time.frameCount;
        Assert.Equal(1f / 32f, button.imageProgress.fillAmount, 5);
        Assert.Single(scene.Events, e => e.StartsWith("click@", StringComparison.Ordinal));

        // The click's own frame counts: 32 updates of 1/32 s after the click the wait is over.
        scene.Step(30);
        Assert.False(button.interactable);
        scene.Step();
        Assert.True(button.interactable);
        Assert.Equal(second + 31, Time.frameCount);
        Assert.Equal(1f, button.imageProgress.fillAmount);
    }

    [Fact]
    public void Disabling_a_cooling_button_ends_the_cool_down_with_a_full_fill()
    {
        var fill = Scenoid.CreateWithRect("Fill");
        using var scene = Scene(b => b.imageProgress = fill.AddComponent<Image>());
        scene.Tap();
        Assert.False(scene.Button.interactable);

        // Button and fill are reset within this call; no frame is stepped before the checks.
        scene.Button.scenoid.SetActive(false);

        Assert.True(scene.Button.interactable);
        Assert.Equal(1f, scene.Button.imageProgress!.fillAmount);
        scene.Button.scenoid.SetActive(true);
        scene.Step();
        scene.Tap();
        Assert.Equal(2, scene.Events.Count);
    }

    [Fact]
    public void The_pressed_scale_is_tweened_in_and_out()
    {
        using var scene = Scene(b => b.timeCD = 0f);
        var t = scene.Button.transform;
        scene.Down();
        scene.Step();
        scene.Step();
        // One frame after the press the scale is strictly between 1 and 1.2. Five frames after it
        // the tween must be done.
        Assert.InRange(t.localScale.x, 1.001f, 1.199f);

        scene.Step(4);
        Assert.Equal(new Vector3(1.2f, 1.2f, 1f), t.localScale);
        scene.Up();
        scene.Step(5);
        Assert.Equal(Vector3.one, t.localScale);
    }

    [Fact]
    public void Without_a_tween_time_the_scale_changes_at_once()
    {
        using var scene = Scene(b =>
        {
            b.timeCD = 0f;
            b.scaleTweenTime = 0f;
        });
        scene.Down();
        scene.Step();

        Assert.Equal(new Vector3(1.2f, 1.2f, 1f), scene.Button.transform.localScale);
        scene.Up();
        scene.Step();
        Assert.Equal(Vector3.one, scene.Button.transform.localScale);
    }

    [Fact]
    public void A_press_and_release_in_one_frame_leaves_the_scale_alone()
    {
        using var scene = Scene(b => b.timeCD = 0f);
        // Both touches arrive in the same frame: the click is raised, and no pressed scale is left
        // behind.
        scene.Down();
        scene.Up();
        scene.Step(10);

        Assert.Equal(Vector3.one, scene.Button.transform.localScale);
        Assert.Single(scene.Events);
    }

    [Fact]
    public void A_pressed_scale_of_one_never_touches_the_scale()
    {
        using var scene = Scene(b =>
        {
            b.timeCD = 0f;
            b.pressedScale = Vector3.one;
        });
        // A scale other than one shows that the button doesn't reset it to one on release either.
        scene.Button.transform.localScale = new Vector3(2f, 2f, 1f);
        scene.Down();
        scene.Step(5);
        scene.Up();
        scene.Step(5);

        Assert.Equal(new Vector3(2f, 2f, 1f), scene.Button.transform.localScale);
    }

    [Fact]
    public void Ignoring_the_time_scale_measures_in_real_time()
    {
        using var scene = Scene(b =>
        {
            b.timeLP = 0f;
            b.timeCD = 0.25f;
            b.ignoreTimeScale = true;
        });
        Time.timeScale = 0f;
        scene.Tap();

        // 0.25 s is 8 frames and the click's own frame is the first, so 7 more end the cool-down
        // although scaled time stands still.
        scene.Step(7);

        Assert.True(scene.Button.interactable);
    }
}
