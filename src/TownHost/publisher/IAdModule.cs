using System;

namespace Thirds.Morvane;

/// <summary>What the facade asks of an ad module (reward video, full-screen, splash).</summary>
public interface IAdModule : IMorvaneSDKListener
{
    bool IsAvailable();

    /// <summary>Shows the loaded ad; the callback gets (isRewarded, isJumpLink) exactly once.</summary>
    void ShowAd(Action<bool, bool>? callback);
}
