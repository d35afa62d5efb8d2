namespace Vek.Crash;

/// <summary>How severe a log message must be for the crash reporter to send it on its own.</summary>
public enum CrashLogLevel
{
    Off = 0,
    Exception = 1,
    Error = 2,
    Warning = 3,
    Info = 4,
}
