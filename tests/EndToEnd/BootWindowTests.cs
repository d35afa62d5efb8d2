using System;
using System.IO;
using System.Threading;
using Ostrik;
using Vorpin.Client;
using Vorpin.Stubs;
using static Vorpin.Client.StubConnection;

namespace EndToEnd;

/// <summary>
/// The game in a real window on the real clock: screenshots of the boot screen, the two update questions and
/// the play scene, and a scripted mouse click that answers the update box.
/// </summary>
public sealed class BootWindowTests
{
    private const int Width = 540;
    private const int Height = 960;
    private static readonly TimeSpan StartUp = TimeSpan.FromSeconds(90);

    private static Texture2D Screenshot(StubConnection stub, GameProcess game, string name) =>
        StubSteps.Screenshot(stub, Path.Combine(game.Folder, name), Width, Height);

    /// <summary>The pixel at a point given from the top left (image rows run bottom up).</summary>
    private static Color32 At(Texture2D image, double x, double yFromTop) =>
        image.GetPixel32((int)Math.Round(x), Height - 1 - (int)Math.Round(yFromTop));

    private static bool Near(Color32 c, int r, int g, int b, int tolerance = 40) =>
        Math.Abs(c.r - r) <= tolerance && Math.Abs(c.g - g) <= tolerance && Math.Abs(c.b - b) <= tolerance;

    private static (double x, double y) Center(NormalizedRect r) => ((r.left + r.width / 2) * Width, (r.top + r.height / 2) * Height);

    /// <summary>
    /// A point of a button's face that no label glyph reaches whatever the font: level with the label, between the
    /// rounded end and where a centred label of a few characters can begin.
    /// </summary>
    private static (double x, double y) BesideLabel(NormalizedRect r) => ((r.left + r.width * 0.15) * Width, (r.top + r.height / 2) * Height);

    /// <summary>The boot screen's bar, as the share of its track the fill covers; -1 once the boot screen is gone.</summary>
    private static double BarValue(StubConnection stub)
    {
        var area = stub.GetElementIds(null, Named("LoadingBar"), Named("Fill Area", depth: 1));
        var fill = stub.GetElementIds(null, Named("LoadingBar"), Named("Fill"));
        if (area.Count == 0 || fill.Count == 0)
            return -1;
        return stub.GetRect(fill[0]).width / stub.GetRect(area[0]).width;
    }

