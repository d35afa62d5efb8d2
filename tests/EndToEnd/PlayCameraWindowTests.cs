using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading;
using Ostrik;
using Vorpin.Client;
using static Vorpin.Client.StubConnection;

namespace EndToEnd;

/// <summary>
/// The play scene in a real window with a scripted mouse: a left drag pans the town, the wheel zooms, and a click
/// on a resident makes it greet in its bubble while the camera follows it. Screenshots before and after each.
/// </summary>
public sealed class PlayCameraWindowTests
{
    private const int Width = 540;
    private const int Height = 960;
    private static readonly TimeSpan StartUp = TimeSpan.FromSeconds(90);

    private static Texture2D Screenshot(StubConnection stub, GameProcess game, string name) =>
        StubSteps.Screenshot(stub, Path.Combine(game.Folder, name), Width, Height);

    /// <summary>Lets frames pass: the stub answers one request per frame.</summary>
    private static void Frames(StubConnection stub, int count)
    {
        for (var i = 0; i < count; i++)
            stub.Call("get_version");
    }

    /// <summary>An element's rectangle on the screen in pixels from the top left: centre and width.</summary>
    private static (double x, double y, double width) Place(StubConnection stub, int element)
    {
        var r = stub.GetRect(element);
        return ((r.left + r.width / 2) * Width, (r.top + r.height / 2) * Height, r.width * Width);
    }

    /// <summary>
    /// The residents the player can click: inside the window, under none of the HUD's pieces and clear of the other
    /// residents (the middle of the screen first). A lamp, a tree or a parasol may still stand in front of one.
    /// </summary>
    private static List<int> InTheOpen(StubConnection stub)
    {
        var covers = new[] { "TopBar", "CoinCounter", "RealNameChip", "AdCoinButton", "NewsBar" }
            .SelectMany(n => stub.GetElementIds(null, Named(n)))
            .Where(stub.IsVisible)
            .Select(stub.GetRect)
            .ToList();
        var residents = TownSteps.Residents(stub);
        var rects = residents.ToDictionary(r => r, r => TownSteps.Rect(stub, r));
        static bool Overlap(Vorpin.Stubs.NormalizedRect a, Vorpin.Stubs.NormalizedRect b) =>
            a.left < b.left + b.width && b.left < a.left + a.width && a.top < b.top + b.height && b.top < a.top + a.height;
        var open = residents
            .OrderBy(r => Math.Abs(rects[r].left - 0.5) + Math.Abs(rects[r].top - 0.5))
            .Where(id =>
            {
                var r = rects[id];
                var inside = r.left > 0.05 && r.left + r.width < 0.95 && r.top > 0.05 && r.top + r.height < 0.95;
                return inside && !covers.Any(c => Overlap(r, c)) && !residents.Any(o => o != id && Overlap(r, rects[o]));
            })
            .ToList();
        Assert.True(open.Count > 0, "no resident in the open");
        return open;
    }

    /// <summary>Takes the boot screen's quick road into play (no update), waits until the boot's toasts are gone and reads the tutorial away.</summary>
    private static void EnterPlay(GameProcess game, StubConnection stub)
    {
        BootEndToEndTests.WaitForBox(game, stub, "资源索引");
        StubSteps.Press(stub, BootEndToEndTests.BoxButton(stub, "CancelButton"));
        Assert.True(SpinWait.SpinUntil(() => stub.GetElementIds(null, Named("HudTitle")).Count > 0, StartUp), game.Output);
        Assert.True(SpinWait.SpinUntil(() => !stub.IsVisible(stub.FindOne(Named("ToastTipPanel"))), StartUp), game.Output);
        Assert.True(SpinWait.SpinUntil(() => stub.GetElementIds(null, Named("Basin")).Count > 0, StartUp), game.Output);
        StubSteps.ReadTheTutorial(stub, game.Output);
    }

