namespace Vek;

/// <summary>A splash ad slot: the unit's code id and what the app can show.</summary>
public sealed class VekAdSlot
{
    public string CodeId { get; init; } = string.Empty;

    public bool SupportDeepLink { get; init; }

    public int ImageWidth { get; init; }

    public int ImageHeight { get; init; }

    public override string ToString() => $"slot {CodeId}, {ImageWidth}x{ImageHeight}, deep links {SupportDeepLink}";
}
