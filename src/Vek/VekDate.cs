namespace Vek;

/// <summary>A calendar date as the SDK's privacy texts take it.</summary>
public readonly record struct VekDate(int Year, int Month, int Day)
{
    public override string ToString() => $"{Year:D4}-{Month:D2}-{Day:D2}";
}
