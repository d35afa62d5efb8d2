/*
 * Checks how the crash reporter is started: without an app id it stays off, and with one it starts
 * once and writes a report for a logged error. The app id is static, so it is saved when the test
 * instance is built and put back in Dispose.
 */
using System;
using System.IO;
using Ostrik;
using Thirds.Morvane;
using Vek.Crash;

namespace TownHost.Tests.Publisher;

public sealed class CrashReportUtilTests : IDisposable
{
    private readonly PublisherRig _rig = new();
    private readonly string _appId = CrashReportUtil.AppId;

    public void Dispose()
    {
        CrashReportUtil.AppId = _appId;
        _rig.Dispose();
    }

    [Fact]
    public void The_app_id_is_a_build_setting()
    {
        Assert.Equal("townhost-local", CrashReportUtil.AppId);
    }

    [Fact]
    public void Without_an_app_id_it_logs_an_error_and_starts_nothing()
    {
        CrashReportUtil.AppId = "";

        CrashReportUtil.InitCrashReport();

        Assert.False(CrashReporter.IsStarted);
        Assert.Single(_rig.Messages(LogType.Error));
    }

    [Fact]
    public void Started_it_reports_errors_keeps_the_game_running_and_says_so()
    {
        CrashReportUtil.InitCrashReport();
        // The second call must change nothing, which the single start message below proves.
        CrashReportUtil.InitCrashReport();

        Debug.LogError("the well ran dry");

        Assert.True(CrashReporter.IsStarted);
        Assert.Equal(CrashLogLevel.Error, CrashReporter.AutoReportLogLevel);
        Assert.False(CrashReporter.AutoQuitApplication);
        Assert.Single(_rig.Messages(LogType.Log), m => m.StartsWith("Crash SDK started", StringComparison.Ordinal));
        // One logged error gives one report file, even after two start calls, and the game keeps
        // running.
        var report = Assert.Single(Directory.GetFiles(CrashReporter.ReportFolder));
        Assert.Contains("Message: the well ran dry", File.ReadAllText(report), StringComparison.Ordinal);
        Assert.False(_rig.Player.HasQuit);
    }
}
