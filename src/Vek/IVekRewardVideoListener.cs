namespace Vek;

/// <summary>The global handlers of reward videos. Loads answer on the main thread, as do shows.</summary>
public interface IVekRewardVideoListener
{
    void onRewardVideoLoadFail(int code, string message);

    void onRewardVideoLoaded(VekAd ad);

    void onRewardVideoShow();

    void onRewardVideoPlayError();

    /// <summary>The video played to its end: the reward is due.</summary>
    void onRewardVerify(bool verified, float amount, string name);

    void onRewardVideoClick();

    void onRewardVideoClose();
}
