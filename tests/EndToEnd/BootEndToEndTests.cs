using System;
using System.IO;
using System.Linq;
using System.Threading;
using Vorpin.Client;
using static EndToEnd.StubSteps;
using static Vorpin.Client.StubConnection;

namespace EndToEnd;

/// <summary>The real app's boot screen, headless, driven through the automation stub.</summary>
public sealed class BootEndToEndTests
{
    private static readonly TimeSpan StartUp = TimeSpan.FromSeconds(90);

    /// <summary>The title of the confirm box while it is shown, or null.</summary>
    internal static string? BoxTitle(StubConnection stub)
    {
        var ids = stub.GetElementIds(null, Named("ConfirmPanel"), Named("TitleRibbon"), Named("Title", depth: 1));
        return ids.Count > 0 && stub.IsVisible(ids[0]) ? stub.GetText(ids[0]) : null;
    }

    internal static void WaitForBox(GameProcess game, StubConnection stub, string title) =>
        Assert.True(SpinWait.SpinUntil(() => BoxTitle(stub) == title, StartUp), $"no box titled {title}\n{game.Output}");

    internal static int BoxButton(StubConnection stub, string name) =>
        stub.FindOne(Named("ConfirmPanel"), Named(name));

    [Fact]
    public void The_boot_screen_lists_its_buttons_and_labels_and_answers_a_press_through_the_stub()
    {
        using var game = GameProcess.Start(false, "--headless", "--size", "540x960", "--sdk", "initDelay=0.2");
        var (_, port) = game.WaitForPortFile(StartUp);
        using var stub = new StubConnection(port);
        WaitForBox(game, stub, "资源索引");

        var nodes = Flatten(stub.GetUITree()).Select(Info).ToList();
        var texts = nodes.ConvertAll(n => ((string)n["name"]!, (string)n["text"]!));
        foreach (var label in new[] { "开始游戏", "清除数据", "清除缓存", "手动开始" })
            Assert.Contains(("Label", label), texts);
        foreach (var button in new[] { "StartButton", "ClearDataButton", "ClearCacheButton", "InterruptButton" })
            Assert.Contains(nodes, n => (string)n["name"]! == button);
        Assert.Contains(("Version", "version: p1.0.0_b1(res1)"), texts);
        Assert.Contains(("Name", "鹅卵石湾"), texts);

        // The status label by name at any depth, with its Chinese text.
        var status = stub.FindOne(Named("Status"));
        Assert.Equal("获取服务器资源索引...", stub.GetText(status));
        Assert.Equal("可以更新资源索引，需要更新吗？", stub.GetText(stub.FindOne(Named("ConfirmPanel"), Named("Message"))));

        // Pressing the box's OK takes the update; the download question follows with the real size.
        Press(stub, BoxButton(stub, "OKButton"));
        WaitForBox(game, stub, "选择更新方式");
        var message = stub.GetText(stub.FindOne(Named("ConfirmPanel"), Named("Message")));
        // Shown without the question's closing line break, which would be an empty last line.
        Assert.Matches(@"^快速开始，一边游玩一边下载？\n或者，先下载\d+KB资源，再流畅玩耍？$", message);
        Assert.Equal("边玩边下载", stub.GetText(stub.FindOne(Named("ConfirmPanel"), Named("CancelButton"), Named("Label"))));

        Press(stub, BoxButton(stub, "CancelButton"));
        Assert.True(SpinWait.SpinUntil(() => stub.GetElementIds(null, Named("HudTitle")).Count > 0, StartUp), game.Output);
        Assert.True(SpinWait.SpinUntil(() => stub.GetText(stub.FindOne(Named("HudTitle"))) == "鹅卵石湾 · 第1天", StartUp), game.Output);

        Quit(stub);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), game.Output);
        Assert.Equal(0, game.ExitCode);
    }

    [Fact]
    public void An_offline_start_asks_no_network_and_its_only_noise_is_the_failed_download_box()
    {
        using var game = GameProcess.Start(false, "--headless", "--no-content-server", "--sdk", "initDelay=0.1");
        var (_, port) = game.WaitForPortFile(StartUp);
        using var stub = new StubConnection(port);

        // The check could not run, so the packaged catalogue's remote bundle is offered; its download fails.
        WaitForBox(game, stub, "选择更新方式");
        Press(stub, BoxButton(stub, "OKButton"));
        WaitForBox(game, stub, "下载失败");
        Press(stub, BoxButton(stub, "OKButton"));
        Assert.True(SpinWait.SpinUntil(() => stub.GetElementIds(null, Named("HudTitle")).Count > 0, StartUp), game.Output);
        Quit(stub);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), game.Output);

        Assert.Equal(0, game.ExitCode);
        var output = game.Output;
        // Every request was refused without a connection: nothing listening at the packaged roots is used.
        Assert.Contains(", Error:" + Ostrik.WebRequest.OfflineError, output, StringComparison.Ordinal);
        Assert.Contains("#AAS# Catalogue check failed: ", output, StringComparison.Ordinal);
        Assert.Contains("could not be downloaded: " + Ostrik.WebRequest.OfflineError, output, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", output, StringComparison.Ordinal);
        var crashes = Path.Combine(game.Folder, "data", "Vek", "crashes");
        Assert.False(Directory.Exists(crashes) && Directory.EnumerateFiles(crashes).Any(), "crash reports were written:\n" + output);
    }

    [Fact]
    public void Anti_addiction_ends_the_process_with_exit_code_10087()
    {
        using var game = GameProcess.Start(false, "--headless", "--no-content-server", "--sdk", "initDelay=0.1", "--sdk", "anti=2:0");
        var (_, port) = game.WaitForPortFile(StartUp);
        using var stub = new StubConnection(port);
        WaitForBox(game, stub, "防沉迷限制");
        Assert.Equal("本次游戏体验结束", stub.GetText(stub.FindOne(Named("ConfirmPanel"), Named("Message"))));

        try
        {
            Press(stub, BoxButton(stub, "OKButton"));
        }
        catch (IOException)
        {
            // The game may close the connection as it quits.
        }

        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), game.Output);
        // The system keeps the low byte of the status outside Windows; the app says the whole code.
        Assert.Equal(OperatingSystem.IsWindows() ? 10087 : 10087 & 0xFF, game.ExitCode);
        Assert.Contains("Exit App by Anti Addiction", game.Output, StringComparison.Ordinal);
        Assert.Contains("Exit code 10087", game.Output, StringComparison.Ordinal);
    }
}
