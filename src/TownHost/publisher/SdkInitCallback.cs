using Vek;

namespace Thirds.Morvane;

/// <summary>The SDK's init callback. It arrives on the SDK's thread and hands the rest to the main thread.</summary>
public class SdkInitCallback : IVekInitCallback
{
    public void OnInitSuccess() => MainThreadDispatcher.Post(static () => MorvaneSdkUtils.ApplySdkIds(
        VekSdk.Analytics.GetDeviceId(), VekSdk.Analytics.GetInstallId(), VekSdk.Analytics.GetSsId(), VekSdk.Analytics.GetUserUniqueId()));

    /// <summary>The other platform's form, with the ids as arguments; off the main thread it is moved there too.</summary>
    public void OniOSSdkInitSuccess(string deviceID, string installID, string ssID, string userUniqueID)
    {
        if (Ostrik.Application.IsMainThread)
            MorvaneSdkUtils.ApplySdkIds(deviceID, installID, ssID, userUniqueID);
        else
            MainThreadDispatcher.Post(() => MorvaneSdkUtils.ApplySdkIds(deviceID, installID, ssID, userUniqueID));
    }
}
