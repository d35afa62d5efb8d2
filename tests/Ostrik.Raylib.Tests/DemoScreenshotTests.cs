using System;
using System.IO;
using Ostrik.Testing;
using Ostrik.UI;
using TownHost.App.Demo;

namespace Ostrik.Raylib.Tests;

/// <summary>Runs the app in a real window on the demo scene and checks the screenshot where it matters.</summary>
public sealed class DemoScreenshotTests : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "townhost-window-tests", Guid.NewGuid().ToString("N"));

    public DemoScreenshotTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Where the demo's cube and text land on a screen of the test's size, computed headless.</summary>
    private static (Vector2 cube, Rect chinese, Rect latin) ExpectedLayout()
    {
        using var player = new TestPlayer();
        Screen.SetSize(Width, Height);
        player.LoadScene(DemoScene.Name, DemoScene.Build);
        player.Step();
        var cube = Scenoid.Find("Cube")!;
        var cubePoint = (Vector2)Camera.main!.WorldToScreenPoint(cube.transform.position + new Vector3(0, 0.5f, 0));
        var chinese = Scenoid.Find("Chinese")!.GetComponent<Text>()!;
        var latin = Scenoid.Find("Latin")!.GetComponent<Text>()!;
        return (cubePoint, TextBounds(chinese), TextBounds(latin));
    }

    private static Rect TextBounds(Text text)
    {
        // The glyphs' extent: from the first pen position to the last, one line high.
        var glyphs = text.Glyphs;
        var m = text.transform.localToWorldMatrix;
        var first = m.MultiplyPoint3x4(glyphs[0].position);
        var last = m.MultiplyPoint3x4(glyphs[^1].position);
        var size = glyphs[0].size * text.transform.lossyScale.y;
        return Rect.MinMaxRect(first.x, first.y - size * 0.2f, last.x + size * 0.5f, first.y + size * 0.8f);
    }

    private static int CountBright(Texture2D image, Rect area)
    {
        var n = 0;
        for (var y = (int)area.yMin; y < (int)area.yMax; y++)
        {
            for (var x = (int)area.xMin; x < (int)area.xMax; x++)
            {
                var p = image.GetPixel32(x, y);
                if (p.r > 200 && p.g > 200 && p.b > 200)
                    n++;
            }
        }
        return n;
    }

    [WindowFact]
    public void The_demo_window_shows_the_cube_and_both_scripts_of_text()
    {
        var shot = Path.Combine(_folder, "demo.png");

        var (exitCode, output) = AppProcess.Run(true, false, "--scene", "Demo", "--size", $"{Width}x{Height}", "--screenshot", shot, "--frames", "5", "--data-dir", Path.Combine(_folder, "data"));

        Assert.True(exitCode == 0, output);
        Assert.True(File.Exists(shot), output);
        // Without a sound card (as here, under a virtual display) the game says so once, and the sound
        // libraries below it say nothing.
        Assert.DoesNotContain("ALSA lib", output, System.StringComparison.Ordinal);
        Assert.DoesNotContain("AUDIO:", output, System.StringComparison.Ordinal);
        Assert.True(output.Split("No audio device").Length <= 2, output);
        // A software rasteriser (a virtual display's) draws without multisampling, which would cost it the CPU.
        var renderer = System.Text.RegularExpressions.Regex.Match(output, @"Renderer: (.+); multisampling (off|4x)\.");
        Assert.True(renderer.Success, output);
        Assert.Equal(GlRenderer.IsSoftware(renderer.Groups[1].Value) ? "off" : "4x", renderer.Groups[2].Value);
        var image = Texture2D.FromPng(File.ReadAllBytes(shot), "screenshot");
        Assert.Equal((Width, Height), (image.width, image.height));

        var (cube, chinese, latin) = ExpectedLayout();
        var c = image.GetPixel32((int)cube.x, (int)cube.y);
        Assert.True(c.r > 120 && c.r > 2 * c.g && c.r > 2 * c.b, $"the cube's pixel at {cube} is {c}, not red");

        // White glyphs on the dark panel: each string's region holds a good share of glyph pixels.
        var chineseBright = CountBright(image, chinese);
        var latinBright = CountBright(image, latin);
        Assert.True(chineseBright > chinese.width * chinese.height * 0.04f, $"Chinese text region {chinese} has {chineseBright} glyph pixels");
        Assert.True(latinBright > latin.width * latin.height * 0.03f, $"Latin text region {latin} has {latinBright} glyph pixels");
        // Between the two lines there is only panel.
        var gap = Rect.MinMaxRect(latin.xMin, latin.yMax + 2, latin.xMax, chinese.yMin - 2);
        if (gap.height > 2)
            Assert.Equal(0, CountBright(image, gap));
    }
}
