using System;
using System.Collections.Generic;
using System.IO;
using Ostrik.Testing;
using TownHost.App.Demo;
using UIs.Widgets;

namespace Ostrik.Raylib.Tests;

/// <summary>Runs the app on the dialogs scene in a real window and checks the confirm box and the toasts in the screenshot.</summary>
public sealed class DialogsScreenshotTests : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;
    private const int Frames = 60;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "townhost-window-tests", Guid.NewGuid().ToString("N"));

    public DialogsScreenshotTests() => Directory.CreateDirectory(_folder);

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

    private sealed record Layout(Rect messageBox, Rect message, Rect okFace, Rect frame, List<(Rect back, Rect label)> toasts);

    /// <summary>Where the box's parts and the toast rows land on a screen of the test's size, computed headless.</summary>
    private static Layout ExpectedLayout()
    {
        using var player = new TestPlayer();
        Screen.SetSize(Width, Height);
        SceneManager.AddSceneBuilder(DemoScene.Name, DemoScene.Build);
        ContentScenes.Register();
        UIContent.RegisterTemplates();
        SceneManager.LoadScene("Dialogs");
        // Real time runs as in the window (at most 60 frames a second), so all toasts are up by then.
        player.Step(Frames);
        var confirm = UIGeneric.instance!.confirmPanel!;
        var message = confirm.m_MessageText!;
        var toasts = new List<(Rect, Rect)>();
        var list = UIGeneric.instance.toastTipPanel!.m_LoopListView!;
        for (var i = 0; i < list.ShownItemCount; i++)
        {
            var row = list.GetShownItemByIndex(i)!.GetComponent<UIs.Widgets.Toasts.ToastTipItem>()!;
            toasts.Add((ScreenRect((RectTransform)row.m_BackImage!.transform), ScreenRect(row.m_ForeText!.rectTransform)));
        }
        return new Layout(
            ScreenRect((RectTransform)message.transform.parent!),
            ScreenRect(message.rectTransform),
            ScreenRect((RectTransform)confirm.m_OKBtn!.transform.Find("Face")!),
            ScreenRect((RectTransform)confirm.m_PopupRoot!.Find("Frame")!),
            toasts);
    }

    private static Rect ScreenRect(RectTransform rt)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        return Rect.MinMaxRect(corners[0].x, corners[0].y, corners[2].x, corners[2].y);
    }

    private static int Count(Texture2D image, Rect area, Func<Color32, bool> match)
    {
        var n = 0;
        for (var y = (int)area.yMin; y < (int)area.yMax; y++)
        {
            for (var x = (int)area.xMin; x < (int)area.xMax; x++)
            {
                if (match(image.GetPixel32(x, y)))
                    n++;
            }
        }
        return n;
    }

    private static bool Near(Color32 c, int r, int g, int b, int tolerance = 14) =>
        Math.Abs(c.r - r) <= tolerance && Math.Abs(c.g - g) <= tolerance && Math.Abs(c.b - b) <= tolerance;

    private static Rect Inset(Rect r, float inset) => Rect.MinMaxRect(r.xMin + inset, r.yMin + inset, r.xMax - inset, r.yMax - inset);

    [WindowFact]
    public void The_window_shows_the_confirm_box_with_its_long_message_and_three_toasts()
    {
        var shot = Path.Combine(_folder, "dialogs.png");

        var (exitCode, output) = AppProcess.Run(true, false, "--scene", "Dialogs", "--size", $"{Width}x{Height}", "--screenshot", shot, "--frames", $"{Frames}", "--data-dir", Path.Combine(_folder, "data"));

        Assert.True(exitCode == 0, output);
        var image = Texture2D.FromPng(File.ReadAllBytes(shot), "screenshot");
        var layout = ExpectedLayout();

        // The message box has grown to hold several lines of dark brown text on its light amber fill.
        Assert.True(layout.message.height > 3 * 46 * 0.5f, $"message area {layout.message}");
        var box = image.GetPixel32((int)layout.messageBox.xMin + 6, (int)layout.messageBox.center.y);
        Assert.True(Near(box, 0xFB, 0xE1, 0xBA), $"message box fill is {box}");
        var ink = Count(image, layout.message, c => c.r < 160 && c.g < 110 && c.b < 80);
        Assert.True(ink > layout.message.width * layout.message.height * 0.05f, $"{ink} text pixels in {layout.message}");

        // The orange OK face below its shine, and the orange frame around the cream inside.
        var face = image.GetPixel32((int)(layout.okFace.xMin + layout.okFace.width * 0.15f), (int)(layout.okFace.yMin + layout.okFace.height * 0.3f));
        Assert.True(Near(face, 0xF7, 0x93, 0x2E, 20), $"OK face is {face}");
        var frame = image.GetPixel32((int)layout.frame.center.x, (int)layout.frame.yMin + 2);
        Assert.True(Near(frame, 0xE8, 0x86, 0x2C, 20), $"frame edge is {frame}");

        // Three toast rows, newest on top, each a dark bar with light text in it.
        Assert.Equal(3, layout.toasts.Count);
        for (var i = 0; i < 3; i++)
        {
            var (back, label) = layout.toasts[i];
            if (i > 0)
                Assert.True(back.yMax < layout.toasts[i - 1].back.yMin, $"toast {i} at {back} is not below toast {i - 1}");
            var dark = Count(image, Inset(back, 8), c => c.r < 90 && c.g < 70 && c.b < 60);
            Assert.True(dark > Inset(back, 8).width * Inset(back, 8).height * 0.5f, $"toast {i} background has {dark} dark pixels in {back}");
            var light = Count(image, label, c => c.r > 200 && c.g > 190 && c.b > 160);
            Assert.True(light > 40, $"toast {i} text has {light} light pixels in {label}");
        }
    }
}
