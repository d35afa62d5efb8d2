namespace Vek;

/// <summary>A mediation request for a reward or full-screen video.</summary>
public sealed class VekAdRequest
{
    public string UnitId { get; init; } = string.Empty;

    /// <summary>Express (template-rendered) ads.</summary>
    public bool ExpressAd { get; init; }

    /// <summary>1 portrait, 2 landscape.</summary>
    public int Orientation { get; init; } = 1;

    /// <summary>The app's user, for server-side reward checks.</summary>
    public string? UserId { get; init; }

    public override string ToString() => $"unit {UnitId}, express {ExpressAd}, orientation {Orientation}";
}
