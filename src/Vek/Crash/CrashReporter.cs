/*
 * Turns log messages and unhandled exceptions into crash report text files. InitWithAppId opens a
 * run and hooks the engine's threaded log event; EnableExceptionHandler separately hooks the
 * process-wide exception event, and Stop undoes both. A log message goes through OnLog, which may
 * call Write and then queues the line as context for later reports; an unhandled exception reaches
 * Write through ReportUnhandled, past the level and delay checks. Write formats the text under a
 * shared lock and writes the file outside it. Values set through the Config methods survive Stop.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using System.Threading;
using Ostrik;

namespace Vek.Crash;

/// <summary>
/// The stand-in crash-reporting SDK. Once started with an app id it writes one report file (time, message,
/// stack, the last lines of the game log) to "crashes" in the SDK's data folder for every unhandled exception
/// and, automatically, for every log message at or above the configured level. Writing never throws into
/// the game: a report that cannot be written is dropped with one warning.
/// </summary>
public static class CrashReporter
{
    /// <summary>
    /// Guards the queue of recent lines and the step that reserves a report's number. The lock is
    /// re-entrant, which matters because Write logs its limit warning while holding it and OnLog
    /// may take it again through Remember.
    /// </summary>
    private static readonly object s_gate = new();
    private static readonly Queue<string> s_recent = new();
    private static string s_appId = string.Empty;
    private static string? s_channel;
    private static string? s_version;
    private static string? s_user;
    private static long s_startedAt;
    private static long s_delayMs;
    private static CrashLogLevel s_autoLevel = CrashLogLevel.Error;
    private static bool s_autoQuit = true;
    private static bool s_handlerOn;
    private static bool s_warnedWrite;
    private static bool s_warnedLimit;
    private static int s_written;
    /// <summary>
    /// Not reset by InitWithAppId, so file names stay distinct across runs in one process even when
    /// two reports share a millisecond.
    /// </summary>
    private static int s_sequence;
    private static int s_keepLines;
    private static int s_maxReports;

    /// <summary>
    /// Per thread, so a message logged while this thread writes a report cannot start another
    /// report, while other threads can still report.
    /// </summary>
    [ThreadStatic]
    private static bool t_reporting;

    static CrashReporter()
    {
        // A new player drops every log listener: the reporter is started once per run.
        Player.Resetting += Stop;
    }

    public static bool IsStarted { get; private set; }

    public static bool DebugMode { get; private set; }

    public static string AppId => s_appId;

    public static bool AutoQuitApplication => s_autoQuit;

    public static CrashLogLevel AutoReportLogLevel => s_autoLevel;

    /// <summary>Reports written in this run.</summary>
    public static int ReportsWritten => Volatile.Read(ref s_written);

    public static string ReportFolder => Path.Combine(VekSdk.DataFolder, "crashes");

    public static void SetDebugMode(bool debug) => DebugMode = debug;

    /// <summary>The defaults of every report: channel, version and user (null keeps the app's), and a delay before automatic reports.</summary>
    public static void ConfigDefault(string? channel, string? version, string? user, long delayMs)
    {
        // Taken so that Format, which runs under the same gate, cannot see a mix of old and new
        // values.
        lock (s_gate)
        {
            s_channel = channel;
            s_version = version;
            s_user = user;
            s_delayMs = Math.Max(0, delayMs);
        }
    }

    public static void ConfigAutoReportLogLevel(CrashLogLevel level) => s_autoLevel = level;

    /// <summary>Whether the app quits after reporting an unhandled exception.</summary>
    public static void ConfigAutoQuitApplication(bool quit) => s_autoQuit = quit;

    /// <summary>Starts reporting under <paramref name="appId"/>; false (with an error line) when the id is empty.</summary>
    public static bool InitWithAppId(string appId)
    {
        if (string.IsNullOrEmpty(appId))
        {
            Debug.LogError("#VekCrash# No app id given; crash reporting is not started.");
            return false;
        }
        lock (s_gate)
        {
            // A second start keeps the first app id, counters and log hook; without this check
            // OnLog would be subscribed twice and handle each message twice.
            if (IsStarted)
                return true;
            s_appId = appId;
            s_startedAt = Environment.TickCount64;
            s_written = 0;
            s_warnedWrite = false;
            s_warnedLimit = false;
            s_recent.Clear();
            s_keepLines = VekSdk.Settings.CrashLogLines;
            s_maxReports = VekSdk.Settings.CrashMaxReports;
            IsStarted = true;
        }
        Application.logMessageReceivedThreaded += OnLog;
        if (DebugMode)
            Debug.Log("#VekCrash# started, reports go to " + ReportFolder);
        return true;
    }

    /// <summary>Reports exceptions that nothing caught, before the process ends.</summary>
    public static void EnableExceptionHandler()
    {
        lock (s_gate)
        {
            // Keeps the handler subscribed once. Stop clears the flag, so a new run has to enable
            // it again; if enabled before InitWithAppId, exceptions are ignored until the start.
            if (s_handlerOn)
                return;
            s_handlerOn = true;
        }
        AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
    }

    /// <summary>Stops reporting and forgets the run's state.</summary>
    public static void Stop()
    {
        Application.logMessageReceivedThreaded -= OnLog;
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandledException;
        lock (s_gate)
        {
            IsStarted = false;
            s_handlerOn = false;
            s_recent.Clear();
        }
    }

    /// <summary>Writes a report for an exception nothing caught.</summary>
    internal static void ReportUnhandled(Exception exception)
    {
        if (!IsStarted)
            return;
        // Write returns only after the file is written or dropped, so quitting afterwards does not
        // cut it short.
        Write("Unhandled exception", $"{exception.GetType().FullName}: {exception.Message}", exception.ToString());
        if (s_autoQuit)
            Application.Quit(1);
    }

    private static void OnUnhandledException(object sender, UnhandledExceptionEventArgs e)
    {
        if (e.ExceptionObject is Exception exception)
            ReportUnhandled(exception);
    }

    private static void OnLog(string condition, string stackTrace, LogType type)
    {
        if (!IsStarted)
            return;
        // Messages inside the delay are skipped, not postponed: with a delay of 5000, an error
        // 3000 ms after the start is only remembered. The tick count is unaffected by changes to
        // the system clock.
        if (!t_reporting && Passes(type) && Environment.TickCount64 - s_startedAt >= s_delayMs)
            Write(type.ToString(), condition, stackTrace);
        // Comes after Write, so a report's log lines hold what preceded the message and do not
        // repeat the message itself.
        Remember(type, condition);
    }

    private static bool Passes(LogType type)
    {
        var level = type switch
        {
            LogType.Exception => CrashLogLevel.Exception,
            LogType.Error or LogType.Assert => CrashLogLevel.Error,
            LogType.Warning => CrashLogLevel.Warning,
            _ => CrashLogLevel.Info,
        };
        // A lower number is more severe: at Error (2), exceptions (1), errors and asserts (2)
        // pass, while warnings (3) do not.
        return s_autoLevel != CrashLogLevel.Off && level <= s_autoLevel;
    }

    private static void Remember(LogType type, string condition)
    {
        lock (s_gate)
        {
            if (s_keepLines <= 0)
                return;
            s_recent.Enqueue(string.Create(CultureInfo.InvariantCulture, $"{LocalClock.Now:HH:mm:ss.fff} [{type}] {condition}"));
            // Drops the oldest lines first; with a limit of 2, adding C to A and B leaves B and C.
            while (s_recent.Count > s_keepLines)
                s_recent.Dequeue();
        }
    }

    private static void Write(string kind, string message, string stack)
    {
        if (t_reporting)
            return;
        t_reporting = true;
        try
        {
            string text, path;
            lock (s_gate)
            {
                // With a limit of 2 the third report is dropped, and a limit of 0 drops them all.
                if (s_written >= s_maxReports)
                {
                    if (!s_warnedLimit)
                        Debug.LogWarning($"#VekCrash# {s_written} reports written in this run; further ones are dropped.");
                    s_warnedLimit = true;
                    return;
                }
                var now = LocalClock.Now;
                text = Format(now, kind, message, stack);
                path = Path.Combine(ReportFolder, string.Create(CultureInfo.InvariantCulture, $"crash_{now:yyyyMMdd_HHmmss_fff}_{++s_sequence}.txt"));
                // Counted before the file exists, so threads reporting together cannot pass the
                // limit while their files are still being written.
                s_written++;
            }
            // Disk work is done outside the gate so that other threads can go on logging
            // meanwhile.
            try
            {
                Directory.CreateDirectory(ReportFolder);
                File.WriteAllText(path, text, new UTF8Encoding(false));
                if (DebugMode)
                    Debug.Log("#VekCrash# report written: " + path);
            }
            catch (Exception e) when (VekFiles.IsIoFailure(e))
            {
                // Gives the reserved place back, so a failed write does not use up the run's
                // limit; the sequence number stays spent.
                Interlocked.Decrement(ref s_written);
                if (!s_warnedWrite)
                    Debug.LogWarning($"#VekCrash# A crash report could not be written to {ReportFolder}: {e.Message}");
                s_warnedWrite = true;
            }
        }
        finally
        {
            // Runs on the early return at the limit and on exceptions not caught above too;
            // otherwise this thread would never report again.
            t_reporting = false;
        }
    }

    // Called under the gate.
    private static string Format(DateTime now, string kind, string message, string stack)
    {
        var sb = new StringBuilder(1024);
        sb.Append("Time: ").Append(now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("App id: ").Append(s_appId).Append('\n');
        // Only the version falls back to the application's; a null channel or user leaves its
        // value blank.
        sb.Append("Version: ").Append(s_version ?? Application.version).Append('\n');
        sb.Append("Channel: ").Append(s_channel ?? string.Empty).Append('\n');
        sb.Append("User: ").Append(s_user ?? string.Empty).Append('\n');
        sb.Append("Kind: ").Append(kind).Append('\n');
        sb.Append("Message: ").Append(message).Append('\n');
        sb.Append("Stack:\n").Append(string.IsNullOrEmpty(stack) ? "(none)\n" : stack.TrimEnd() + "\n");
        sb.Append("Last log lines:\n");
        foreach (var line in s_recent)
            sb.Append(line).Append('\n');
        return sb.ToString();
    }
}
