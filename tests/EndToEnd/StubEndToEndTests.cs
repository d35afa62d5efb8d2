using System;
using System.Collections.Generic;
using System.IO;
using System.Threading;
using Ostrik;
using Ostrik.Raylib.Tests;
using Vorpin.Client;
using Vorpin.Stubs;
using static EndToEnd.StubSteps;
using static Vorpin.Client.StubConnection;

namespace EndToEnd;

/// <summary>The automation stub of the real app, driven from outside as an automation tool drives it.</summary>
public sealed class StubEndToEndTests
{
    private const int Width = 540;
    private const int Height = 960;

    private static readonly TimeSpan StartUp = TimeSpan.FromSeconds(90);

    // The demo button: 560 x 150 canvas units at scale 0.5, centred 220 units above the bottom.
    private static readonly NormalizedRect ButtonRect = new(130.0 / Width, 1 - 147.5 / Height, 280.0 / Width, 75.0 / Height);

    private static void AssertRect(NormalizedRect expected, NormalizedRect actual)
    {
        Assert.Equal(expected.left, actual.left, 3);
        Assert.Equal(expected.top, actual.top, 3);
        Assert.Equal(expected.width, actual.width, 3);
        Assert.Equal(expected.height, actual.height, 3);
    }

    [Fact]
    public void The_headless_game_writes_its_port_and_answers_queries_presses_and_quit()
    {
        using var game = GameProcess.Start(false, "--headless", "--scene", "Demo", "--size", $"{Width}x{Height}");
        var (path, port) = game.WaitForPortFile(StartUp);

        Assert.NotEqual(0, port);
        Assert.Equal($"{game.Id}.stub_port", Path.GetFileName(path));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.True(SpinWait.SpinUntil(() => game.Output.Contains($"Ostrik Stub listening to port {port}", StringComparison.Ordinal), StartUp), game.Output);
        Assert.Contains($"Write port to {path}", game.Output, StringComparison.Ordinal);

        using var stub = new StubConnection(port);
        var nodes = new List<Dictionary<string, object?>>(Flatten(stub.GetUITree()));
        var texts = nodes.ConvertAll(n => ((string)Info(n)["name"]!, (string)Info(n)["text"]!));
        Assert.Contains(("Button", ""), texts);
        Assert.Contains(("Label", "点击 Click"), texts);
        Assert.Contains(("Chinese", "欢迎来到小镇"), texts);
        Assert.Contains(("Latin", "Welcome to TownHost"), texts);
        Assert.Contains(("__VorpinStub__", ""), texts);

        // By name at any depth, with an id the tree dump gave and nobody cached.
        var chinese = stub.FindOne(Named("Chinese"));
        Assert.Equal("欢迎来到小镇", stub.GetText(chinese));
        Assert.Equal(nodes.Find(n => (string)Info(n)["name"]! == "Chinese")!["id"], chinese);

        var button = stub.FindOne(Named("Button"));
        AssertRect(ButtonRect, stub.GetRect(button));
        var label = Assert.Single(stub.GetElementIds(button, Named("Label", depth: 1)));
        Press(stub, button);
        Assert.Equal("点击次数 Clicks: 1", stub.GetText(label));

        Quit(stub);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), game.Output);
        Assert.Equal(0, game.ExitCode);
        Assert.False(File.Exists(path));
    }

    private static bool IsRed(Color32 c) => c.r > 200 && c.g < 60 && c.b < 60;

    private static bool IsOrange(Color32 c) => c.r > 150 && c.r > c.g + 40 && c.g > c.b + 40;

    /// <summary>How many pixels in a row of the image (bottom-up rows) pass the test, from x0 for count pixels.</summary>
    private static int RunAlongRow(Texture2D image, int y, int x0, int count, Func<Color32, bool> test)
    {
        var n = 0;
        for (var x = x0; x < x0 + count; x++)
            n += test(image.GetPixel32(x, y)) ? 1 : 0;
        return n;
    }

    private static int RunAlongColumn(Texture2D image, int x, int y0, int count, Func<Color32, bool> test)
    {
        var n = 0;
        for (var y = y0; y < y0 + count; y++)
            n += test(image.GetPixel32(x, y)) ? 1 : 0;
        return n;
    }

    [WindowFact]
    public void In_a_window_the_button_rect_and_the_red_frame_are_where_the_screenshot_shows_them()
    {
        using var game = GameProcess.Start(true, "--scene", "Demo", "--size", $"{Width}x{Height}");
        var (_, port) = game.WaitForPortFile(StartUp);
        using var stub = new StubConnection(port);
        var button = stub.FindOne(Named("Button"));
        var rect = stub.GetRect(button);
        AssertRect(ButtonRect, rect);

        var plain = Screenshot(stub, Path.Combine(game.Folder, "plain.png"), Width, Height);
        Press(stub, button);
        Assert.True(stub.HighlightRect(rect));
        var framed = Screenshot(stub, Path.Combine(game.Folder, "framed.png"), Width, Height);
        Quit(stub);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), game.Output);

        // Pixel rows run bottom up; the rectangle's top is measured from the top of the screen.
        var left = (int)Math.Round(rect.left * Width);
        var right = (int)Math.Round((rect.left + rect.width) * Width);
        var top = (int)Math.Round((1 - rect.top) * Height);
        var bottom = (int)Math.Round((1 - rect.top - rect.height) * Height);
        var midY = (top + bottom) / 2;
        var midX = (left + right) / 2;

        // The button fills its rectangle, and nothing orange lies just outside it.
        Assert.Equal(6, RunAlongRow(plain, midY, left + 2, 6, IsOrange));
        Assert.Equal(0, RunAlongRow(plain, midY, left - 8, 6, IsOrange));
        Assert.Equal(6, RunAlongRow(plain, midY, right - 8, 6, IsOrange));
        Assert.Equal(0, RunAlongRow(plain, midY, right + 2, 6, IsOrange));
        Assert.Equal(6, RunAlongColumn(plain, midX, bottom + 2, 6, IsOrange));
        Assert.Equal(0, RunAlongColumn(plain, midX, top + 2, 6, IsOrange));
        Assert.Equal(0, RunAlongRow(plain, midY, left - 10, 20, IsRed));

        // The red frame sits on the rectangle's edges: 4 pixels left and bottom, 3 right and top (give or take
        // the pixel the half-pixel top edge falls on: multisampled it counts, single-sampled it is left out),
        // and the button shows through inside.
        Assert.InRange(RunAlongRow(framed, midY, left - 6, 16, IsRed), 4, 5);
        Assert.InRange(RunAlongRow(framed, midY, right - 10, 16, IsRed), 3, 4);
        Assert.InRange(RunAlongColumn(framed, midX, bottom - 6, 16, IsRed), 4, 5);
        Assert.InRange(RunAlongColumn(framed, midX, top - 10, 16, IsRed), 2, 4);
        Assert.True(IsOrange(framed.GetPixel32(left + 8, midY)));
        Assert.False(IsRed(framed.GetPixel32(left - 3, midY)));
    }
}
