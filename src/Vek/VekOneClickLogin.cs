/*
 * Groups one credentials object per carrier; a carrier left unset gets a default object instead of
 * null, so ToString can format it.
 */
namespace Vek;

/// <summary>One-click login through the three mobile carriers.</summary>
public sealed class VekOneClickLogin
{
    public VekCarrierCredentials ChinaMobile { get; init; } = new();

    public VekCarrierCredentials ChinaUnicom { get; init; } = new();

    public VekCarrierCredentials ChinaTelecom { get; init; } = new();

    public override string ToString() => $"CMCC {ChinaMobile}, CUCC {ChinaUnicom}, CTCC {ChinaTelecom}";
}
