/*
 * Static front door to logging: each call picks a log type and forwards to one shared Logger,
 * which filters it and passes it to the handler. The default handler then formats the message,
 * raises the log events of Application and echoes it on the console. A message the logger refuses
 * therefore reaches neither the events nor the console. The logger object stays the same for the
 * life of the process; only its handler and filter settings change, and Reset puts those back.
 */
using System;

namespace Ostrik;

/// <summary>The engine's log, with the five log types. Every message also reaches the log events of <see cref="Application"/>.</summary>
public static class Debug
{
    /// <summary>
    /// Must stay above logger: static initialisers run in textual order, and the Logger constructor
    /// throws on a null handler.
    /// </summary>
    private static readonly ILogHandler s_defaultHandler = new DefaultLogHandler();

    /// <summary>The engine's default logger (its filter decides what is logged at all).</summary>
    public static ILogger logger { get; } = new Logger(s_defaultHandler);

    public static bool isDebugBuild => Application.isDebugBuild;

    /// <summary>
    /// Restores the settings in place rather than making a new logger, so references to the logger
    /// held elsewhere stay valid.
    /// </summary>
    internal static void Reset()
    {
        logger.logHandler = s_defaultHandler;
        logger.logEnabled = true;
        logger.filterLogType = LogType.Log;
    }

    /// <summary>
    /// The default handler skips a fixed three frames when it captures a stack trace, so adding or
    /// removing a call layer between here and the handler shifts where the trace starts.
    /// </summary>
    public static void Log(object? message) => logger.Log(LogType.Log, message);

    public static void Log(object? message, OstrikObject? context) => logger.Log(LogType.Log, message, context);

    public static void LogFormat(string format, params object?[] args) => logger.LogFormat(LogType.Log, format, args);

    public static void LogFormat(OstrikObject? context, string format, params object?[] args) =>
        logger.LogFormat(LogType.Log, context, format, args);

    public static void LogWarning(object? message) => logger.Log(LogType.Warning, message);

    public static void LogWarning(object? message, OstrikObject? context) => logger.Log(LogType.Warning, message, context);

    public static void LogWarningFormat(string format, params object?[] args) => logger.LogFormat(LogType.Warning, format, args);

    public static void LogError(object? message) => logger.Log(LogType.Error, message);

    public static void LogError(object? message, OstrikObject? context) => logger.Log(LogType.Error, message, context);

    public static void LogErrorFormat(string format, params object?[] args) => logger.LogFormat(LogType.Error, format, args);

    public static void LogAssertion(object? message) => logger.Log(LogType.Assert, message);

    public static void LogAssertionFormat(string format, params object?[] args) => logger.LogFormat(LogType.Assert, format, args);

    public static void LogException(Exception exception) => logger.LogException(exception, null);

    public static void LogException(Exception exception, OstrikObject? context) => logger.LogException(exception, context);

    /// <summary>Logs "Assertion failed" at the Assert level when the condition is false.</summary>
    public static void Assert(bool condition)
    {
        if (!condition)
            logger.Log(LogType.Assert, "Assertion failed");
    }

    /// <summary>
    /// The message is built by the caller even when the condition holds; only the logging is
    /// skipped. A failed assertion logs and returns, it does not throw.
    /// </summary>
    public static void Assert(bool condition, object? message)
    {
        if (!condition)
            logger.Log(LogType.Assert, message);
    }

    public static void AssertFormat(bool condition, string format, params object?[] args)
    {
        if (!condition)
            logger.LogFormat(LogType.Assert, format, args);
    }
}
