using System;
using System.Globalization;
using Ostrik;
using Vek;

namespace Thirds.Morvane;

// The services offered to host code and scripts. Each looks its module up and does nothing, or returns the
// stated default, while that module is not registered. Answers that the SDK gives on its own thread reach the
// callers on the main thread, a frame later: the callers (the game's Lua functions among them) may touch the
// game only there.
public partial class MorvaneSdkUtils
{
    /// <summary>The module registered under <paramref name="type"/>, or null without a facade or module.</summary>
    public static IMorvaneSDKListener? GetModule(SDKModule type) =>
        AliveInstance() is { } instance && instance.modules.TryGetValue(type, out var module) ? module : null;

    /// <summary>The module under <paramref name="type"/> as <typeparamref name="T"/>; a module of another kind is an error (logged, null).</summary>
    public static T? GetModule<T>(SDKModule type)
        where T : class
    {
        var module = GetModule(type);
        if (module is null or T)
            return module as T;
        Debug.LogErrorFormat("#BUG# Publisher module {0} is a {1}, not a {2}.", type, module.GetType().Name, typeof(T).Name);
        return null;
    }

    /// <summary>Whether the SDK shows one of its own screens or toasts over the game (the game keeps its own prompts back meanwhile).</summary>
    public static bool IsSdkScreenShown() => AliveInstance()?._screenHost?.IsShowing ?? false;

    public static bool IsRewardVideoAvailable() => GetModule<IAdModule>(SDKModule.RewardVideo)?.IsAvailable() ?? false;

    /// <summary>Shows a reward video; the callback gets (isRewarded, isJumpLink).</summary>
    public static void ShowRewardVideo(Action<bool, bool>? callback) => GetModule<IAdModule>(SDKModule.RewardVideo)?.ShowAd(OnMainThread(callback));

    public static bool IsSplashAdAvailable() => GetModule<IAdModule>(SDKModule.SplashAD)?.IsAvailable() ?? false;

    public static void ShowSplashAd() => GetModule<IAdModule>(SDKModule.SplashAD)?.ShowAd(null);

    public static bool IsShowFullScreenAdAvailable() => GetModule<IAdModule>(SDKModule.FullScreenAd)?.IsAvailable() ?? false;

    /// <summary>Shows a full-screen ad; the callback gets only whether the player clicked through.</summary>
    public static void ShowFullScreenAd(Action<bool>? callback) =>
        GetModule<IAdModule>(SDKModule.FullScreenAd)?.ShowAd(OnMainThread<bool, bool>((_, isJumpLink) => callback?.Invoke(isJumpLink)));

    public static bool IsAccoutModuleAvailable() => Account()?.IsAvailable() ?? false;

    public static void AccountLogin(Action<bool, object?>? callback) => Account()?.OnLogin(OnMainThread(callback));

    public static void AccountSwitch(Action<bool, object?>? callback) => Account()?.OnSwitchAccount(OnMainThread(callback));

    public static void AccountBind(Action<bool, object?>? callback) => Account()?.OnBindAccount(OnMainThread(callback));

    /// <summary>Whether the player is a guest; true without an account module.</summary>
    public static bool IsVisitor() => Account()?.IsVisitor() ?? true;

    public static VekUser? GetUser() => Account()?.GetUser();

    public static AntiInfo GetAntiInfo() => Account()?.GetAntiInfo() ?? default;

    /// <summary>Stores the values in the account module's anti-addiction record; (0, 0) without one.</summary>
    public static AntiInfo SetAntiInfo(int stateCode, int canPlayTime) => Account()?.SetAntiInfo(stateCode, canPlayTime) ?? default;

    public static void RealNameVerified(Action<bool, object?>? callback) => GetModule<IRealNameModule>(SDKModule.RealName)?.OnRealNameVerified(OnMainThread(callback));

