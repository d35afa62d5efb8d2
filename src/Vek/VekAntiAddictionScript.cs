namespace Vek;

/// <summary>A scripted anti-addiction answer: sent to the global callback the given seconds after start.</summary>
public sealed class VekAntiAddictionScript
{
    public int LimitType { get; init; }

    public int CanPlayTime { get; init; }

    public double DelaySeconds { get; init; }

    public override string ToString() => $"limit {LimitType}, {CanPlayTime}s left, after {DelaySeconds}s";
}
