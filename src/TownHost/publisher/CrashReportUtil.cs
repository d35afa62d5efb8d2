using System.Linq;
using System.Reflection;
using Ostrik;
using Vek.Crash;

namespace Thirds.Morvane;

/// <summary>Starts the crash reporter at the very beginning of the game's start-up.</summary>
public static class CrashReportUtil
{
    /// <summary>The crash reporter's app id: the build setting "CrashReportAppId" unless set here.</summary>
    public static string AppId { get; set; } = BuildSetting("CrashReportAppId");

    /// <summary>
    /// Starts crash reporting once: every message from the error level up and every unhandled exception is
    /// reported, and the app keeps running after a report. Without an app id it logs an error and starts nothing.
    /// </summary>
    public static void InitCrashReport()
    {
        if (string.IsNullOrEmpty(AppId))
        {
            Debug.LogError("CrashReport AppId is empty, crash reporting is not started.");
            return;
        }
        if (CrashReporter.IsStarted)
            return;
        CrashReporter.SetDebugMode(Application.isDebugBuild);
        CrashReporter.ConfigDefault(null, null, null, 0);
        CrashReporter.ConfigAutoReportLogLevel(CrashLogLevel.Error);
        CrashReporter.ConfigAutoQuitApplication(false);
        if (!CrashReporter.InitWithAppId(AppId))
            return;
        CrashReporter.EnableExceptionHandler();
        Debug.Log("Crash SDK started, app id " + AppId);
    }

    private static string BuildSetting(string key) =>
        typeof(CrashReportUtil).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == key)?.Value ?? string.Empty;
}
