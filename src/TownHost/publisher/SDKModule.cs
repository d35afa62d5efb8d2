namespace Thirds.Morvane;

/// <summary>The publisher modules, keys of the facade's module map. Only 0, 1, 2, 3 and 5 are registered.</summary>
public enum SDKModule
{
    RewardVideo = 0,
    FullScreenAd = 1,
    SplashAD = 2,
    Login = 3,
    IAP = 4,
    RealName = 5,
    ScreenRecord = 6,
}
