using System;

namespace Ostrik;

/// <summary>A logger with an on/off switch and a type filter in front of a handler.</summary>
public interface ILogger : ILogHandler
{
    ILogHandler logHandler { get; set; }

    bool logEnabled { get; set; }

    LogType filterLogType { get; set; }

    bool IsLogTypeAllowed(LogType logType);

    void Log(LogType logType, object? message);

    void Log(LogType logType, object? message, OstrikObject? context);

    void Log(object? message);

    void LogWarning(string tag, object? message);

    void LogError(string tag, object? message);

    void LogFormat(LogType logType, string format, params object?[] args);

    void LogException(Exception exception);
}
