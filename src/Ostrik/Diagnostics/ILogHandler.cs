using System;

namespace Ostrik;

/// <summary>Receives formatted log messages and exceptions.</summary>
public interface ILogHandler
{
    void LogFormat(LogType logType, OstrikObject? context, string format, params object?[] args);

    void LogException(Exception exception, OstrikObject? context);
}
