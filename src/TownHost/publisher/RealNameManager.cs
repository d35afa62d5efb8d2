using System;
using Vek;

namespace Thirds.Morvane;

/// <summary>
/// The real-name module ("RealName", registered under <see cref="SDKModule.RealName"/>): verification through
/// the SDK's form, and the device's verification status. Answers reach the callers where the SDK gives them.
/// </summary>
public class RealNameManager : IRealNameModule, IVekRealNameCallback, IVekRealNameInfoCallback
{
    public const string LogColor = "#FF6600";

    public string moduleName = "RealName";

    /// <summary>The caller of the pending verification.</summary>
    public Action<bool, object?>? callback;

    /// <summary>The caller of the pending status check.</summary>
    public Action<bool, object?, object?>? callback_check;

    public RealNameManager()
    {
    }

    public RealNameManager(string moduleName)
    {
        this.moduleName = moduleName;
    }

    public virtual void OnInit() => Log("OnInit");

    public virtual void OnModuleDestroy() => Log("OnDestroy");

    /// <summary>Verifies the player; the callback gets (true, isAdult) or (false, the SDK's error result).</summary>
    public void OnRealNameVerified(Action<bool, object?>? callback)
    {
        this.callback = callback;
        VekSdk.RealName.Verify(this);
    }

    /// <summary>The device's status; the callback gets (true, isRealNameVerified, isAdult) or (false, the error result, null).</summary>
    public void OnRealNameCheck(Action<bool, object?, object?>? callback)
    {
        callback_check = callback;
        VekSdk.RealName.GetDeviceRealNameInfo(this);
    }

    public void onVerifySuccess(bool isAdult) => Take(ref callback)?.Invoke(true, isAdult);

    public void onVerifyFail(VekResult error) => Take(ref callback)?.Invoke(false, error);

    public void onInfoSuccess(bool isRealNameVerified, bool isAdult) => Take(ref callback_check)?.Invoke(true, isRealNameVerified, isAdult);

    public void onInfoFail(VekResult error) => Take(ref callback_check)?.Invoke(false, error, null);

    // Cleared before the call, so a caller that asks again from its callback keeps its new request.
    private static T? Take<T>(ref T? field)
        where T : class
    {
        var value = field;
        field = null;
        return value;
    }

    public void Log(string format, params object?[] args) => ModuleLog.Write(LogColor, "{0} : {1}", moduleName, format, args);
}
