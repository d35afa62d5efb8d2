/*
 * Exercises the log file side of LoggerUtil: line tags, pruning of old files, refusal of folders
 * outside the data folder, the start-up hook and message formatting. Each test case works in the
 * data folder of its own TestPlayer, while LogCapture collects what was logged for the assertions.
 * Pruning tests seed files with MakeLogFiles and call PrepareLogFolder directly. Start-up tests
 * must put their files in place before Boot, because the hook under test runs during that call.
 */
using System;
using System.IO;
using System.Linq;
using Brindor.Utils;
using Ostrik;
using Ostrik.Testing;

namespace TownHost.Tests.Core;

public sealed class LoggerUtilTests : IDisposable
{
    private readonly TestPlayer _player;
    private readonly LogCapture _log;

    public LoggerUtilTests()
    {
        // The assembly holding LoggerUtil is handed over so that the player finds its start-up
        // hook; the boot tests depend on InitLogFile being run that way.
        _player = new TestPlayer(hookAssemblies: new[] { typeof(LoggerUtil).Assembly });
        _log = new LogCapture();
    }

    public void Dispose()
    {
        _log.Dispose();
        _player.Dispose();
    }

    /// <summary>
    /// Only a path: nothing exists there until MakeLogFiles or the code under test creates it,
    /// which lets tests start with a missing folder or put a plain file in its place.
    /// </summary>
    private string LogFolder => Path.Combine(_player.DataFolder, "gamelogs");

    private string[] MakeLogFiles(int count)
    {
        Directory.CreateDirectory(LogFolder);
        // The index fills the last two digits of the time stamp, so 3 gives
        // game_2024_01_01_00_00_03.log and the returned array runs from oldest to newest. Tests
        // rely on this when they take the first entries as the ones to be deleted.
        var names = Enumerable.Range(0, count).Select(i => Path.Combine(LogFolder, $"game_2024_01_01_00_00_{i:00}.log")).ToArray();
        foreach (var name in names)
            File.WriteAllText(name, "old");
        // Does not match *.log and is left out of the returned names, so its survival shows that
        // pruning respects the pattern.
        File.WriteAllText(Path.Combine(LogFolder, "notes.txt"), "not a log");
        return names;
    }

    [Theory]
    [InlineData(LogType.Error, "[Error]    ")]
    [InlineData(LogType.Assert, "[Assert]   ")]
    [InlineData(LogType.Warning, "[Warning]  ")]
    [InlineData(LogType.Log, "[Log]      ")]
    [InlineData(LogType.Exception, "[Exception]")]
    public void Tags_are_the_type_in_brackets_padded_to_eleven(LogType type, string tag) =>
        Assert.Equal(tag, LoggerUtil.GetLogTypeTag(type));

