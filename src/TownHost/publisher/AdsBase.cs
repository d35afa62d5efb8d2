using System;
using Brindor.Objects;
using Ostrik;
using Vek;

namespace Thirds.Morvane;

/// <summary>
/// The base of the ad modules: keeps one ad loaded ahead (a load when the SDK is ready and after every show),
/// retries failed loads <see cref="retryCount"/> times <see cref="retryTime"/> seconds apart through the SDK's
/// delayed dispatcher, reports each load to analytics, and answers each show's caller exactly once.
/// </summary>
public abstract class AdsBase : IAdModule
{
    public const string LogColor = MorvaneSdkUtils.LogColor;

    /// <summary>The analytics code of a successful load.</summary>
    public const int LoadSuccessCode = 2000;

    public string moduleName = "AdsBase";

    /// <summary>The caller of the show in progress: (isRewarded, isJumpLink).</summary>
    public Action<bool, bool>? callback;

    public bool isJumpLink;

    public bool isRewarded;

    public bool isAvailable;

    /// <summary>Load retries after failures; -1 retries without limit.</summary>
    public int retryCount = 3;

    public float retryTime = 5f;

    public int curRetryCount;

    /// <summary>The loaded ad of the SDK.</summary>
    public object? absMediation;

    protected AdsBase(string moduleName)
    {
        this.moduleName = moduleName;
    }

    public virtual void OnInit()
    {
        Log("OnInit");
        RegisterEvents();
        PreLoad();
    }

    public virtual void OnModuleDestroy()
    {
        Log("OnDestroy");
        UnRegisterEvents();
    }

    public virtual void RegisterEvents() => Log("RegisterEvents");

    public virtual void UnRegisterEvents() => Log("UnRegisterEvents");

    /// <summary>Reports the request and asks for an ad, unless one is loaded.</summary>
    public virtual void PreLoad()
    {
        GameGlobal.GetGlobal<BIReportUtil>(false)?.ADPreloadStartBI(moduleName);
        if (IsAvailable())
            return;
        RequestAd();
    }

    /// <summary>Raises the module's request notification and sends its load request to the SDK.</summary>
    protected abstract void RequestAd();

    public virtual void OnLoadSuc(object absMediation)
    {
        GameGlobal.GetGlobal<BIReportUtil>(false)?.ADPreloadEndBI(moduleName, LoadSuccessCode, true, null);
        isAvailable = true;
        curRetryCount = 0;
        this.absMediation = absMediation;
        Log("OnLoadSuc");
    }

    public virtual void OnLoadFail(int code, string msg)
    {
        GameGlobal.GetGlobal<BIReportUtil>(false)?.ADPreloadEndBI(moduleName, code, false, msg);
        Log("OnLoadFail code = {0}, msg = {1}", code, msg);
        absMediation = null;
        if (retryCount != -1)
        {
            curRetryCount++;
            if (curRetryCount > retryCount)
                return;
        }
        MainThreadQueue.QueueOnMainThread(PreLoad, retryTime);
    }

    public virtual void OnShow() => Log("OnShow");

    public virtual void OnShowFailed() => Log("OnShowFailed");

    public virtual void OnTimeOver() => Log("OnTimeOver");

    public virtual void OnSkip() => Log("OnSkip");

    public virtual void OnClick()
    {
        Log("OnClick");
        isJumpLink = true;
    }

    /// <summary>Just before the caller is answered: nothing here; full-screen and splash ads count every close as rewarded.</summary>
    public virtual void OnPreClose()
    {
    }

    /// <summary>The show ended: a new ad is requested and the caller gets (isRewarded, isJumpLink).</summary>
    public virtual void OnClose()
    {
        Log("OnClose");
        absMediation = null;
        PreLoad();
        OnPreClose();
        // Cleared before the call, so a caller that shows the next ad from its callback keeps that show's caller.
        var pending = callback;
        callback = null;
        pending?.Invoke(isRewarded, isJumpLink);
        isJumpLink = false;
        isRewarded = false;
    }

    public virtual void OnRewardVerify()
    {
        Log("OnRewardVerify");
        isRewarded = true;
    }

    public virtual bool IsAvailable() => isAvailable;

    /// <summary>Asks the SDK to show the loaded ad; false without one.</summary>
    public virtual bool ShowMediationAd() => false;

    /// <summary>Shows the loaded ad; the callback is answered once, when the show ends or at once when nothing can be shown.</summary>
    public void ShowAd(Action<bool, bool>? callback)
    {
        Log("ShowAd");
        var hadAd = IsAvailable();
        isAvailable = false;
        isJumpLink = false;
        isRewarded = false;
        this.callback = callback;
        if (!hadAd || !ShowMediationAd())
            OnClose();
    }

    public void Log(string format, params object?[] args) => ModuleLog.Write(LogColor, "AD({0}) : {1}", moduleName, format, args);

    /// <summary>The play orientation the requests ask for: 1 in portrait (either way up), 2 in landscape.</summary>
    protected static int PlayOrientation() =>
        Screen.orientation is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown ? 1 : 2;
}
