namespace Vek;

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