    public static void RealNameCheck(Action<bool, object?, object?>? callback) => GetModule<IRealNameModule>(SDKModule.RealName)?.OnRealNameCheck(OnMainThread(callback));

    public static void OpenUserFeedback(Action<int, bool>? callback) => Account()?.OpenUserFeedback(OnMainThread(callback));

    public static void InquireRedeemCode(string redeemCode, Action<bool, string>? callback) => Account()?.InquireRedeemCode(redeemCode, OnMainThread(callback));

    public static void ConfirmRedeemCode(string redeemCode, Action<bool, string>? callback) => Account()?.ConfirmRedeemCode(redeemCode, OnMainThread(callback));

    private static IAccountModule? Account() => GetModule<IAccountModule>(SDKModule.Login);

    /// <summary>The callback, called at once on the main thread and posted there from any other.</summary>
    internal static Action<T1, T2>? OnMainThread<T1, T2>(Action<T1, T2>? callback) => callback is null ? null : (a, b) =>
    {
        if (Application.IsMainThread)
            callback(a, b);
        else
            MainThreadDispatcher.Post(() => callback(a, b));
    };

    internal static Action<T1, T2, T3>? OnMainThread<T1, T2, T3>(Action<T1, T2, T3>? callback) => callback is null ? null : (a, b, c) =>
    {
        if (Application.IsMainThread)
            callback(a, b, c);
        else
            MainThreadDispatcher.Post(() => callback(a, b, c));
    };

    /// <summary>
    /// Whether anti-addiction requires the game to end: never without a facade or an answer; for an advance
    /// reminder (5) only once no play time is left; for any other limit exactly when there is one.
    /// </summary>
    public static bool IsNeedExitAppByAntiAddict()
    {
        if (AliveInstance()?._antiaddictionInfo is not { } info)
            return false;
        return info.limitType == 5 ? info.canPlayTime <= 0 : info.limitType != 0;
    }

    /// <summary>Sends an analytics event; nothing for an empty name, "{}" for empty parameters.</summary>
    public static void Report(string eventName, string paramJson)
    {
        if (string.IsNullOrEmpty(eventName))
            return;
        VekSdk.Analytics.Report(eventName, string.IsNullOrEmpty(paramJson) ? "{}" : paramJson);
    }

    public static string GetAbConfig(string key, string defaultValue) => VekSdk.Analytics.GetAbConfig(key, defaultValue);

    /// <summary>There is no advertising-id prompt on this platform: the answer is yes, at once.</summary>
    public static void RequireIDFA(Action<bool>? callback) => callback?.Invoke(true);

    /// <summary>"android", or "android-pad" on a device whose model begins with "ipad".</summary>
    public static string GetOS()
    {
        var model = SystemInfo.deviceModel?.Trim().ToLowerInvariant() ?? string.Empty;
        return model.StartsWith("ipad", StringComparison.Ordinal) ? "android-pad" : "android";
    }

    /// <summary>Parses a year-month-day date for the SDK; anything else throws <see cref="FormatException"/>.</summary>
    public static VekDate GetPrivacyTime(string time)
    {
        var parts = (time ?? string.Empty).Split('-');
        if (parts.Length != 3)
            throw new FormatException($"Privacy date \"{time}\" is not in the year-month-day form.");
        var year = int.Parse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture);
        var month = int.Parse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture);
        var day = int.Parse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture);
        if (year < 1 || month is < 1 or > 12 || day < 1 || day > DateTime.DaysInMonth(Math.Min(year, 9999), month))
            throw new FormatException($"Privacy date \"{time}\" is not a calendar date.");
        return new VekDate(year, month, day);
    }

    /// <summary>Logs a coloured line when <see cref="ShowLog"/> is on.</summary>
    public static void Log(string format, params object?[] args)
    {
        if (!ShowLog)
            return;
        string text;
        try
        {
            text = args is null || args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            text = format;
        }
        Debug.LogFormat("<color={0}>{1}</color>", LogColor, text);
    }
}
