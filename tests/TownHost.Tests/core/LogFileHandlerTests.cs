/*
 * Checks LogFileHandler, which queues log records and writes them to a file on a separate writer.
 * Tests start it through StartHandler or build it themselves, feed it directly or through the
 * engine's Debug calls, and then call WrittenLines, which stops the writer and waits for it before
 * reading the file. The time stamps vary from run to run, so Stamp checks their form or strips
 * them before lines are compared. Each test has its own TestPlayer, whose data folder holds the
 * log files.
 */
using System;
using System.IO;
using System.Linq;
using System.Text.RegularExpressions;
using System.Threading;
using Brindor.Loggers;
using Ostrik;
using Ostrik.Testing;

namespace TownHost.Tests.Core;

public sealed partial class LogFileHandlerTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Initialisers run in the order written, so the player exists before LogCapture subscribes, as
    /// that class requires.
    /// </summary>
    private readonly TestPlayer _player = new();
    private readonly LogCapture _log = new();
    /// <summary>
    /// Tests that build a handler themselves assign it here as well, so that Dispose closes it even
    /// after a failed assertion.
    /// </summary>
    private LogFileHandler? _handler;

    /// <summary>
    /// Goes in reverse order of creation: the handler finishes its file while the player it belongs
    /// to still exists.
    /// </summary>
    public void Dispose()
    {
        _handler?.Dispose();
        _log.Dispose();
        _player.Dispose();
    }

    /// <summary>
    /// Passing false for listenToEngine keeps the engine's own messages out of the file, so it
    /// holds only what the test hands over.
    /// </summary>
    private LogFileHandler StartHandler(bool listenToEngine)
    {
        Directory.CreateDirectory(Path.Combine(_player.DataFolder, "gamelogs"));
        _handler = new LogFileHandler("gamelogs/test.log");
        _handler.Start(listenToEngine);
        return _handler;
    }

    /// <summary>Stops the writer (it drains first) and reads what it wrote.</summary>
    private string[] WrittenLines()
    {
        // Stopping and waiting come first because the last records may still be queued. The
        // handler is finished afterwards, so later messages no longer reach the file. The path is
        // read last, since a full file may have been continued under another name.
        _handler!.StopWhenFinish(true);
        Assert.True(_handler.WaitForWriter(Limit), "The writer did not drain in time.");
        return File.ReadAllLines(_handler.FilePath);
    }

    private void WaitUntilWritten(long count)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var spin = default(SpinWait);
        while (_handler!.RecordsWritten < count)
        {
            Assert.True(clock.Elapsed < Limit, "The writer did not write in time.");
            // The argument turns off the one-millisecond sleeps of SpinWait, which would add up
            // for a caller that waits after each record.
            spin.SpinOnce(sleep1Threshold: -1);
        }
    }

    /// <summary>
    /// Matches a stamp such as [2024-01-31 13:05:09.123] only at the start of a line, so stack
    /// lines and further message lines pass through Replace unchanged.
    /// </summary>
    [GeneratedRegex(@"^\[\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}\]")]
    private static partial Regex Stamp();

    /// <summary>
    /// The tags are padded to eleven characters, the length of "[Exception]", so that messages line
    /// up in the file.
    /// </summary>
    public static TheoryData<LogType, string, bool> Records => new()
    {
        { LogType.Log, "[Log]      ", false },
        { LogType.Warning, "[Warning]  ", false },
        { LogType.Assert, "[Assert]   ", false },
        { LogType.Error, "[Error]    ", true },
        { LogType.Exception, "[Exception]", true },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_is_stamp_tag_and_message_with_the_stack_only_for_errors_and_exceptions(LogType type, string tag, bool withStack)
    {
        var handler = StartHandler(listenToEngine: false);
        handler.HandleLog("something happened", "   at Town.Walk()\n   at Town.Tick()\n", type);

        var lines = WrittenLines();

        Assert.Matches(Stamp(), lines[0]);
        Assert.Equal(tag + "something happened", Stamp().Replace(lines[0], string.Empty));
        // The stack text ends in a line break, yet no empty line may follow its last entry.
        var expected = withStack
            ? new[] { LogStringItem.StackTraceHeader, "   at Town.Walk()", "   at Town.Tick()" }
            : Array.Empty<string>();
        Assert.Equal(expected, lines.Skip(1));
    }

    [Fact]
    public void Text_form_matches_the_record_layout_exactly()
    {
        var item = new LogStringItem
        {
            date = new DateTime(2024, 1, 31, 13, 5, 9, 123),
            logTypeTag = "[Log]      ",
            logString = "hello",
        };
        // No stack trace is set yet, so the header has to be missing as well.
        Assert.Equal("[2024-01-31 13:05:09.123][Log]      hello\n", item.ToString());

        item.stackTrace = "  at A()\n";
        Assert.Equal("[2024-01-31 13:05:09.123][Log]      hello\n" + LogStringItem.StackTraceHeader + "\n  at A()\n", item.ToString());
    }

    /// <summary>
    /// The cases rank Assert at or above Warning but below Error, and Exception above them all. A
    /// filter of Exception therefore still passes exceptions while it stops errors.
    /// </summary>
    [Theory]
    [InlineData(LogType.Log, LogType.Log, true)]
    [InlineData(LogType.Log, LogType.Exception, true)]
    [InlineData(LogType.Warning, LogType.Error, true)]
    [InlineData(LogType.Warning, LogType.Assert, true)]
    [InlineData(LogType.Warning, LogType.Warning, true)]
    [InlineData(LogType.Warning, LogType.Log, false)]
    [InlineData(LogType.Warning, LogType.Exception, true)]
    [InlineData(LogType.Error, LogType.Assert, false)]
    [InlineData(LogType.Exception, LogType.Exception, true)]
    [InlineData(LogType.Exception, LogType.Error, false)]
    public void Filter_passes_as_severe_or_worse_and_always_exceptions(LogType filter, LogType type, bool passes)
    {
        var handler = StartHandler(listenToEngine: false);
        Assert.Equal(passes, handler.TestFilterLogType(filter, type));
    }

    [Fact]
    public void Nothing_passes_before_start_and_messages_before_start_are_dropped()
    {
        Directory.CreateDirectory(Path.Combine(_player.DataFolder, "gamelogs"));
        _handler = new LogFileHandler("gamelogs/test.log");
        // Even an exception under the widest filter is refused while the handler has not been
        // started.
        Assert.False(_handler.TestFilterLogType(LogType.Log, LogType.Exception));
        _handler.HandleLog("too early", string.Empty, LogType.Error);

        _handler.Start(listenToEngine: false);
        _handler.HandleLog("in time", string.Empty, LogType.Log);

        var lines = WrittenLines();
        // The early error is dropped, not held back until the start, so only the second message is
        // in the file.
        Assert.Single(lines);
        Assert.EndsWith("in time", lines[0]);
    }

    [Fact]
    public void File_filter_drops_records_below_it()
    {
        var handler = StartHandler(listenToEngine: false);
        // The filter is set after the start and applies to the records handed over from then on.
        handler.filterInFile = LogType.Warning;
        handler.HandleLog("chatter", string.Empty, LogType.Log);
        handler.HandleLog("careful", string.Empty, LogType.Warning);
        handler.HandleLog("crash", "   at X()", LogType.Exception);

        var lines = WrittenLines();

        Assert.Equal(new[] { "[Warning]  careful", "[Exception]crash", LogStringItem.StackTraceHeader, "   at X()" }, lines.Select(l => Stamp().Replace(l, string.Empty)));
    }

    [Fact]
    public void A_second_start_does_not_copy_engine_messages_twice_and_stopping_stops_listening()
    {
        var handler = StartHandler(listenToEngine: true);
        // A second subscription would hand each engine message over twice and change the lines
        // compared below.
        handler.Start(listenToEngine: true);

        Debug.Log("once");
        Debug.LogWarning("twice?");
        var lines = WrittenLines();
        Debug.Log("after the stop");

        Assert.Equal(new[] { "[Log]      once", "[Warning]  twice?" }, lines.Select(l => Stamp().Replace(l, string.Empty)));
        // Reads the file again after the late message to show that nothing was added once the
        // handler had stopped.
        Assert.Equal(lines, File.ReadAllLines(handler.FilePath));
    }

    [Fact]
    public void Engine_messages_from_several_threads_keep_each_threads_order_and_appear_once()
    {
        const int threads = 4;
        const int perThread = 2000;
        StartHandler(listenToEngine: true);

        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (var i = 0; i < perThread; i++)
                Debug.Log("thread " + t + " line " + i);
        }) { IsBackground = true }).ToList();
        workers.ForEach(w => w.Start());
        // All threads must be done before the writer is stopped, or their last lines would be
        // missing.
        Assert.All(workers, w => Assert.True(w.Join(Limit)));

        // Holds the line number due next for each thread, which is also the number of its lines
        // found so far.
        var next = new int[threads];
        // The engine's log is the whole process's: tests running beside this one may add lines of their own.
        const string Mine = "[Log]      thread ";
        foreach (var line in WrittenLines().Select(l => Stamp().Replace(l, string.Empty)).Where(l => l.StartsWith(Mine, StringComparison.Ordinal)))
        {
            var parts = line[Mine.Length..].Split(" line ");
            var thread = int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(next[thread], int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
            next[thread]++;
        }
        Assert.All(next, n => Assert.Equal(perThread, n));
    }

    [Fact]
    public void Written_records_are_reused_and_a_bare_line_keeps_the_reused_records_stamp()
    {
        var handler = StartHandler(listenToEngine: false);
        for (var i = 0; i < 50; i++)
        {
            handler.HandleLog("message " + i, string.Empty, LogType.Log);
            // Waiting here lets the one record be written and become free before the next message
            // needs it. Without the wait several records could be queued together and more than
            // one would be created.
            WaitUntilWritten(i + 1);
        }
        Assert.Equal(1, handler.RecordsCreated);

        // A bare line gets no stamp or tag of its own. It goes into the reused record, which still
        // carries the stamp of "message 49", the line at index 49.
        handler.HandlePureLog("bare", resume: true);
        var lines = WrittenLines();

        Assert.Equal(51, lines.Length);
        Assert.Equal(Stamp().Match(lines[49]).Value + "bare", lines[50]);
        Assert.Equal(1, handler.RecordsCreated);
    }

    [Fact]
    public void Dispose_drains_the_queue_and_closes_the_file()
    {
        var handler = StartHandler(listenToEngine: false);
        // The resume flag is true for 99, 199 and so on up to 999, so the last record is handed
        // over with it set.
        for (var i = 0; i < 1000; i++)
            handler.HandleLogItem("line " + i, null, "[Log]      ", "stamp", resume: i % 100 == 99);

        // No stop or wait comes before this call, so Dispose itself must return only after all
        // 1000 records are in the file.
        handler.Dispose();

        Assert.Equal(1000, handler.RecordsWritten);
        Assert.Equal(Enumerable.Range(0, 1000).Select(i => "[Log]      line " + i), File.ReadAllLines(handler.FilePath).Select(l => Stamp().Replace(l, string.Empty)));
        Assert.False(handler.started);
    }

    [Fact]
    public void A_full_file_is_continued_in_a_new_one_and_the_folder_keeps_its_newest_files()
    {
        var folder = Path.Combine(_player.DataFolder, "gamelogs");
        Directory.CreateDirectory(folder);
        // This file has another prefix but counts among the kept ones, and as the oldest it must
        // be gone at the end.
        File.WriteAllText(Path.Combine(folder, "game_2000_01_01_00_00_00.log"), "an older run");
        _handler = new LogFileHandler("gamelogs/test.log") { maxFileBytes = 600, keptFiles = 3 };
        _handler.Start(listenToEngine: false);
        var first = _handler.FilePath;
        // A record takes at least 107 bytes: 25 for the stamp, 11 for the tag, 70 for the text and
        // a line break. Five fit into 600 bytes and six do not, so 60 records need at least twelve
        // files.
        for (var i = 0; i < 60; i++)
            _handler.HandleLog($"record {i:00} " + new string('x', 60), string.Empty, LogType.Log);
        WrittenLines();

        // Pruned before each new file, as at start-up: the three newest and the one being written stay.
        var files = Directory.GetFiles(folder, "*.log").OrderBy(f => f, StringComparer.Ordinal).ToArray();
        Assert.Equal(4, files.Length);
        Assert.False(File.Exists(first));
        Assert.Equal(_handler.FilePath, files[^1]);
        // Takes the number after "test_" from each name. Parsing also proves that the older run's
        // file is no longer among them.
        var parts = files.Select(f => int.Parse(Path.GetFileNameWithoutExtension(f)["test_".Length..], System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(Enumerable.Range(parts[0], 4), parts);
        Assert.Equal("gamelogs/" + Path.GetFileName(files[^1]), _handler.logFileName);

        var records = new System.Collections.Generic.List<int>();
        for (var f = 0; f < files.Length; f++)
        {
            var lines = File.ReadAllLines(files[f]);
            var full = f < files.Length - 1;
            // A full file gets 40 bytes more for its closing line, which names the next file.
            Assert.True(new FileInfo(files[f]).Length <= 600 + (full ? 40 : 0), files[f]);
            if (full)
                Assert.Equal("Log continues in " + Path.GetFileName(files[f + 1]), lines[^1]);
            // Leaves out the closing line of a full file and reads the two digits after "record ",
            // so "record 07" gives 7.
            records.AddRange(lines.Take(full ? lines.Length - 1 : lines.Length).Select(l => int.Parse(Stamp().Replace(l, string.Empty).Substring("[Log]      record ".Length, 2), System.Globalization.CultureInfo.InvariantCulture)));
        }
        // The first records went with the pruned files. From the first one kept up to 59 none may
        // be missing or repeated: if it is 40, the list must run through the twenty numbers 40 to
        // 59.
        Assert.Equal(Enumerable.Range(records[0], 60 - records[0]), records);
    }

    [Fact]
    public void A_repeated_record_is_written_once_and_then_counted()
    {
        var handler = StartHandler(listenToEngine: false);
        for (var i = 0; i < 300; i++)
            handler.HandleLog("tick failed: boom\nstack traceback:\n\t[string \"Town\"]:3: in function 'tick'", "   at LuaManager.Tick()", LogType.Error);
        // The text is the same but the type differs, so it counts as a new record: the 299 repeats
        // are summed up first, and the warning is then written in full without its stack.
        handler.HandleLog("tick failed: boom\nstack traceback:\n\t[string \"Town\"]:3: in function 'tick'", "   at LuaManager.Tick()", LogType.Warning);
        handler.HandleLog("calm", string.Empty, LogType.Log);
        // No other record follows, so this single repeat has to be reported when the writer stops.
        handler.HandleLog("calm", string.Empty, LogType.Log);

        var lines = WrittenLines().Select(l => Stamp().Replace(l, string.Empty)).ToArray();

        Assert.Equal(
            new[]
            {
                "[Error]    tick failed: boom", "stack traceback:", "\t[string \"Town\"]:3: in function 'tick'",
                LogStringItem.StackTraceHeader, "   at LuaManager.Tick()",
                "[Error]    Repeated 299 more times: tick failed: boom",
                "[Warning]  tick failed: boom", "stack traceback:", "\t[string \"Town\"]:3: in function 'tick'",
                "[Log]      calm",
                "[Log]      Repeated 1 more time: calm",
            },
            lines);
        // Repeats count as written although they share one line: 300 errors, one warning and two
        // calm messages make 303.
        Assert.Equal(303, handler.RecordsWritten);
    }

    [Fact]
    public void Rich_text_tags_are_left_out_of_the_file()
    {
        var handler = StartHandler(listenToEngine: false);
        // The colour, bold and size tags must go, while the bare signs in "a<b and 3 > 2" belong
        // to the text and must stay.
        handler.HandleLog("<color=orange>MorvaneSdk Init Successed</color> <b>id</b> = <color=#FF8800>7</color><size=20>!</size> a<b and 3 > 2", string.Empty, LogType.Log);

        Assert.Equal("[Log]      MorvaneSdk Init Successed id = 7! a<b and 3 > 2", Stamp().Replace(Assert.Single(WrittenLines()), string.Empty));
    }

    [Fact]
    public void A_file_that_cannot_be_opened_says_so_once_and_the_handler_stays_unstarted()
    {
        // A folder where the file should be: opening it fails even for a privileged user.
        Directory.CreateDirectory(Path.Combine(_player.DataFolder, "gamelogs", "test.log"));
        _handler = new LogFileHandler("gamelogs/test.log");
        // The failed opening must not throw; it leaves the handler unstarted and is reported
        // through one engine warning, which _log collects.
        _handler.Start(listenToEngine: true);
        Debug.Log("still running");

        Assert.False(_handler.started);
        Assert.Single(_log.Messages(LogType.Warning), m => m.StartsWith("Log file ", StringComparison.Ordinal) && m.Contains("file logging is off", StringComparison.Ordinal));
        // A record handed to the unstarted handler is ignored without an exception, even with null
        // for its optional parts.
        _handler.HandleLogItem("ignored", null, null, null, resume: true);
    }
}
