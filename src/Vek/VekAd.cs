using System.Threading;

namespace Vek;

/// <summary>A loaded ad, shown at most once.</summary>
public sealed class VekAd
{
    private readonly VekMediation _mediation;
    private int _shown;

    internal VekAd(VekMediation mediation, VekAdKind kind, string unitId, int orientation, int creative)
    {
        _mediation = mediation;
        Kind = kind;
        UnitId = unitId;
        Orientation = orientation;
        Creative = creative;
    }

    public VekAdKind Kind { get; }

    public string UnitId { get; }

    /// <summary>1 portrait, 2 landscape, as requested.</summary>
    public int Orientation { get; }

    public bool IsShown => Volatile.Read(ref _shown) != 0;

    /// <summary>Which of the stand-in's advertisers this ad is for.</summary>
    internal int Creative { get; }

    /// <summary>
    /// Shows a reward or full-screen video, its events going to the global handlers; false for an ad already
    /// shown and for a splash ad (the ad manager shows those).
    /// </summary>
    public bool Show() => Kind != VekAdKind.Splash && _mediation.Show(this, null);

    internal bool TryMarkShown() => Interlocked.Exchange(ref _shown, 1) == 0;

    public override string ToString() => $"{Kind} ad of unit {UnitId}";
}
