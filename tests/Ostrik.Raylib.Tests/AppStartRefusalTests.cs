using System;
using System.IO;

namespace Ostrik.Raylib.Tests;

/// <summary>
/// A command line the game cannot start with is refused before anything opens: one line that says why, and
/// exit status 2.
/// </summary>
public sealed class AppStartRefusalTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "townhost-refusals", Guid.NewGuid().ToString("N"));

    public AppStartRefusalTests()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, "a-file"), string.Empty);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static string OneLine(string output)
    {
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, "expected one line, got:\n" + output);
        return lines[0];
    }

    [Theory]
    // A file where the folder should be, a place under a file, and folders nobody may write or create in
    // (the kernel's own, so the test holds when it runs as root).
    [InlineData("{0}/a-file", "--data-dir: {0}/a-file is a file, not a folder.")]
    [InlineData("{0}/a-file/data", "--data-dir: {0}/a-file/data cannot be created: ")]
    [InlineData("/proc", "--data-dir: /proc is not writable: no file can be created in it")]
    [InlineData("/proc/townhost/data", "--data-dir: /proc/townhost/data cannot be created: ")]
    public void A_data_folder_that_cannot_be_used_is_refused(string dataDir, string line)
    {
        var (code, output) = AppProcess.Run(false, false, "--headless", "--frames", "1", "--data-dir", string.Format(dataDir, _folder));

        Assert.Equal(2, code);
        Assert.StartsWith(string.Format(line, _folder), OneLine(output), StringComparison.Ordinal);
    }

    [Fact]
    public void An_unknown_scene_is_refused_with_the_scenes_there_are()
    {
        var (code, output) = AppProcess.Run(false, false, "--headless", "--frames", "1", "--data-dir", _folder, "--scene", "Nowhere");

        Assert.Equal(2, code);
        Assert.Equal("Unknown scene 'Nowhere'; the scenes are AnimDemo, Boot, Demo, Dialogs, NavDemo, Play, Town.", OneLine(output));
    }

    [Fact]
    public void A_usable_data_folder_is_created_and_the_game_runs()
    {
        var data = Path.Combine(_folder, "new", "data");

        var (code, output) = AppProcess.Run(false, false, "--headless", "--frames", "1", "--data-dir", data, "--scene", "Demo");

        Assert.True(code == 0, output);
        Assert.True(Directory.Exists(data));
        Assert.Empty(Directory.GetFiles(data, ".write-check-*"));
    }
}
