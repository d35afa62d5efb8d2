/*
 * Connects the SDK's full-screen video callbacks to the handlers inherited from AdsBase.
 * RegisterEvents makes this instance an SDK listener, RequestAd starts a load, and the outcome
 * comes back through the onFullScreenVideo methods, which pass it straight to the base.
 */
using System;
using Brindor.Utils;
using Vek;

namespace Thirds.Morvane;

/// <summary>The full-screen video module; every closed show counts as rewarded.</summary>
public class FullScreenAdManager : AdsBase, IVekFullScreenVideoListener
{
    private static Action? s_onRequest;

    public FullScreenAdManager()
        : base("FullScreenAd")
    {
    }

    public FullScreenAdManager(string moduleName)
        : base(moduleName)
    {
    }

    /// <summary>Raised just before each load request.</summary>
    public static event Action? Mediation_FullScreenVideoAd_OnRequest
    {
        add => AtomicEvent.Add(ref s_onRequest, value);
        remove => AtomicEvent.Remove(ref s_onRequest, value);
    }

    public override void RegisterEvents()
    {
        base.RegisterEvents();
        VekSdk.Mediation.AddFullScreenVideoListener(this);
    }

    public override void UnRegisterEvents()
    {
        base.UnRegisterEvents();
        VekSdk.Mediation.RemoveFullScreenVideoListener(this);
    }

    /// <summary>
    /// The unit id is read anew for each request; the facade's Awake copies it from
    /// FullScreenGroupId_Android, so that must have run first.
    /// </summary>
    protected override void RequestAd()
    {
        AtomicEvent.Raise(s_onRequest);
        VekSdk.Mediation.LoadFullScreenVideo(new VekAdRequest
        {
            UnitId = MorvaneSdkUtils.InterstitialId,
            ExpressAd = true,
            Orientation = PlayOrientation(),
        });
    }

    /// <summary>
    /// The type test also rejects null, so without a VekAd this returns false and shows nothing.
    /// </summary>
    public override bool ShowMediationAd() => absMediation is VekAd ad && ad.Show();

    /// <summary>
    /// None of the SDK callbacks below reports a reward, so it is granted here.
    /// </summary>
    public override void OnPreClose() => OnRewardVerify();

    public void onFullScreenVideoLoadFail(int code, string message) => OnLoadFail(code, message);

    public void onFullScreenVideoLoaded(VekAd ad) => OnLoadSuc(ad);

    public void onFullScreenVideoShow() => OnShow();

    public void onFullScreenVideoClick() => OnClick();

    public void onFullScreenVideoClose() => OnClose();
}
