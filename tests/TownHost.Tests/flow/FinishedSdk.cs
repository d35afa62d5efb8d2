using Ostrik;
using Thirds.Morvane;

namespace TownHost.Tests.Flow;

/// <summary>
/// A publisher facade whose SDK has already reported success, so that a state machine's init state runs its
/// entry through in a few frames. Its own SDK is never started.
/// </summary>
internal static class FinishedSdk
{
    public static MorvaneSdkUtils Install()
    {
        MorvaneSdkUtils.InitEnterPlay();
        var facade = new Scenoid("Publisher").AddComponent<MorvaneSdkUtils>();
        facade.AutoInitSdk = false;
        MorvaneSdkUtils.ApplySdkIds("device", "install", "ss", "user");
        return facade;
    }
}
