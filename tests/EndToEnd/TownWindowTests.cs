using System;
using System.IO;
using System.Threading;
using Ostrik;
using Ostrik.Raylib.Tests;
using Vorpin.Client;
using static Vorpin.Client.StubConnection;

namespace EndToEnd;

/// <summary>The sample town (<c>--scene Town</c>) in a real window, loaded from the built content as the game loads it.</summary>
public sealed class TownWindowTests
{
    private const int Width = 540;
    private const int Height = 960;
    private static readonly TimeSpan StartUp = TimeSpan.FromSeconds(90);

    private static Color32 At(Texture2D image, int x, int yFromTop) => image.GetPixel32(x, Height - 1 - yFromTop);

    [WindowFact]
    public void In_a_window_the_town_shows_its_square_the_fountains_water_and_the_grass()
    {
        using var game = GameProcess.Start(true, "--scene", "Town", "--size", $"{Width}x{Height}");
        var (_, port) = game.WaitForPortFile(StartUp);
        using var stub = new StubConnection(port);
        Assert.True(SpinWait.SpinUntil(() => stub.GetElementIds(null, Named("Resident_Mia")).Count > 0, StartUp), game.Output);
        var town = StubSteps.Screenshot(stub, Path.Combine(game.Folder, "town.png"), Width, Height);

        // Seen from the south through the top-down camera: the fountain's water in the middle of the cream square,
        // grass at the left edge.
        var water = At(town, 270, 430);
        Assert.True(water.b > 200 && water.b > water.r + 60, $"water pixel {water}");
        var square = At(town, 200, 455);
        Assert.True(square.r > 230 && square.g > 220 && square.b > 170, $"square pixel {square}");
        var grass = At(town, 20, 600);
        Assert.True(grass.g > grass.r && grass.g > grass.b + 60, $"grass pixel {grass}");
        Assert.DoesNotContain("Exception", game.Output, StringComparison.Ordinal);

        StubSteps.Quit(stub);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), game.Output);
        // Quitting stops the residents' trees after the scripts have closed: nothing may be reported then either.
        Assert.DoesNotContain("Exception", game.Output, StringComparison.Ordinal);
    }
}
