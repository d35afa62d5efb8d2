/*
 * Loads and shows reward-video ads, turning the SDK's listener calls into the handlers of AdsBase.
 * RequestAd passes no listener with the load; RegisterEvents adds this object as the SDK's
 * reward-video listener and UnRegisterEvents takes it off again.
 */
using System;
using Brindor.Utils;
using Vek;

namespace Thirds.Morvane;

/// <summary>The reward-video module: the caller is rewarded only when the video played to its end.</summary>
public class RewardVideoAdManager : AdsBase, IVekRewardVideoListener
{
    public const string RequestUserId = "user123";

    /// <summary>
    /// Static, so a subscriber hears the requests of whichever instance loads, and UnRegisterEvents
    /// does not drop it.
    /// </summary>
    private static Action? s_onRequest;

    public RewardVideoAdManager()
        : base("RewardVideoAd")
    {
    }

    public RewardVideoAdManager(string moduleName)
        : base(moduleName)
    {
    }

    /// <summary>Raised just before each load request.</summary>
    public static event Action? Mediation_RewardVideoAd_OnRequest
    {
        add => AtomicEvent.Add(ref s_onRequest, value);
        remove => AtomicEvent.Remove(ref s_onRequest, value);
    }

    public override void RegisterEvents()
    {
        base.RegisterEvents();
        VekSdk.Mediation.AddRewardVideoListener(this);
    }

    public override void UnRegisterEvents()
    {
        base.UnRegisterEvents();
        VekSdk.Mediation.RemoveRewardVideoListener(this);
    }

    protected override void RequestAd()
    {
        AtomicEvent.Raise(s_onRequest);
        VekSdk.Mediation.LoadRewardVideo(new VekAdRequest
        {
            UnitId = MorvaneSdkUtils.RewardVideoId,
            ExpressAd = true,
            Orientation = PlayOrientation(),
            UserId = RequestUserId,
        });
    }

    /// <summary>
    /// Returns false without calling the SDK when absMediation holds no VekAd; otherwise the answer
    /// is Show's own.
    /// </summary>
    public override bool ShowMediationAd() => absMediation is VekAd ad && ad.Show();

    public void onRewardVideoLoadFail(int code, string message) => OnLoadFail(code, message);

    public void onRewardVideoLoaded(VekAd ad) => OnLoadSuc(ad);

    public void onRewardVideoShow() => OnShow();

    public void onRewardVideoPlayError() => OnShowFailed();

    public void onRewardVerify(bool verified, float amount, string name)
    {
        // A false answer calls nothing, and amount and name are not passed on: the base learns
        // only that the reward is due.
        if (verified)
            OnRewardVerify();
    }

    public void onRewardVideoClick() => OnClick();

    public void onRewardVideoClose() => OnClose();
}
