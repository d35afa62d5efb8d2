using System;
using System.Collections.Generic;
using System.Globalization;
using Brindor.Utils;
using Ostrik;
using Vek;

namespace Thirds.Morvane;

/// <summary>
/// The one place the game talks to the publisher SDK. A component on a persistent scene object, configured
/// with the app's publisher settings: it starts the SDK, registers its global callbacks, owns the service
/// modules and offers every service as a static operation that quietly does nothing while the module concerned
/// is not configured. SDK callbacks reach it on the SDK's thread and are moved to the main thread through the
/// SDK's two dispatchers before they touch any state.
/// </summary>
public partial class MorvaneSdkUtils : ScriptBehaviour
{
    public const string LogColor = "#FF33FF";

    private static Action? s_onSdkInitFinished;
    private static Action<string>? s_onSdkPush;
    private static Action<int, int>? s_onSdkAntiAddiction;
    private static Action<int, int>? s_onSdkAntiAddictionShow;
    private static Action<int>? s_onSdkRealNameVerified;

    private readonly Dictionary<SDKModule, IMorvaneSDKListener> modules = new();
    private AntiaddictionInfo? _antiaddictionInfo;
    private VekScreenCanvas? _screenHost;

    public static MorvaneSdkUtils? Instance { get; private set; }

    public static string AppId { get; internal set; } = string.Empty;

    public static string AppName { get; internal set; } = string.Empty;

    public static string DeepId { get; internal set; } = string.Empty;

    public static string Channel { get; internal set; } = string.Empty;

    public static string RewardVideoId { get; internal set; } = string.Empty;

    public static string InterstitialId { get; internal set; } = string.Empty;

    public static string SplashAdId { get; internal set; } = string.Empty;

    public static int LoginMode { get; internal set; } = 1;

    public static string OS { get; internal set; } = "android";

    public static string Did { get; internal set; } = string.Empty;

    public static string Iid { get; internal set; } = string.Empty;

    public static string SsID { get; internal set; } = string.Empty;

    public static string UserUniqueID { get; internal set; } = string.Empty;

    /// <summary>The logged-in user's open id; null until a login (or a script) sets it.</summary>
    public static string? OpenId { get; set; }

    /// <summary>True once the SDK's init success has been handled on the main thread.</summary>
    public static bool IsSdkInitFinished { get; private set; }

    public static bool ShowLog => Instance is { } instance && IsAlive(instance) && instance.LogPrint;

    /// <summary><see cref="Init()"/> has run on this component.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>Raised on the main thread after every module got <see cref="IMorvaneSDKListener.OnInit"/>.</summary>
    public static event Action? OnSdkInitFinished
    {
        add => AtomicEvent.Add(ref s_onSdkInitFinished, value);
        remove => AtomicEvent.Remove(ref s_onSdkInitFinished, value);
    }

    /// <summary>Raised on the main thread with the log line of each arrived push message.</summary>
    public static event Action<string>? OnSdkPush
    {
        add => AtomicEvent.Add(ref s_onSdkPush, value);
        remove => AtomicEvent.Remove(ref s_onSdkPush, value);
    }

    /// <summary>Raised on the main thread with (limit type, seconds of play left) on each anti-addiction answer.</summary>
    public static event Action<int, int>? OnSdkAntiAddiction
    {
        add => AtomicEvent.Add(ref s_onSdkAntiAddiction, value);
        remove => AtomicEvent.Remove(ref s_onSdkAntiAddiction, value);
    }

    /// <summary>For scripts; the host never raises it.</summary>
    public static event Action<int, int>? OnSdkAntiAddictionShow
    {
        add => AtomicEvent.Add(ref s_onSdkAntiAddictionShow, value);
        remove => AtomicEvent.Remove(ref s_onSdkAntiAddictionShow, value);
    }

    /// <summary>For scripts; the host never raises it.</summary>
    public static event Action<int>? OnSdkRealNameVerified
    {
        add => AtomicEvent.Add(ref s_onSdkRealNameVerified, value);
        remove => AtomicEvent.Remove(ref s_onSdkRealNameVerified, value);
    }

    /// <summary>Resets the facade's statics once, before the first scene.</summary>
    [RuntimeInitialize(RuntimeInitializePhase.AfterAssembliesLoaded)]
    public static void InitEnterPlay()
    {
        Instance = null;
        AppId = AppName = DeepId = Channel = string.Empty;
        RewardVideoId = InterstitialId = SplashAdId = string.Empty;
        LoginMode = 1;
        OS = "android";
        Did = Iid = SsID = UserUniqueID = string.Empty;
        OpenId = null;
        IsSdkInitFinished = false;
        s_onSdkInitFinished = null;
        s_onSdkPush = null;
        s_onSdkAntiAddiction = null;
        s_onSdkAntiAddictionShow = null;
        s_onSdkRealNameVerified = null;
    }

