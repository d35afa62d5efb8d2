/*
 * Runs a CDButton through its wait after a click, in frames of 1/32 s, so that waits can be
 * checked to the exact frame. Each test builds a ButtonScene, which sets the interval before the
 * first frame, then taps and steps while watching interactable. A tap takes two frames and the
 * click lands in the second, so a wait is counted from the frame in which Tap returns.
 */
using Ostrik;
using UIs.Widgets.Buttons;

namespace TownHost.Tests.UI;

public sealed class CDButtonTests
{
    [Fact]
    public void A_click_switches_the_button_off_for_its_interval_of_real_time()
    {
        using var scene = new ButtonScene<CDButton>(s => s.Button.m_CDInterval = 0.5f);
        // With scaled time standing still, the wait can end only if it is measured in real time.
        // 0.5 s is 16 frames: off at 15, on at 16.
        Time.timeScale = 0f;

        scene.Tap();
        var clicked = Time.frameCount;
        Assert.False(scene.Button.interactable);
        scene.Step(15);
        Assert.False(scene.Button.interactable);
        scene.Step();

        Assert.True(scene.Button.interactable);
        Assert.Equal(clicked + 16, Time.frameCount);
    }

    [Fact]
    public void A_tap_while_switched_off_neither_clicks_nor_extends_the_wait()
    {
        using var scene = new ButtonScene<CDButton>(s => s.Button.m_CDInterval = 0.5f);
        scene.Tap();
        var clicked = Time.frameCount;

        scene.Step(4);
        scene.Tap();
        // 4 frames, 2 for the ignored tap and 9 more make 15; the next one is the 16th since the
        // first click.
        scene.Step(9);
        Assert.False(scene.Button.interactable);
        scene.Step();

        Assert.True(scene.Button.interactable);
        Assert.Equal(clicked + 16, Time.frameCount);
        Assert.Single(scene.Events);
    }

    [Fact]
    public void A_new_interval_is_used_for_the_next_wait()
    {
        using var scene = new ButtonScene<CDButton>(s => s.Button.m_CDInterval = 0.5f);
        scene.Tap();
        scene.Step(16);
        scene.Button.m_CDInterval = 0.25f;

        scene.Tap();
        scene.Step(7);
        Assert.False(scene.Button.interactable);
        scene.Step();

        Assert.True(scene.Button.interactable);
    }

    [Fact]
    public void Switching_the_object_off_while_waiting_gives_back_a_working_button()
    {
        using var scene = new ButtonScene<CDButton>(s => s.Button.m_CDInterval = 0.5f);
        scene.Tap();

        scene.Button.scenoid.SetActive(false);
        // Three frames in all pass after the click, far fewer than 16, so it is the disabling that
        // ends the wait.
        scene.Step(2);
        scene.Button.scenoid.SetActive(true);
        scene.Step();

        Assert.True(scene.Button.interactable);
        Assert.False(scene.Button.isCoolingDown);
        scene.Tap();
        Assert.Equal(2, scene.Events.Count);
        Assert.False(scene.Button.interactable);
        scene.Step(16);
        Assert.True(scene.Button.interactable);
    }

    [Fact]
    public void Without_an_interval_the_button_stays_on()
    {
        using var scene = new ButtonScene<CDButton>();

        scene.Tap();
        scene.Tap();

        Assert.True(scene.Button.interactable);
        Assert.Equal(2, scene.Events.Count);
    }
}
