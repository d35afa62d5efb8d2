/*
 * Checks the demo scene in process and the app's command line from outside. The scene test drives
 * a headless TestPlayer: it loads the scene, steps frames, feeds touches at the button's screen
 * position and reads the result back from the components. The command line tests share nothing
 * with it. They run the app through AppProcess and judge it by its exit code and captured output
 * alone.
 */
using Ostrik.Testing;
using Ostrik.UI;
using TownHost.App.Demo;

namespace Ostrik.Raylib.Tests;

/// <summary>The demo scene document, loaded headless: its parts exist and its button's content listener counts clicks.</summary>
public sealed class DemoSceneTests : System.IDisposable
{
    private readonly TestPlayer _player = new();

    public void Dispose() => _player.Dispose();

    [Fact]
    public void The_button_from_the_document_counts_taps_through_its_content_listener()
    {
        // The size is set before the scene is loaded and stepped, so the tap position computed
        // below belongs to a 540 by 960 screen.
        Screen.SetSize(540, 960);
        _player.LoadScene(DemoScene.Name, DemoScene.Build);
        _player.Step();
        var button = Scenoid.Find("Canvas/Button")!;
        var label = button.GetComponentInChildren<Text>()!;
        var center = RectTransformUtility.ScreenBounds((RectTransform)button.transform, null).center;

        // Press and release each get a frame of their own, so a tap takes two steps and the loop
        // runs four frames for two clicks.
        for (var i = 0; i < 2; i++)
        {
            _player.Touches.Down(0, center);
            _player.Step();
            _player.Touches.Up(0);
            _player.Step();
        }

        Assert.Equal("点击次数 Clicks: 2", label.text);
        Assert.Equal(0.35f, Scenoid.Find("Canvas/Slider")!.GetComponent<Slider>()!.value, 4);
        Assert.NotNull(Scenoid.Find("Cube")!.GetComponent<BoxCollider>());
        Assert.Equal(DemoScene.ChineseText, Scenoid.Find("Canvas/Panel/Chinese")!.GetComponent<Text>()!.text);
    }
}

public sealed class AppCommandLineTests
{
    [Fact]
    public void Without_a_display_the_app_says_to_use_headless_or_xvfb_and_exits_1()
    {
        var (exitCode, output) = AppProcess.Run(false, true, "--frames", "1");

        Assert.Equal(1, exitCode);
        Assert.Contains("--headless", output, System.StringComparison.Ordinal);
        Assert.Contains("xvfb-run", output, System.StringComparison.Ordinal);
    }

    [Fact]
    public void Headless_runs_the_given_frames_and_quits_with_code_0()
    {
        var data = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "townhost-headless-" + System.Guid.NewGuid().ToString("N"));

        var (exitCode, output) = AppProcess.Run(false, false, "--headless", "--device", "phone-notch", "--frames", "3", "--data-dir", data);

        // Assert.True is used here so that a failure prints the app's output, which a plain
        // comparison of exit codes would not show.
        Assert.True(exitCode == 0, output);
    }

    [Fact]
    public void A_bad_option_is_reported_with_the_usage()
    {
        var (exitCode, output) = AppProcess.Run(false, false, "--size", "wide");

        // A bad option exits with 2, which sets it apart from the 1 of a missing display.
        Assert.Equal(2, exitCode);
        Assert.Contains("--size wants WIDTHxHEIGHT", output, System.StringComparison.Ordinal);
        Assert.Contains("Usage:", output, System.StringComparison.Ordinal);
    }
}
