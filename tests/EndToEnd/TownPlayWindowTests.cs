using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Threading;
using Ostrik;
using Vorpin.Client;
using static Vorpin.Client.StubConnection;

namespace EndToEnd;

/// <summary>
/// The game in a real window, booted into play, where the town lives: within half a minute most residents walk
/// somewhere and somebody sits, nobody walks through a house, and a real click on a resident makes it wave while
/// its speech bubble shows. Screenshots at the start, after the tap and after about a minute.
/// </summary>
public sealed class TownPlayWindowTests
{
    private const int Width = 540;
    private const int Height = 960;
    private static readonly TimeSpan StartUp = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan Watch = TimeSpan.FromSeconds(30);

    private static Texture2D Screenshot(StubConnection stub, GameProcess game, string name) =>
        StubSteps.Screenshot(stub, Path.Combine(game.Folder, name), Width, Height);

    /// <summary>The town's clock in minutes, as the HUD's info line shows it ("居民 24 人 · 08:30").</summary>
    private static int TownClock(StubConnection stub)
    {
        var text = stub.GetText(stub.FindOne(Named("HudInfo")));
        var at = text.LastIndexOf(':');
        return at < 2 ? 0 : int.Parse(text.AsSpan(at - 2, 2), System.Globalization.CultureInfo.InvariantCulture) * 60
            + int.Parse(text.AsSpan(at + 1, 2), System.Globalization.CultureInfo.InvariantCulture);
    }

    private static string? Bubble(StubConnection stub)
    {
        var bubble = stub.FindOne(Named("Bubble"));
        return stub.IsVisible(bubble) ? stub.GetText(stub.FindOne(Named("BubbleText"))) : null;
    }

    [ScriptedMouseFact]
    public void In_a_window_the_town_lives_and_a_click_on_a_resident_makes_it_wave_in_its_speech_bubble()
    {
        using var display = SharedDisplay.Open();
        using var game = GameProcess.StartOnDisplay(display.Name, "--size", $"{Width}x{Height}", "--sdk", "initDelay=0.3", "--sdk", "login=guest");
        var (_, port) = game.WaitForPortFile(StartUp);
        using var stub = new StubConnection(port);
        BootEndToEndTests.WaitForBox(game, stub, "资源索引");
        StubSteps.Press(stub, BootEndToEndTests.BoxButton(stub, "CancelButton"));
        Assert.True(SpinWait.SpinUntil(() => stub.GetElementIds(null, Named("Resident_Mia")).Count > 0, StartUp), game.Output);
        var clock = Stopwatch.StartNew();
        var residents = TownSteps.Residents(stub);
        Assert.True(residents.Count >= 20, $"{residents.Count} residents");
        // Inside beyond a resident's radius: the x read from the screen is good to about a tenth of a unit.
        var houses = TownSteps.Houses().Select(h => (h.name, area: TownSteps.Inset(h.area, 0.3f))).ToList();
        Assert.True(houses.Count >= 9, $"{houses.Count} houses");
        var fountain = TownSteps.Scale(stub);
        // The reading of the ground is right where it can be checked: the flower beds on either side of the square.
        foreach (var (bed, x) in new[] { ("FlowerBed_1", -4.6), ("FlowerBed_2", 4.6), ("FlowerBed_3", -4.6) })
            Assert.InRange(TownSteps.XOf(stub, stub.FindOne(Named("FlowerBeds"), Named(bed)), "Soil", fountain), x - 0.2, x + 0.2);
        var start = residents.ToDictionary(r => r, r => TownSteps.Ground(stub, r, fountain));

        // Half a minute of the town, sampled as often as the stub answers (a request a frame). Half a minute of play:
        // the game's own time, read on the town's clock (seven minutes a second), falls behind the wall clock when a
        // loaded machine draws slow frames, so the watch lasts until both have run, within three times the wall's.
        var farthest = residents.ToDictionary(r => r, _ => 0f);
        var sat = new HashSet<int>();
        var intoHouses = new List<string>();
        var shotAtStart = false;
        var watchEnds = TownClock(stub) + (int)(Watch.TotalSeconds * 7);
        while (clock.Elapsed < Watch || (TownClock(stub) < watchEnds && clock.Elapsed < 3 * Watch))
        {
            foreach (var r in residents)
            {
                var p = TownSteps.Ground(stub, r, fountain);
                farthest[r] = MathF.Max(farthest[r], Vector2.Distance(start[r], p));
                intoHouses.AddRange(houses.Where(h => h.area.Contains(p)).Select(h => $"{r} at {p} in {h.name}"));
                if (TownSteps.Sitting(stub, r))
                    sat.Add(r);
            }
            if (!shotAtStart)
            {
                shotAtStart = true;
                StubSteps.ReadTheTutorial(stub, game.Output);
                Screenshot(stub, game, "town-start.png");
            }
        }
        var walkers = farthest.Count(f => f.Value > 5f);
        Assert.True(walkers >= 15, $"{walkers} residents went farther than 5 units: " + string.Join(", ", farthest.Values.Select(v => v.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture))));
        Assert.NotEmpty(sat);
        Assert.Empty(intoHouses);

