namespace Thirds.Morvane;

// The publisher settings, authored on the component. Credentials (carrier secrets, push and login keys)
// are settings like the rest: they go to the SDK and are never logged.
public partial class MorvaneSdkUtils
{
    // Read by the host.
    public string AppId_Android = string.Empty;
    public string AppName_Android = string.Empty;
    public string AppChannel_Android = string.Empty;
    public string DeepId_Android = string.Empty;
    public int LoginMode_Android = 1;
    public string RewardGroupId_Android = string.Empty;
    public string FullScreenGroupId_Android = string.Empty;
    public string SplashAdGroupId_Android = string.Empty;
    public string CompanyName = string.Empty;
    public string CompanyAddress = string.Empty;

    /// <summary>Privacy policy update date, year-month-day.</summary>
    public string PrivacyTime_UpdateDate = string.Empty;

    /// <summary>Privacy policy effective date, year-month-day.</summary>
    public string PrivacyTime_ValidDate = string.Empty;

    public bool SdkDebug;
    public string CMCC_AppId_Android = string.Empty;
    public string CMCC_AppSecret_Android = string.Empty;
    public string CUCC_AppId_Android = string.Empty;
    public string CUCC_AppSecret_Android = string.Empty;
    public string CTCC_AppId_Android = string.Empty;
    public string CTCC_AppSecret_Android = string.Empty;
    public bool AdsFloatBall;
    public bool HideLoginLogo;
    public bool Perfwatch_Android;
    public bool Account_Login;
    public bool Account_RealName;
    public bool Ads_Splash;
    public bool Ads_RewardVideo;
    public bool Ads_FullScreen;

    /// <summary>The facade's and modules' coloured log lines.</summary>
    public bool LogPrint = true;

    /// <summary>Start the SDK before the component's first frame.</summary>
    public bool AutoInitSdk = true;

    public bool IAP_Enable = true;

    // Stored and exposed to scripts only: these belong to the SDK's build configuration.
    public string AppId_IOS = string.Empty;
    public string AppName_IOS = string.Empty;
    public string AppChannel_IOS = string.Empty;
    public string DeepId_IOS = string.Empty;
    public int LoginMode_IOS = 1;
    public string RewardGroupId_IOS = string.Empty;
    public string FullScreenGroupId_IOS = string.Empty;
    public string SplashAdGroupId_IOS = string.Empty;
    public string CMCC_AppId_IOS = string.Empty;
    public string CMCC_AppSecret_IOS = string.Empty;
    public string CUCC_AppId_IOS = string.Empty;
    public string CUCC_AppSecret_IOS = string.Empty;
    public string CTCC_AppId_IOS = string.Empty;
    public string CTCC_AppSecret_IOS = string.Empty;
    public string Deep_Android_UrlSchemes = string.Empty;
    public string Deep_IOS_UrlSchemes = string.Empty;

    // Which ad networks the SDK build bundles for mediation.
    public bool Adn_Network1;
    public bool Adn_Network2;
    public bool Adn_Network3;
    public bool Adn_Network4;
    public bool Adn_Network5;
    public bool Adn_Network6;
    public bool Adn_Network7;
    public bool Adn_Network8;
    public bool Adn_Network9;
    public bool Adn_Network10;

    public bool Push_Android;
    public bool Push_IOS;

    // Credentials of the phone makers' push channels.
    public string Push_Android_Channel1_AppId = string.Empty;
    public string Push_Android_Channel1_AppKey = string.Empty;
    public string Push_Android_Channel1_AppSecret = string.Empty;
    public string Push_Android_Channel2_AppId = string.Empty;
    public string Push_Android_Channel2_AppKey = string.Empty;
    public string Push_Android_Channel2_AppSecret = string.Empty;
    public string Push_Android_Channel3_AppId = string.Empty;
    public string Push_Android_Channel3_AppKey = string.Empty;
    public string Push_Android_Channel3_AppSecret = string.Empty;
    public string Push_Android_Channel4_AppId = string.Empty;
    public string Push_Android_Channel4_AppKey = string.Empty;
    public string Push_Android_Channel4_AppSecret = string.Empty;

    public bool Perfwatch_IOS;

    // Overseas edition: login and purchase.
    public string Android_OE_Login_PlatformId = string.Empty;
    public string LoginFBId_OE_Android = string.Empty;
    public string LoginFBId_OE_IOS = string.Empty;
    public string LoginFB_AppKey_OE_IOS = string.Empty;
    public string LoginFB_AppSecret_OE_IOS = string.Empty;
    public string Login_Apple_AppId_OE_IOS = string.Empty;
    public string Login_Apple_AppKey_OE_IOS = string.Empty;
    public string Android_OE_IAP_SecretKey = string.Empty;

    // URL schemes of partner apps the other platform may open.
    public string IOS_Partner_UrlSchemes = string.Empty;
    public string IOS_Partner_UrlSchemes_OE = string.Empty;
}
