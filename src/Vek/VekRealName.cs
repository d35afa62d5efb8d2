using System;
using System.Globalization;
using Vek.Screens;

namespace Vek;

/// <summary>
/// Real-name verification of the logged-in account: the SDK's form takes a name and an ID number, checks the
/// number's form, date of birth and check character, and the server records the account as verified and
/// whether its holder is an adult. Answers arrive on the SDK's thread. The name and number are kept masked.
/// </summary>
public sealed class VekRealName
{
    private readonly VekRuntime _runtime;

    internal VekRealName(VekRuntime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>Verifies the logged-in account with the form; an account already verified is answered without it.</summary>
    public void Verify(IVekRealNameCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _runtime.Worker.Schedule(() =>
        {
            if (!_runtime.Initialized)
            {
                callback.onVerifyFail(new VekResult(VekErrors.NotInitialized, "the SDK has not started"));
                return;
            }
            if (_runtime.Account.Current is not { } record)
            {
                callback.onVerifyFail(new VekResult(VekErrors.NotLoggedIn, "请先登录"));
                return;
            }
            if (record.realNameVerified)
            {
                Later(() => callback.onVerifySuccess(VekPlayTime.IsAdult(record, _runtime.Today)));
                return;
            }
            VekScreens.OnMain(() =>
            {
                if (VekRealNameScreen.Show(this, callback, _runtime.Today) is null)
                    _runtime.Worker.Schedule(() => callback.onVerifyFail(new VekResult(VekErrors.NoScreen, "no screen to show the form on")));
            });
        });
    }

    /// <summary>Whether the device's current account is verified, and an adult; (false, false) while nobody is logged in.</summary>
    public void GetDeviceRealNameInfo(IVekRealNameInfoCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _runtime.Worker.Schedule(() =>
        {
            if (!_runtime.Initialized)
            {
                callback.onInfoFail(new VekResult(VekErrors.NotInitialized, "the SDK has not started"));
                return;
            }
            var record = _runtime.Account.Current;
            Later(() => callback.onInfoSuccess(record?.realNameVerified == true, record is not null && VekPlayTime.IsAdult(record, _runtime.Today)));
        });
    }

    private void Later(Action action) => _runtime.Worker.Schedule(TimeSpan.FromSeconds(_runtime.Settings.LoginDelaySeconds), action);

    /// <summary>The form was sent with a name and number that passed its checks (main thread).</summary>
    internal void RequestVerify(VekRealNameScreen screen, IVekRealNameCallback callback, string name, string idNumber, DateOnly birth) => Later(() =>
    {
        if (_runtime.Account.Current is not { } record)
        {
            VekScreens.OnMain(screen.Close);
            callback.onVerifyFail(new VekResult(VekErrors.NotLoggedIn, "请先登录"));
            return;
        }
        record.realNameVerified = true;
        record.realNameMasked = VekMask.Name(name);
        record.idNumberMasked = VekMask.IdNumber(idNumber);
        record.adultOn = VekIdNumber.AdultOn(birth).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        _runtime.Store.Save();
        _runtime.Account.Refresh();
        var isAdult = VekPlayTime.IsAdult(record, _runtime.Today);
        _runtime.DebugLog($"real name verified: {record.realNameMasked} {record.idNumberMasked}, adult {isAdult}");
        VekScreens.OnMain(screen.Close);
        _runtime.Screens.Toast(isAdult ? "实名认证成功" : "实名认证成功，未成年人游戏时长受限");
        _runtime.NotifyRealName(isAdult);
        callback.onVerifySuccess(isAdult);
        // The limits follow the new status: none for an adult, a minor's instead of a guest's.
        _runtime.PlayTime.Begin(record);
    });

    /// <summary>The player put the form off (main thread).</summary>
    internal void RequestCancel(IVekRealNameCallback callback) =>
        _runtime.Worker.Schedule(() => callback.onVerifyFail(new VekResult(VekErrors.Cancelled, "用户取消实名认证")));
}