    [ScriptedMouseFact]
    public void In_a_window_a_drag_pans_the_wheel_zooms_and_a_click_on_a_resident_makes_it_greet()
    {
        using var display = SharedDisplay.Open();
        using var game = GameProcess.StartOnDisplay(display.Name, "--size", $"{Width}x{Height}", "--sdk", "initDelay=0.3", "--sdk", "login=guest");
        var (_, port) = game.WaitForPortFile(StartUp);
        using var stub = new StubConnection(port);
        EnterPlay(game, stub);
        var fountain = stub.FindOne(Named("Basin"));

        // A drag to the left through the fountain: the ground under the pointer stays under it, so the fountain follows.
        var before = Place(stub, fountain);
        Screenshot(stub, game, "pan-before.png");
        var y = (int)Math.Round(before.y);
        var x = (int)Math.Round(before.x);
        display.Drag(game.Id, new[] { (x, y), (x - 50, y), (x - 100, y), (x - 150, y) }, () => Frames(stub, 3));
        Frames(stub, 60);
        var panned = Place(stub, fountain);
        Screenshot(stub, game, "pan-after.png");
        Assert.InRange(before.x - panned.x, 130, 170);
        Assert.InRange(Math.Abs(panned.y - before.y), 0, 15);

        // The wheel towards the user zooms out, away from the user back in.
        Screenshot(stub, game, "zoom-before.png");
        display.Wheel(game.Id, Width / 2, Height / 2, -5, () => Frames(stub, 2));
        Frames(stub, 60);
        var zoomedOut = Place(stub, fountain);
        Screenshot(stub, game, "zoom-out.png");
        Assert.True(zoomedOut.width < panned.width * 0.85, $"the fountain was {panned.width:0} px wide and is {zoomedOut.width:0} px after zooming out");
        display.Wheel(game.Id, Width / 2, Height / 2, 5, () => Frames(stub, 2));
        Frames(stub, 60);
        var zoomedIn = Place(stub, fountain);
        Screenshot(stub, game, "zoom-in.png");
        Assert.True(zoomedIn.width > zoomedOut.width * 1.15, $"the fountain was {zoomedOut.width:0} px wide and is {zoomedIn.width:0} px after zooming in");

        // A quick click on a resident: it greets with its name in its bubble, the camera brings it to the middle
        // and its coins fly to the counter. The game's time stands still meanwhile, so the resident is where it was
        // seen when the click lands.
        // A resident behind some of the town's scenery is not the one hit, so the candidates are tried in turn.
        StubSteps.SetTimeScale(stub, 0f);
        Screenshot(stub, game, "tap-before.png");
        var resident = -1;
        foreach (var candidate in InTheOpen(stub))
        {
            var body = stub.GetElementIds(candidate, Named("Model"), Named("Body"))[0];
            var r = Place(stub, body);
            display.QuickClick(game.Id, (int)Math.Round(r.x), (int)Math.Round(r.y));
            if (SpinWait.SpinUntil(() => StubSteps.Flatten(stub.GetUITree()).Select(StubSteps.Info).Any(n => n["text"] is string t && t.StartsWith("你好，我是", StringComparison.Ordinal)),
                TimeSpan.FromSeconds(3)))
            {
                resident = body;
                break;
            }
        }
        Assert.True(resident >= 0, "no greeting after a click on any resident in the open\n" + game.Output);
        StubSteps.SetTimeScale(stub, 1f);
        Assert.True(
            SpinWait.SpinUntil(
                () =>
                {
                    var p = Place(stub, resident);
                    return Math.Abs(p.x - Width / 2.0) < 60 && Math.Abs(p.y - Height / 2.0) < 90;
                },
                TimeSpan.FromSeconds(10)),
            $"the camera did not bring the resident to the middle: {Place(stub, resident)}");
        Screenshot(stub, game, "tap-after.png");
        var coins = stub.FindOne(Named("CoinText"));
        Assert.True(SpinWait.SpinUntil(() => stub.GetText(coins) == "3", TimeSpan.FromSeconds(10)), $"the counter shows {stub.GetText(coins)}");

        StubSteps.Quit(stub);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), game.Output);
    }
}
