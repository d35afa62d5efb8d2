using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using Brindor.Loggers;
using Ostrik;

namespace Brindor.Utils;

/// <summary>
/// The game's file log: before the first scene loads it prunes old log files and starts the one writer of
/// this run, which copies every engine log message into "gamelogs/game_{time}.log" below the persistent
/// data folder. At quit the writer drains what is queued and closes the file.
/// </summary>
public static class LoggerUtil
{
    /// <summary>Time-stamp format of every record.</summary>
    public const string DateFormat = "yyyy-MM-dd HH:mm:ss.fff";

    internal const string LogFolderName = "gamelogs";

    internal const string LogFilePattern = "*.log";

    internal const string LogFileNameFormat = "gamelogs/game_{0}.log";

    internal const string LogFileTimeFormat = "yyyy_MM_dd_HH_mm_ss";

    /// <summary>How many old log files survive start-up (the new one comes on top).</summary>
    internal const int KeptLogFiles = 20;

    /// <summary>Readable and writable by scripts; has no effect outside the editor, so none here.</summary>
    public static bool writeFileInEditor = false;

    private static readonly Dictionary<LogType, string> _logType2Strings = CreateTags();

    private static readonly Comparison<string> _compareOrdinalReverse = static (a, b) => string.CompareOrdinal(b, a);

    private static ILogger? _defaultEngineLogger;

    private static LogFileHandler? _logFileHandler;

    /// <summary>The folder the log files live in: the persistent data folder.</summary>
    public static string LogFileRoot => Application.persistentDataPath;

    /// <summary>The engine's default logger, as captured at start-up.</summary>
    public static ILogger defaultEngineLogger => _defaultEngineLogger ?? Debug.logger;

    /// <summary>This run's writer, or nothing when the file log did not start.</summary>
    internal static LogFileHandler? logFileHandler => _logFileHandler;

    private static Dictionary<LogType, string> CreateTags()
    {
        var tags = new Dictionary<LogType, string>(5);
        foreach (var type in new[] { LogType.Error, LogType.Assert, LogType.Warning, LogType.Log, LogType.Exception })
            tags[type] = string.Format(CultureInfo.InvariantCulture, "{0,-11}", "[" + type + "]");
        return tags;
    }

    /// <summary>Logs at level Log; with arguments <paramref name="msg"/> is a format string, without it is logged as it is.</summary>
    public static void Info(string msg, params object?[] args)
    {
        if (args is { Length: > 0 })
            Debug.logger.LogFormat(LogType.Log, msg, args);
        else
            Debug.logger.Log(LogType.Log, msg);
    }

    /// <summary>The same, with a context object attached.</summary>
    public static void Info(OstrikObject? context, string msg, params object?[] args)
    {
        if (args is { Length: > 0 })
            Debug.logger.LogFormat(LogType.Log, context, msg, args);
        else
            Debug.logger.Log(LogType.Log, msg, context);
    }

    /// <summary>The fixed-width tag of a log type: "[Warning]" and two blanks, "[Log]" and six, and so on.</summary>
    public static string GetLogTypeTag(LogType logType) =>
        _logType2Strings.TryGetValue(logType, out var tag) ? tag : string.Format(CultureInfo.InvariantCulture, "{0,-11}", "[" + logType + "]");

    /// <summary>
    /// Makes sure <paramref name="folderName"/> exists below the persistent data folder and keeps only the
    /// <paramref name="delete_threshold"/> files matching <paramref name="filePattern"/> whose names sort last
    /// (the newest, as the names carry their time). Returns false when the folder cannot be used, after saying
    /// why once; a name that leads outside the persistent data folder is refused.
    /// </summary>
    public static bool PrepareLogFolder(int delete_threshold, string folderName, string filePattern)
    {
        var folder = LogFileRoot + "/" + folderName;
        if (!IsInsideDataFolder(folderName) || !IsPlainPattern(filePattern))
        {
            Debug.LogWarningFormat("Log folder {0} with pattern {1} is not a folder below the persistent data folder; it is left alone.", folder, filePattern);
            return false;
        }
        try
        {
            if (!Directory.Exists(folder))
            {
                Directory.CreateDirectory(folder);
                return true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarningFormat("Log folder {0} cannot be created, file logging is off: {1}", folder, e.Message);
            return false;
        }
        if (delete_threshold < 1)
            return true;
        string[] files;
        try
        {
            files = Directory.GetFiles(folder, filePattern, SearchOption.TopDirectoryOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarningFormat("Log folder {0} cannot be listed, old log files stay: {1}", folder, e.Message);
            return true;
        }
        if (files.Length <= delete_threshold)
            return true;
        Array.Sort(files, _compareOrdinalReverse);
        for (var i = delete_threshold; i < files.Length; i++)
        {
            Debug.LogFormat("Delete Old LogFile:{0}", files[i]);
            try
            {
                File.Delete(files[i]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarningFormat("Old log file {0} cannot be deleted: {1}", files[i], e.Message);
            }
        }
        return true;
    }

    // Scripts can call PrepareLogFolder, so its folder must stay strictly below the data folder.
    private static bool IsInsideDataFolder(string folderName)
    {
        if (string.IsNullOrWhiteSpace(folderName) || Path.IsPathRooted(folderName))
            return false;
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(LogFileRoot));
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Path.Combine(root, folderName)));
        return full.Length > root.Length + 1
            && full.StartsWith(root, StringComparison.Ordinal)
            && full[root.Length] == Path.DirectorySeparatorChar;
    }

    private static bool IsPlainPattern(string filePattern) =>
        !string.IsNullOrEmpty(filePattern) && filePattern.IndexOfAny(['/', '\\']) < 0 && !filePattern.Contains("..", StringComparison.Ordinal);

    /// <summary>
    /// Start-up hook, once before the first scene loads (after the registry hooks): captures the engine's
    /// logger, prunes the log folder to the newest files and starts this run's writer.
    /// </summary>
    [RuntimeInitialize(RuntimeInitializePhase.BeforeSceneLoad)]
    public static void InitLogFile()
    {
        _defaultEngineLogger = Debug.logger;
        // A player started again in the same process (tests do) must not keep the previous run's writer.
        StopLogFile();
        if (!PrepareLogFolder(KeptLogFiles, LogFolderName, LogFilePattern))
            return;
        var stamp = LocalClock.Now.ToString(LogFileTimeFormat, CultureInfo.InvariantCulture);
        var handler = new LogFileHandler(string.Format(CultureInfo.InvariantCulture, LogFileNameFormat, stamp)) { keptFiles = KeptLogFiles };
        handler.Start(true);
        if (!handler.started)
        {
            handler.Dispose();
            return;
        }
        _logFileHandler = handler;
        // After the whole teardown, so that what the scene's objects log while they are destroyed is kept too.
        Application.quitCompleted += StopLogFile;
    }

    /// <summary>Stops this run's writer: it drains what is queued (for up to two seconds) and closes the file.</summary>
    internal static void StopLogFile()
    {
        Application.quitCompleted -= StopLogFile;
        var handler = _logFileHandler;
        _logFileHandler = null;
        if (handler is null)
            return;
        handler.StopWhenFinish(true);
        handler.Dispose();
    }
}