    [ScriptedMouseFact]
    public void In_a_window_the_update_box_answers_a_mouse_click_and_the_screens_show_what_they_should()
    {
        using var display = SharedDisplay.Open();
        using var game = GameProcess.StartOnDisplay(display.Name, "--size", $"{Width}x{Height}", "--sdk", "initDelay=0.3", "--sdk", "login=guest", "--slow-downloads", "500");
        var (_, port) = game.WaitForPortFile(StartUp);
        using var stub = new StubConnection(port);

        BootEndToEndTests.WaitForBox(game, stub, "资源索引");
        var box = Screenshot(stub, game, "catalogue-update.png");
        var ok = stub.GetRect(BootEndToEndTests.BoxButton(stub, "OKButton"));
        var (okX, okY) = Center(ok);
        var (okFaceX, okFaceY) = BesideLabel(ok);
        // The orange OK button under the cream popup, the boot screen dimmed behind.
        Assert.True(Near(At(box, okFaceX, okFaceY), 0xF7, 0x93, 0x2E), $"OK button pixel {At(box, okFaceX, okFaceY)}");
        Assert.True(Near(At(box, Width / 2.0, Height / 2.0), 0xFF, 0xF4, 0xDE, 30) || Near(At(box, Width / 2.0, Height / 2.0), 0xFB, 0xE1, 0xBA, 30));

        // Each stub request is answered in a frame of the game: a few of them let frames pass with the button down.
        display.Click(game.Id, (int)Math.Round(okX), (int)Math.Round(okY), () =>
        {
            for (var i = 0; i < 3; i++)
                stub.Call("get_version");
        });
        BootEndToEndTests.WaitForBox(game, stub, "选择更新方式");
        var choice = Screenshot(stub, game, "download-choice.png");
        Assert.Matches(@"先下载\d+KB资源", stub.GetText(stub.FindOne(Named("ConfirmPanel"), Named("Message"))));
        var (cancelX, cancelY) = BesideLabel(stub.GetRect(BootEndToEndTests.BoxButton(stub, "CancelButton")));
        Assert.True(Near(At(choice, cancelX, cancelY), 0xC4, 0xA9, 0x82), $"Cancel button pixel {At(choice, cancelX, cancelY)}");

        StubSteps.Press(stub, BootEndToEndTests.BoxButton(stub, "OKButton"));
        // The bundles come at half a kilobyte a second: the bar moves for several seconds, and the picture (the
        // README's, see scripts/readme-picture.sh) is taken once the update's toast has gone.
        Assert.True(SpinWait.SpinUntil(() => !stub.IsVisible(stub.FindOne(Named("ToastTipPanel"))) && BarValue(stub) is > 0.2 and < 0.8, StartUp), game.Output);
        var boot = Screenshot(stub, game, "boot-screen.png");
        Assert.Equal("正在下载资源中...", stub.GetText(stub.FindOne(Named("Status"))));
        var bar = stub.GetRect(stub.FindOne(Named("LoadingBar")));
        var barY = (bar.top + bar.height / 2) * Height;
        Assert.True(Near(At(boot, (bar.left + bar.width * 0.1) * Width, barY), 0xF3, 0x92, 0x33), "the bar's filled part is not orange");
        Assert.True(Near(At(boot, (bar.left + bar.width * 0.95) * Width, barY), 0xE2, 0xBE, 0x92), "the bar's empty part is not the track");

        Assert.True(SpinWait.SpinUntil(() => stub.GetElementIds(null, Named("HudTitle")).Count > 0
            && stub.GetText(stub.FindOne(Named("HudTitle"))) == "鹅卵石湾 · 第1天", StartUp), game.Output);
        // The boot's toasts fade after a few seconds; the HUD is pictured without them.
        Assert.True(SpinWait.SpinUntil(() => !stub.IsVisible(stub.FindOne(Named("ToastTipPanel"))), StartUp), game.Output);
        // The first play's tutorial: the HUD's bar under the dim, the card bright beside its text.
        StubSteps.ReadTheTutorial(stub, game.Output, () =>
        {
            var tutorial = Screenshot(stub, game, "play-tutorial.png");
            var card = stub.GetRect(stub.FindOne(Named("Tutorial"), Named("Card")));
            var (cardX, cardY) = ((card.left + card.width * 0.03) * Width, (card.top + card.height / 2) * Height);
            Assert.True(Near(At(tutorial, cardX, cardY), 0xFF, 0xF4, 0xDE, 30), $"card pixel {At(tutorial, cardX, cardY)}");
            var dimmed = At(tutorial, 40, 40);
            Assert.True(dimmed.r < 0x90 && dimmed.g < 0x90 && dimmed.b < 0x90, $"dimmed HUD pixel {dimmed}");
        });
        var play = Screenshot(stub, game, "play-scene.png");
        // The HUD's cream bar at the top (left of its centred lines), and the town under it: the fountain's water in
        // the middle of the square, on both sides of its pillar (nobody walks there).
        Assert.True(Near(At(play, 40, 40), 0xFF, 0xF4, 0xDE, 30), $"HUD pixel {At(play, 40, 40)}");
        foreach (var x in new[] { 262.0, 338.0 })
        {
            var water = At(play, x, 445);
            Assert.True(water.b > 200 && water.b > water.r + 60, $"water pixel {water} at {x}");
        }

        StubSteps.Quit(stub);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), game.Output);
    }
}
