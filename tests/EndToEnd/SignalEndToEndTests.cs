using System;
using System.IO;
using System.Linq;
using System.Runtime.InteropServices;
using Vorpin.Client;

namespace EndToEnd;

/// <summary>
/// SIGTERM and Ctrl-C end the running game the orderly way, with the embedded content server and without it:
/// the preferences it holds in memory are saved and the log file is written to its last line.
/// </summary>
public sealed partial class SignalEndToEndTests
{
    private static readonly TimeSpan StartUp = TimeSpan.FromSeconds(90);

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    [Theory]
    [InlineData(15, true)]
    [InlineData(15, false)]
    [InlineData(2, true)]
    [InlineData(2, false)]
    public void A_signal_quits_through_the_quit_path(int signal, bool contentServer)
    {
        var args = new[] { "--headless", "--sdk", "initDelay=0.1" };
        if (!contentServer)
            args = args.Append("--no-content-server").ToArray();
        using var game = GameProcess.Start(false, args);
        var (_, port) = game.WaitForPortFile(StartUp);
        using (var stub = new StubConnection(port))
        {
            // The first update question waits for an answer: the automatic start has stored its preference by now,
            // in memory only.
            BootEndToEndTests.WaitForBox(game, stub, contentServer ? "资源索引" : "选择更新方式");
        }
        var prefs = Path.Combine(game.Folder, "data", "playerprefs.json");
        Assert.False(File.Exists(prefs));

        Assert.Equal(0, Kill(game.Id, signal));

        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), "the game did not end\n" + game.Output);
        Assert.Equal(128 + signal, game.ExitCode);
        Assert.Contains("\"CheckAASUpdate\"", File.ReadAllText(prefs), StringComparison.Ordinal);
        var log = Directory.GetFiles(Path.Combine(game.Folder, "data", "gamelogs"), "*.log").Single();
        var name = signal == 15 ? "SIGTERM" : "SIGINT";
        Assert.Contains(File.ReadAllLines(log), l => l.EndsWith($"{name} received: quitting.", StringComparison.Ordinal));
    }
}
