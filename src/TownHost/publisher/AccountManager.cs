using System;
using System.Globalization;
using Ostrik;
using Vek;

namespace Thirds.Morvane;

/// <summary>
/// The account module ("Account", registered under <see cref="SDKModule.Login"/>): login, account switch and
/// bind through the SDK's account service, the logged-in user, the anti-addiction record, the feedback page and
/// redemption codes. A login's success reaches its caller on the main thread 0.35 s after the SDK reports it;
/// a failure reaches it where the SDK reports it and keeps it registered, so a retry that succeeds answers it.
/// </summary>
public class AccountManager : IAccountModule
{
    public const string LogColor = "#3366FF";

    /// <summary>Seconds between the SDK's login success and the caller's answer.</summary>
    public const float LoginSuccessDelay = 0.35f;

    public string moduleName = "Account";

    /// <summary>The caller of the pending login, switch or bind.</summary>
    public Action<bool, object?>? callback;

    public bool isAvailable;

    public VekUser? vekUser;

    /// <summary>The values gathered during a login.</summary>
    public AntiInfo antiInfoTmp;

    /// <summary>The values of the current login.</summary>
    public AntiInfo antiInfo;

    public AccountManager()
    {
    }

    public AccountManager(string moduleName)
    {
        this.moduleName = moduleName;
    }

    public virtual void OnInit()
    {
        Log("OnInit");
        VekSdk.Account.InstallListener();
        VekSdk.Account.AddLoginSuccessHandler(onLoginSuccess);
        VekSdk.Account.AddLoginFailHandler(onLoginFail);
        isAvailable = true;
    }

    public virtual void OnModuleDestroy()
    {
        Log("OnDestroy");
        VekSdk.Account.RemoveLoginSuccessHandler(onLoginSuccess);
        VekSdk.Account.RemoveLoginFailHandler(onLoginFail);
    }

    public void OnLogin(Action<bool, object?>? callback) => begin(callback, VekSdk.Account.Login);

    public void OnSwitchAccount(Action<bool, object?>? callback) => begin(callback, VekSdk.Account.SwitchAccount);

    public void OnBindAccount(Action<bool, object?>? callback) => begin(callback, VekSdk.Account.BindAccount);

    // A newer request replaces the pending caller, who is then never answered.
    private void begin(Action<bool, object?>? cb, Action sdkCall)
    {
        antiInfoTmp = default;
        callback = cb;
        sdkCall();
    }

    // SDK thread.
    private void onLoginSuccess(VekUser user, VekLoginKind kind) => MainThreadQueue.QueueOnMainThread(() =>
    {
        antiInfo = antiInfoTmp;
        Log("OnLoginSuc {0}", kind);
        MorvaneSdkUtils.OpenId = user.OpenId;
        vekUser = user;
        var pending = callback;
        callback = null;
        pending?.Invoke(true, user);
    }, LoginSuccessDelay);

    // SDK thread. The caller stays registered for a retry.
    private void onLoginFail(VekResult error, VekLoginKind kind)
    {
        Log("OnLoginFail {0}", kind);
        callback?.Invoke(false, error);
    }

    /// <summary>Whether the player is a guest, as the SDK says.</summary>
    public bool IsVisitor() => VekSdk.Account.IsVisitor();

    public VekUser? GetUser() => vekUser;

    public bool IsAvailable() => isAvailable;

    /// <summary>
    /// Sets the anti-addiction record: the state code |<paramref name="stateCode"/>| mod 10 and a deadline
    /// <paramref name="canPlayTime"/> minutes of game time from now. Returns a copy.
    /// </summary>
    public AntiInfo SetAntiInfo(int stateCode, int canPlayTime)
    {
        antiInfoTmp.StateCode = (int)(Math.Abs((long)stateCode) % 10);
        antiInfoTmp.canPlayTime = (int)Math.Clamp((long)Time.timeAsDouble + canPlayTime * 60L, int.MinValue, int.MaxValue);
        antiInfo = antiInfoTmp;
        return antiInfo;
    }

    public AntiInfo GetAntiInfo() => antiInfo;

    /// <summary>
    /// Opens the SDK's feedback page. With a callback, it hears (0, opened) when the page opens or fails to, and
    /// (1, submitted) when it closes; without one, the handlers of the last call stay.
    /// </summary>
    public void OpenUserFeedback(Action<int, bool>? feedback)
    {
        if (feedback is not null)
        {
            VekSdk.Feedback.SetHandlers(
                () =>
                {
                    Log("反馈系统打开成功");
                    feedback(0, true);
                },
                (code, msg) =>
                {
                    Log("反馈系统打开失败: code={0},msg={1}", code, msg);
                    feedback(0, false);
                },
                submitted =>
                {
                    Screen.SetAutoRotation();
                    Log("反馈系统关闭,用户反馈成功: " + (submitted ? "True" : "False"));
                    feedback(1, submitted);
                });
        }
        VekSdk.Feedback.Open();
    }

    /// <summary>Asks what a code gives: (true, the SDK's JSON) or (false, the error number as decimal text).</summary>
    public void InquireRedeemCode(string redeemCode, Action<bool, string>? inquireback)
    {
        VekSdk.Redeem.SetInquiryHandlers(
            info =>
            {
                Log("CheckRedeem isSuc = {0}, info = {1}", "True", info);
                inquireback?.Invoke(true, info);
            },
            (code, message) =>
            {
                Log("CheckRedeem isSuc = {0}, code = {1}, message = {2}", "False", code, message);
                inquireback?.Invoke(false, code.ToString(CultureInfo.InvariantCulture));
            });
        VekSdk.Redeem.Inquire(redeemCode);
    }

    /// <summary>Uses a code: (true, the SDK's result text) or (false, the error number as decimal text).</summary>
    public void ConfirmRedeemCode(string redeemCode, Action<bool, string>? confirmback)
    {
        VekSdk.Redeem.SetConfirmHandlers(
            result =>
            {
                Log("ConfirmRedeem isSuc = {0}, result = {1}", "True", result);
                confirmback?.Invoke(true, result);
            },
            (code, message) =>
            {
                Log("ConfirmRedeem isSuc = {0}, code = {1}, message = {2}", "False", code, message);
                confirmback?.Invoke(false, code.ToString(CultureInfo.InvariantCulture));
            });
        VekSdk.Redeem.Confirm(redeemCode);
    }

    /// <summary>Forgets the pending login caller.</summary>
    public void OnClose() => callback = null;

    public void Log(string format, params object?[] args) => ModuleLog.Write(LogColor, "{0} : {1}", moduleName, format, args);
}