    /// <summary>
    /// With 25 files and a threshold of 20, files 00 to 04 go. Exactly 20 files lose none, and a
    /// threshold of 0 deletes nothing rather than everything.
    /// </summary>
    [Theory]
    [InlineData(25, 20, 5)]
    [InlineData(21, 20, 1)]
    [InlineData(20, 20, 0)]
    [InlineData(3, 20, 0)]
    [InlineData(25, 0, 0)]
    public void Pruning_keeps_the_newest_files_and_names_each_deleted_one(int existing, int threshold, int deleted)
    {
        var names = MakeLogFiles(existing);

        Assert.True(LoggerUtil.PrepareLogFolder(threshold, "gamelogs", "*.log"));

        var gone = names.Take(deleted).ToArray();
        Assert.All(gone, n => Assert.False(File.Exists(n)));
        Assert.All(names.Skip(deleted), n => Assert.True(File.Exists(n)));
        Assert.True(File.Exists(Path.Combine(LogFolder, "notes.txt")));
        // Newest first, so the deletions run from the newest doomed file down to the oldest.
        var expected = gone.Reverse().Select(n => "Delete Old LogFile:" + LoggerUtil.LogFileRoot + "/gamelogs/" + Path.GetFileName(n));
        Assert.Equal(expected, _log.Messages(LogType.Log).Where(m => m.StartsWith("Delete Old LogFile:", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_missing_folder_is_created_and_nothing_is_deleted()
    {
        Assert.False(Directory.Exists(LogFolder));

        Assert.True(LoggerUtil.PrepareLogFolder(20, "gamelogs", "*.log"));

        Assert.True(Directory.Exists(LogFolder));
        Assert.Empty(_log.Entries);
    }

    /// <summary>
    /// Besides paths that climb out, the data folder itself ("" and ".") is refused, and so is a
    /// pattern containing a directory part, even one pointing downwards.
    /// </summary>
    [Theory]
    [InlineData("../elsewhere", "*.log")]
    [InlineData("gamelogs/../..", "*.log")]
    [InlineData("", "*.log")]
    [InlineData(".", "*")]
    [InlineData("gamelogs", "../*.log")]
    [InlineData("gamelogs", "sub/*.log")]
    public void A_folder_or_pattern_leading_outside_the_data_folder_is_refused(string folder, string pattern)
    {
        MakeLogFiles(3);

        // Three files against a threshold of 1 would cost two of them if the call went ahead, so
        // the count of 3 below proves that it stopped before pruning.
        Assert.False(LoggerUtil.PrepareLogFolder(1, folder, pattern));

        Assert.Equal(3, Directory.GetFiles(LogFolder, "*.log").Length);
        Assert.False(Directory.Exists(Path.Combine(_player.DataFolder, "..", "elsewhere")));
        Assert.Single(_log.Messages(LogType.Warning));
    }

    [Fact]
    public void A_rooted_folder_is_refused()
    {
        // The random name ensures that the folder does not exist beforehand, so finding it
        // afterwards could only mean that the call created it.
        var outside = Path.Combine(Path.GetTempPath(), "townhost-tests-outside-" + Guid.NewGuid().ToString("N"));
        Assert.False(LoggerUtil.PrepareLogFolder(1, outside, "*.log"));
        Assert.False(Directory.Exists(outside));
    }

    [Fact]
    public void Start_up_hook_runs_before_the_first_scene_and_logs_into_a_new_file_that_is_complete_after_quit()
    {
        Assert.Contains(_player.Player.Initializer.HooksOf(RuntimeInitializePhase.BeforeSceneLoad), m => m.Name == nameof(LoggerUtil.InitLogFile));
        _player.Boot();
        // Held in a local because the static field is null after quitting, while the path is still
        // needed to read the file back.
        var handler = LoggerUtil.logFileHandler;
        Assert.NotNull(handler);
        Assert.True(handler.started);
        Assert.Matches(@"^gamelogs/game_\d{4}_\d\d_\d\d_\d\d_\d\d_\d\d\.log$", handler.logFileName);
        Assert.Same(Debug.logger, LoggerUtil.defaultEngineLogger);

        var goodbye = new Scenoid("goodbye");
        goodbye.AddComponent<SaysGoodbye>();
        Debug.Log("hello from play");
        // No frame is stepped during the burst, and the exact count of 500 below fails on a lost
        // line as well as on a doubled one.
        for (var i = 0; i < 500; i++)
            Debug.LogWarning("burst " + i);
        Application.Quit();
        _player.Step();

        Assert.True(_player.HasQuit);
        Assert.Null(LoggerUtil.logFileHandler);
        var lines = File.ReadAllLines(handler.FilePath);
        Assert.Contains(lines, l => l.EndsWith("[Log]      hello from play", StringComparison.Ordinal));
        Assert.Equal(500, lines.Count(l => l.Contains("[Warning]  burst ", StringComparison.Ordinal)));
        // Logged while the scene was torn down, after the quit calls.
        Assert.EndsWith("[Log]      goodbye from OnDestroy", lines[^1]);
    }

    private sealed class SaysGoodbye : ScriptBehaviour
    {
        protected override void OnDestroy() => Debug.Log("goodbye from OnDestroy");
    }

    [Fact]
    public void Start_up_keeps_the_twenty_newest_log_files_and_adds_its_own()
    {
        var names = MakeLogFiles(25);

        _player.Boot();

        // Files 05 to 24 make twenty, and the file of this run is the twenty-first: it does not
        // count against the limit.
        Assert.Equal(21, Directory.GetFiles(LogFolder, "*.log").Length);
        Assert.All(names.Take(5), n => Assert.False(File.Exists(n)));
        Assert.True(File.Exists(LoggerUtil.logFileHandler!.FilePath));
    }

    [Fact]
    public void A_log_folder_that_cannot_be_created_says_so_once_and_the_game_runs_on()
    {
        // A plain file occupying the folder's path makes creating the directory fail.
        File.WriteAllText(LogFolder, "a file in the way");

        _player.Boot();
        _player.Step(3);

        Assert.Null(LoggerUtil.logFileHandler);
        Assert.Single(_log.Messages(LogType.Warning), m => m.Contains("file logging is off", StringComparison.Ordinal));
        Assert.False(_player.HasQuit);
    }

    [Fact]
    public void Info_formats_only_when_given_arguments()
    {
        LoggerUtil.Info("{0} residents", 12);
        LoggerUtil.Info("{0} stays as it is");
        // The cast selects the overload that takes a context object first; a bare null would also
        // convert to the string parameter.
        LoggerUtil.Info((OstrikObject?)null, "with {0}", "context");

        Assert.Equal(new[] { "12 residents", "{0} stays as it is", "with context" }, _log.Messages(LogType.Log));
    }
}
