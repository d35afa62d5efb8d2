/*
 * Checks when the crash reporter writes a report file, what goes into it and when it stops. The
 * reporter is static, so the constructor configures it for every test, and each test then starts
 * it with an app id. From there on, logged errors and exceptions as well as direct ReportUnhandled
 * calls end up as files in the report folder.
 */
using System;
using System.IO;
using System.Linq;
using Ostrik;
using Vek.Crash;

namespace Vek.Tests;

public sealed class CrashReporterTests : IDisposable
{
    private readonly VekRig _rig = new();

    public CrashReporterTests()
    {
        // Small limits let a handful of log calls reach both edges: three log lines in a report
        // and two reports in a run.
        _rig.Configure(s =>
        {
            s.CrashLogLines = 3;
            s.CrashMaxReports = 2;
        });
        CrashReporter.ConfigAutoReportLogLevel(CrashLogLevel.Error);
        // With quitting switched off, an error must leave the test player running.
        CrashReporter.ConfigAutoQuitApplication(false);
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Gives an empty array while the folder does not exist. Names are sorted so that reports can
    /// be checked in the order they were written.
    /// </summary>
    private string[] Reports() => Directory.Exists(CrashReporter.ReportFolder) ? Directory.GetFiles(CrashReporter.ReportFolder).Order().ToArray() : Array.Empty<string>();

    [Fact]
    public void An_empty_app_id_logs_an_error_and_starts_nothing()
    {
        Assert.False(CrashReporter.InitWithAppId(""));

        Debug.LogError("after");

        Assert.False(CrashReporter.IsStarted);
        Assert.Empty(Reports());
        Assert.Contains(_rig.Messages(LogType.Error), m => m.Contains("No app id", StringComparison.Ordinal));
    }

    [Fact]
    public void An_error_writes_a_report_with_time_message_stack_and_the_last_log_lines()
    {
        Assert.True(CrashReporter.InitWithAppId("crash-app"));
        Debug.Log("one");
        Debug.LogWarning("two");
        Debug.Log("three");
        Debug.Log("four");

        Debug.LogError("the castle fell");

        var text = File.ReadAllText(Assert.Single(Reports()));
        Assert.Contains("App id: crash-app", text, StringComparison.Ordinal);
        Assert.Matches(@"Time: \d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}", text);
        Assert.Contains("Kind: Error", text, StringComparison.Ordinal);
        Assert.Contains("Message: the castle fell", text, StringComparison.Ordinal);
        Assert.Contains(nameof(An_error_writes_a_report_with_time_message_stack_and_the_last_log_lines), text, StringComparison.Ordinal);
        // Only the part after the heading is searched. With a limit of 3, it holds two, three and
        // four; "one" has dropped out, and the reported error takes up no place.
        var tail = text[text.IndexOf("Last log lines:", StringComparison.Ordinal)..];
        Assert.DoesNotContain("] one", tail, StringComparison.Ordinal);
        Assert.Contains("[Warning] two", tail, StringComparison.Ordinal);
        Assert.Contains("[Log] four", tail, StringComparison.Ordinal);
    }

    [Fact]
    public void Warnings_are_not_reported_exceptions_are_and_the_run_stops_at_the_report_limit()
    {
        CrashReporter.InitWithAppId("crash-app");

        Debug.LogWarning("just a warning");
        Debug.LogException(new InvalidOperationException("first"));
        CrashReporter.ReportUnhandled(new InvalidOperationException("second"));
        // The exception and the unhandled one have used up the limit of 2, so this error only
        // brings the warning about dropped reports.
        Debug.LogError("third");

        var reports = Reports();
        Assert.Equal(2, reports.Length);
        Assert.Contains("Kind: Exception", File.ReadAllText(reports[0]), StringComparison.Ordinal);
        Assert.Contains("Kind: Unhandled exception", File.ReadAllText(reports[1]), StringComparison.Ordinal);
        Assert.Single(_rig.Messages(LogType.Warning), m => m.Contains("further ones are dropped", StringComparison.Ordinal));
        Assert.False(_rig.Player.HasQuit);
    }

    [Fact]
    public void A_report_that_cannot_be_written_is_dropped_with_one_warning()
    {
        CrashReporter.InitWithAppId("crash-app");
        Directory.CreateDirectory(VekSdk.DataFolder);
        // A file under the folder's name makes creating the folder fail, so no report can be
        // written.
        File.WriteAllText(CrashReporter.ReportFolder, "a file where the folder should be");

        Debug.LogError("first");
        Debug.LogError("second");

        Assert.Equal(0, CrashReporter.ReportsWritten);
        Assert.Single(_rig.Messages(LogType.Warning), m => m.Contains("could not be written", StringComparison.Ordinal));
    }
}
