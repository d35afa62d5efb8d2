using System;
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Ostrik;

/// <summary>
/// Formats a message, takes its stack trace where the type asks for one, hands it to the log events of
/// <see cref="Application"/> and echoes it on the console.
/// </summary>
internal sealed class DefaultLogHandler : ILogHandler
{
    public void LogFormat(LogType logType, OstrikObject? context, string format, params object?[] args)
    {
        string message;
        try
        {
            message = args is null || args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            // A bad format string must not take the caller down; keep what was meant.
            message = format;
        }
        var stack = Capture(logType);
        Dispatch(message, stack, logType);
    }

    public void LogException(Exception exception, OstrikObject? context)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var message = $"{exception.GetType().Name}: {exception.Message}";
        Dispatch(message, FormatException(exception), LogType.Exception);
    }

    internal static string FormatException(Exception exception)
    {
        var sb = new StringBuilder();
        for (var e = exception; e is not null; e = e.InnerException)
        {
            if (e != exception)
                sb.Append("Rethrow as ").Append(e.GetType().Name).Append(": ").Append(e.Message).Append('\n');
            if (e.StackTrace is not null)
                sb.Append(e.StackTrace).Append('\n');
        }
        return sb.ToString();
    }

    private static string Capture(LogType logType)
    {
        var mode = Application.GetStackTraceLogType(logType);
        if (mode == StackTraceLogType.None)
            return string.Empty;
        // Skip the logging frames themselves.
        var trace = new StackTrace(3, mode == StackTraceLogType.Full);
        return trace.ToString();
    }

    private static void Dispatch(string message, string stackTrace, LogType logType)
    {
        Application.DispatchLog(message, stackTrace, logType);
        ConsoleLog.Write(message, stackTrace, logType);
    }
}