    protected override void Awake()
    {
        Instance = this;
        AppId = AppId_Android;
        AppName = AppName_Android;
        DeepId = DeepId_Android;
        Channel = AppChannel_Android;
        RewardVideoId = RewardGroupId_Android;
        InterstitialId = FullScreenGroupId_Android;
        SplashAdId = SplashAdGroupId_Android;
        LoginMode = LoginMode_Android;
        OS = GetOS();
        DontDestroyOnLoad(transform.parent is { } parent ? parent.scenoid : scenoid);
        // The SDK draws its own screens (login, real name, ads) on canvases of ours above the game.
        _screenHost = new VekScreenCanvas();
        VekSdk.SetScreenHost(_screenHost);
        // Touching both dispatchers from the main thread hooks them into the frame loop before any SDK thread posts.
        MainThreadQueue.QueueOnMainThread(static () => { });
        MainThreadDispatcher.Post(static () => { });
    }

    protected override void Start()
    {
        if (AutoInitSdk)
            Init();
    }

    protected override void OnDestroy()
    {
        foreach (var module in modules.Values)
        {
            try
            {
                module.OnModuleDestroy();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
        modules.Clear();
        if (ReferenceEquals(VekSdk.ScreenHost, _screenHost))
            VekSdk.SetScreenHost(null);
        // A second facade that replaced this one stays in charge.
        if (ReferenceEquals(Instance, this))
            Instance = null;
    }

    /// <summary>
    /// Starts the SDK with the component's settings, if there is a facade. A start that fails (a malformed
    /// privacy date) is logged here and left to the caller's time-out, which the never-set
    /// <see cref="IsSdkInitFinished"/> triggers.
    /// </summary>
    public static void Initialize()
    {
        if (AliveInstance() is { } instance)
            StartGuarded(instance.Init);
    }

    public static void Initialize(string appId, string appName, string appChannel, int loginMode)
    {
        if (AliveInstance() is { } instance)
            StartGuarded(() => instance.Init(appId, appName, appChannel, loginMode));
    }

    private static void StartGuarded(Action init)
    {
        try
        {
            init();
        }
        catch (FormatException e)
        {
            Debug.LogException(e);
        }
    }

    public void Init() => Init(AppId, AppName, Channel, LoginMode);

    /// <summary>
    /// Registers the configured modules and starts the SDK, once. A malformed privacy date throws
    /// <see cref="FormatException"/> out of here with the modules registered and the SDK not started.
    /// </summary>
    public void Init(string appId, string appName, string appChannel, int loginMode)
    {
        if (IsInitialized)
            return;
        Log("MorvaneSdk初始化 AppId = {0}, AppName = {1}, AppChannel = {2}, LoginMode = {3}", appId, appName, appChannel, loginMode);
        if (Account_Login)
            RegisterModule(SDKModule.Login, "Account");
        if (Account_RealName)
            RegisterModule(SDKModule.RealName, "RealName");
        if (Ads_Splash)
            RegisterModule(SDKModule.SplashAD, "SplashAd");
        if (Ads_RewardVideo)
            RegisterModule(SDKModule.RewardVideo, "RewardVideo");
        if (Ads_FullScreen)
            RegisterModule(SDKModule.FullScreenAd, "FullScreenAd");
        IsInitialized = true;
        VekSdkInit(appId, appName, appChannel, loginMode);
    }

    private void RegisterModule(SDKModule type, string moduleName)
    {
        var module = CreateModule(type, moduleName);
        if (module is null)
        {
            Debug.LogWarningFormat("Publisher module {0} ({1}) is switched on but this build has none; its services stay off.", moduleName, type);
            return;
        }
        modules[type] = module;
    }

    /// <summary>Makes the module registered under <paramref name="type"/>; null when this build has none.</summary>
    protected virtual IMorvaneSDKListener? CreateModule(SDKModule type, string moduleName) => type switch
    {
        SDKModule.Login => new AccountManager(moduleName),
        SDKModule.RealName => new RealNameManager(moduleName),
        SDKModule.SplashAD => new SplashAdManager(moduleName),
        SDKModule.RewardVideo => new RewardVideoAdManager(moduleName),
        SDKModule.FullScreenAd => new FullScreenAdManager(moduleName),
        _ => null,
    };

    private void VekSdkInit(string appID, string appName, string appChannel, int loginMode)
    {
        Log("---------------VekSdkInit---------------");
        // Built in the SDK's order: a bad privacy date fails here, before anything is started.
        var config = new VekInitConfig
        {
            AppId = appID,
            AppName = appName,
            CompanyName = CompanyName,
            PrivacyUpdateDate = GetPrivacyTime(PrivacyTime_UpdateDate),
            PrivacyValidDate = GetPrivacyTime(PrivacyTime_ValidDate),
            CompanyAddress = CompanyAddress,
            Channel = appChannel,
            Debug = SdkDebug,
            LoginMode = loginMode,
            OneClickLogin = new VekOneClickLogin
            {
                ChinaMobile = new VekCarrierCredentials { AppId = CMCC_AppId_Android, AppSecret = CMCC_AppSecret_Android },
                ChinaUnicom = new VekCarrierCredentials { AppId = CUCC_AppId_Android, AppSecret = CUCC_AppSecret_Android },
                ChinaTelecom = new VekCarrierCredentials { AppId = CTCC_AppId_Android, AppSecret = CTCC_AppSecret_Android },
            },
            FloatBall = AdsFloatBall,
            ShowDefaultLogo = !HideLoginLogo,
            RequestNickname = false,
        };
        VekSdk.Init(config);
        VekSdk.SetAntiAddictionGlobalCallback(new VekAntiAddiGlobalCallback());
        VekSdk.SetRealNameGlobalCallback(static (isRealNameValid, isAdult) => { }, static (code, message) => { });
        VekSdk.SetPrivacyPolicyCallback(new VekPrivacyPolicyCallback());
        VekSdk.AddInitCallback(new SdkInitCallback());
        VekSdk.Push.SwitchRedBadge(false);
        VekSdk.Push.AddNotificationClickHandler(NotificationClickCallback);
        VekSdk.Push.AddMessageArriveHandler(PushMessageArriveCallback);
        VekSdk.Push.HandlersRegistered();
        if (Perfwatch_Android)
            VekSdk.PerfWatch.Start();
    }

    /// <summary>The SDK's ids have been read: tells every module and raises <see cref="OnSdkInitFinished"/>. Main thread.</summary>
    public void OnSdkInitFinish(string msg)
    {
        Debug.LogFormat("<color=orange>MorvaneSdk Init Successed deviceID = {0}, installID = {1} ssID = {2}, userUniqueID = {3}</color>", Did, Iid, SsID, UserUniqueID);
        foreach (var module in modules.Values)
        {
            try
            {
                module.OnInit();
            }
            catch (Exception e)
            {
                // One broken module must not keep the game from starting.
                Debug.LogException(e);
            }
        }
        IsSdkInitFinished = true;
        AtomicEvent.Raise(s_onSdkInitFinished);
    }

    /// <summary>Takes the SDK's ids (an empty user unique id falls back to the device id) and finishes the start. Main thread.</summary>
    internal static void ApplySdkIds(string deviceId, string installId, string ssId, string userUniqueId)
    {
        Did = deviceId ?? string.Empty;
        Iid = installId ?? string.Empty;
        SsID = ssId ?? string.Empty;
        UserUniqueID = string.IsNullOrEmpty(userUniqueId) ? Did : userUniqueId;
        AliveInstance()?.OnSdkInitFinish(string.Empty);
    }

    /// <summary>Stores an anti-addiction answer and raises <see cref="OnSdkAntiAddiction"/>. Main thread.</summary>
    internal static void ApplyAntiAddiction(int limitType, int canPlayTime)
    {
        if (AliveInstance() is not { } instance)
            return;
        var info = instance._antiaddictionInfo ??= new AntiaddictionInfo();
        info.limitType = limitType;
        info.canPlayTime = canPlayTime;
        Log("防沉迷 回调 result:{0}, canPlayTime = {1}", limitType, canPlayTime);
        AtomicEvent.Raise(s_onSdkAntiAddiction, limitType, canPlayTime);
    }

    // SDK thread: the arrival is handled on the main thread.
    private static void PushMessageArriveCallback(VekPushMessage message) => MainThreadDispatcher.Post(() =>
    {
        var line = string.Concat(
            "Vek_Push-PushMessageArriveCallback : from = ", message.From.ToString(CultureInfo.InvariantCulture),
            "--title = ", message.Title, "--text = ", message.Text, "--imgUrl = ", message.ImgUrl,
            "--openUrl = ", message.OpenUrl, "--msgId = ", message.MsgId.ToString(CultureInfo.InvariantCulture));
        VekSdk.DebugLog(line);
        AtomicEvent.Raise(s_onSdkPush, line);
    });

    // SDK thread: touches only the push service.
    private static void NotificationClickCallback(VekPushMessage message)
    {
        var line = string.Concat(
            "Vek_Push-onNotificationClick : from = ", message.From.ToString(CultureInfo.InvariantCulture),
            "--title = ", message.Title, "--text = ", message.Text, "--imgUrl = ", message.ImgUrl,
            "--uri = ", message.OpenUrl, " --msgId = ", message.MsgId.ToString(CultureInfo.InvariantCulture));
        VekSdk.DebugLog(line);
        VekSdk.Push.StartLaunchActivity();
    }

    private static MorvaneSdkUtils? AliveInstance() => Instance is { } instance && IsAlive(instance) ? instance : null;
}
