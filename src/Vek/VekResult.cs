namespace Vek;

/// <summary>An answer of the SDK that may carry an error: its number and message.</summary>
public class VekResult
{
    public VekResult(int errno, string errmsg)
    {
        Errno = errno;
        ErrMsg = errmsg ?? string.Empty;
    }

    public int Errno { get; }

    public string ErrMsg { get; }

    public bool IsSuccess => Errno == 0;

    public override string ToString() => $"Errno = {Errno}, ErrMsg = {ErrMsg}";
}

/// <summary>
/// The anti-addiction answer: <see cref="VekResult.Errno"/> is the limit type (0 none, 1 play time used up,
/// 2 restricted hours, 3 guest account refused, 4 guest trial used up, 5 advance reminder).
/// </summary>
public sealed class VekAntiAddictionResult : VekResult
{
    public VekAntiAddictionResult(int limitType, int remainingSeconds, string message = "")
        : base(limitType, message)
    {
        RemainingSeconds = remainingSeconds;
    }

    /// <summary>Seconds of play left.</summary>
    public int RemainingSeconds { get; }

    public override string ToString() => $"limit {Errno}, {RemainingSeconds}s left";
}
