/*
 * Filters log calls and hands those that pass to the current handler, which does the formatting
 * and output. Plain messages are first turned into text and sent as an argument of a fixed format,
 * while the LogFormat methods pass format and arguments on untouched. Each method tests the filter
 * before it converts anything, so a refused message costs no text conversion. Exceptions depend on
 * the on/off switch alone.
 */
using System;
using System.Globalization;

namespace Ostrik;

/// <summary>
/// The engine's logger. <see cref="filterLogType"/> passes the types at or above its severity
/// (Exception always passes, a filter of Log passes everything).
/// </summary>
public class Logger : ILogger
{
    public Logger(ILogHandler logHandler)
    {
        this.logHandler = logHandler ?? throw new ArgumentNullException(nameof(logHandler));
    }

    public ILogHandler logHandler { get; set; }

    public bool logEnabled { get; set; } = true;

    public LogType filterLogType { get; set; } = LogType.Log;

    /// <summary>
    /// The order of the tests matters. Exception is 4, the highest value, so a plain comparison
    /// would refuse it under a Warning filter (4 &lt;= 2 is false) and would let every type through
    /// under an Exception filter. Handling it first on both sides leaves the comparison to the
    /// other four types.
    /// </summary>
    public bool IsLogTypeAllowed(LogType logType)
    {
        if (!logEnabled)
            return false;
        if (logType == LogType.Exception)
            return true;
        if (filterLogType == LogType.Exception)
            return false;
        return logType <= filterLogType;
    }

    /// <summary>
    /// Numbers and dates are written in the invariant culture, so 1.5 reads the same on every
    /// machine. A null message becomes the word Null.
    /// </summary>
    private static string Text(object? message) => message switch
    {
        null => "Null",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => message.ToString() ?? string.Empty,
    };

    /// <summary>
    /// The message goes in as an argument of "{0}", never as the format, so braces in it are
    /// printed as they stand.
    /// </summary>
    public void Log(LogType logType, object? message)
    {
        if (IsLogTypeAllowed(logType))
            logHandler.LogFormat(logType, null, "{0}", Text(message));
    }

    public void Log(LogType logType, object? message, OstrikObject? context)
    {
        if (IsLogTypeAllowed(logType))
            logHandler.LogFormat(logType, context, "{0}", Text(message));
    }

    public void Log(object? message) => Log(LogType.Log, message);

    public void LogWarning(string tag, object? message)
    {
        if (IsLogTypeAllowed(LogType.Warning))
            logHandler.LogFormat(LogType.Warning, null, "{0}: {1}", tag, Text(message));
    }

    public void LogError(string tag, object? message)
    {
        if (IsLogTypeAllowed(LogType.Error))
            logHandler.LogFormat(LogType.Error, null, "{0}: {1}", tag, Text(message));
    }

    public void LogFormat(LogType logType, string format, params object?[] args)
    {
        if (IsLogTypeAllowed(logType))
            logHandler.LogFormat(logType, null, format, args);
    }

    public void LogFormat(LogType logType, OstrikObject? context, string format, params object?[] args)
    {
        if (IsLogTypeAllowed(logType))
            logHandler.LogFormat(logType, context, format, args);
    }

    /// <summary>
    /// Needs no type filter, since IsLogTypeAllowed passes Exception whenever logging is enabled.
    /// </summary>
    public void LogException(Exception exception)
    {
        if (logEnabled)
            logHandler.LogException(exception, null);
    }

    public void LogException(Exception exception, OstrikObject? context)
    {
        if (logEnabled)
            logHandler.LogException(exception, context);
    }
}
