namespace Ostrik;

/// <summary>Log categories, in the order the filters use (lower is more severe, Exception always passes).</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>How much of a stack trace is captured for a log type.</summary>
public enum StackTraceLogType
{
    None = 0,
    ScriptOnly = 1,
    Full = 2,
}
