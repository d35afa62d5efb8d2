using System;
using Brindor.Utils;
using Vek;

namespace Thirds.Morvane;

/// <summary>
/// The splash ad module. It registers no global handlers: it is the listener of each of its loads and shows.
/// Every closed show counts as rewarded.
/// </summary>
public class SplashAdManager : AdsBase, IVekSplashAdListener
{
    /// <summary>The image size the splash slot accepts.</summary>
    public const int ImageWidth = 1080;

    public const int ImageHeight = 1920;

    private static Action? s_onRequest;

    public SplashAdManager()
        : base("SplashAd")
    {
    }

    public SplashAdManager(string moduleName)
        : base(moduleName)
    {
    }

    /// <summary>Raised just before each load request.</summary>
    public static event Action? Mediation_SplashAd_OnRequest
    {
        add => AtomicEvent.Add(ref s_onRequest, value);
        remove => AtomicEvent.Remove(ref s_onRequest, value);
    }

    protected override void RequestAd()
    {
        AtomicEvent.Raise(s_onRequest);
        VekSdk.AdManager?.LoadSplashAd(new VekAdSlot
        {
            CodeId = MorvaneSdkUtils.SplashAdId,
            SupportDeepLink = true,
            ImageWidth = ImageWidth,
            ImageHeight = ImageHeight,
        }, this);
    }

    public override bool ShowMediationAd() => absMediation is VekAd ad && VekSdk.AdManager is { } manager && manager.ShowSplashAd(ad, this);

    public override void OnPreClose() => OnRewardVerify();

    public void onSplashLoadFail(int code, string message) => OnLoadFail(code, message);

    public void onSplashLoaded(VekAd ad) => OnLoadSuc(ad);

    public void onSplashShow() => OnShow();

    public void onSplashClick() => OnClick();

    public void onSplashSkip() => OnSkip();

    public void onSplashTimeOver() => OnTimeOver();

    public void onSplashClose() => OnClose();
}