        // A real click on a resident in the middle of the screen, apart from the others, with the game's time
        // standing still meanwhile (so the resident is where it was seen): it waves, and its bubble greets.
        StubSteps.SetTimeScale(stub, 0f);
        var clicked = -1;
        foreach (var r in Candidates(stub, residents))
        {
            var rect = TownSteps.Rect(stub, r);
            display.QuickClick(game.Id, (int)Math.Round((rect.left + rect.width / 2) * Width), (int)Math.Round((rect.top + rect.height / 2) * Height));
            if (SpinWait.SpinUntil(() => Bubble(stub) is { } text && text.StartsWith("你好，我是", StringComparison.Ordinal), TimeSpan.FromSeconds(3)))
            {
                clicked = r;
                break;
            }
        }
        Assert.True(clicked >= 0, "no click reached a resident\n" + game.Output);
        StubSteps.SetTimeScale(stub, 1f);
        Assert.True(SpinWait.SpinUntil(() => TownSteps.Waving(stub, clicked), TimeSpan.FromSeconds(8)), "the clicked resident did not wave\n" + game.Output);
        Assert.NotNull(Bubble(stub));
        Screenshot(stub, game, "town-tap.png");

        // On to a minute of play (the town's clock, 07:00 at the start, runs seven minutes a second), at twice the speed.
        StubSteps.SetTimeScale(stub, 2f);
        Assert.True(SpinWait.SpinUntil(() => TownClock(stub) >= 14 * 60, TimeSpan.FromSeconds(45)), $"the town's clock shows {TownClock(stub)} minutes");
        StubSteps.SetTimeScale(stub, 1f);
        Screenshot(stub, game, "town-minute.png");
        Assert.DoesNotContain("Exception", game.Output, StringComparison.Ordinal);

        StubSteps.Quit(stub);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), game.Output);
        // Quitting stops the residents' trees after the scripts have closed: nothing may be reported then either.
        Assert.DoesNotContain("Exception", game.Output, StringComparison.Ordinal);
    }

    /// <summary>Residents well inside the screen (clear of the HUD's bars) whose rectangles overlap no other resident's, middle first.</summary>
    private static IEnumerable<int> Candidates(StubConnection stub, List<int> residents)
    {
        var rects = residents.ToDictionary(r => r, r => TownSteps.Rect(stub, r));
        static bool Overlap(Vorpin.Stubs.NormalizedRect a, Vorpin.Stubs.NormalizedRect b) =>
            a.left < b.left + b.width && b.left < a.left + a.width && a.top < b.top + b.height && b.top < a.top + a.height;
        return residents
            .Where(r => rects[r] is var x && x.left > 0.1 && x.left + x.width < 0.9 && x.top > 0.22 && x.top + x.height < 0.78)
            .Where(r => !residents.Any(o => o != r && Overlap(rects[r], rects[o])))
            .OrderBy(r => Math.Abs(rects[r].left + rects[r].width / 2 - 0.5) + Math.Abs(rects[r].top + rects[r].height / 2 - 0.5));
    }
}
