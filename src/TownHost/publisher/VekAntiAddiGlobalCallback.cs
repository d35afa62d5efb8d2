using Vek;

namespace Thirds.Morvane;

/// <summary>The SDK's global anti-addiction callback: the answer is applied on the main thread.</summary>
public class VekAntiAddiGlobalCallback : IVekAntiAddictionCallback
{
    public void onTriggerAntiAddiction(VekAntiAddictionResult result)
    {
        if (result is null)
            return;
        var limitType = result.Errno;
        var canPlayTime = result.RemainingSeconds;
        MainThreadQueue.QueueOnMainThread(() => MorvaneSdkUtils.ApplyAntiAddiction(limitType, canPlayTime));
    }
}
