namespace Ostrik;

/// <summary>How much of a stack trace is captured for a log type.</summary>
public enum StackTraceLogType
{
    None = 0,
    ScriptOnly = 1,
    Full = 2,
}
