using System;

namespace Vek;

/// <summary>The splash ads: each load and show has its own listener. The SDK has one once it has started.</summary>
public sealed class VekAdManager
{
    private readonly VekMediation _mediation;

    internal VekAdManager(VekMediation mediation)
    {
        _mediation = mediation;
    }

    public void LoadSplashAd(VekAdSlot slot, IVekSplashAdListener listener)
    {
        ArgumentNullException.ThrowIfNull(slot);
        ArgumentNullException.ThrowIfNull(listener);
        _mediation.Load(VekAdKind.Splash, slot.ToString(), slot.CodeId, 1, listener);
    }

    /// <summary>Shows a loaded splash ad; false for another kind of ad or one shown already.</summary>
    public bool ShowSplashAd(VekAd ad, IVekSplashAdListener listener)
    {
        ArgumentNullException.ThrowIfNull(ad);
        return ad.Kind == VekAdKind.Splash && _mediation.Show(ad, listener);
    }
}
