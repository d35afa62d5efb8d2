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
