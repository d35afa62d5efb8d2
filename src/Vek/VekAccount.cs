using System;
using System.Security.Cryptography;
using System.Text;
using Vek.Screens;

namespace Vek;

/// <summary>
/// The account service: login (a remembered account comes back by itself; otherwise the SDK's login screen
/// offers a guest account or a phone number with a verification code), account switch, binding a guest account
/// to a phone number, and the logged-in user. Answers reach the app's handlers on the SDK's thread.
/// </summary>
public sealed class VekAccount
{
    private readonly object _gate = new();
    private readonly VekRuntime _runtime;
    private Action<VekUser, VekLoginKind>[] _success = [];
    private Action<VekResult, VekLoginKind>[] _failure = [];
    private volatile VekUser? _user;
    private volatile bool _listenerInstalled;

    // SDK thread only.
    private VekAccountRecord? _current;
    private string _token = string.Empty;
    private bool _flowOpen;

    internal VekAccount(VekRuntime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>The logged-in user, or null.</summary>
    public VekUser? CurrentUser => _user;

    /// <summary>Whether the player is a guest; true while nobody is logged in.</summary>
    public bool IsVisitor() => _user is not { } user || user.LoginType == VekAccountRecord.GuestType;

    /// <summary>Connects the SDK's login screens to this app; logins before it fail with <see cref="VekErrors.NoListener"/>.</summary>
    public void InstallListener()
    {
        _listenerInstalled = true;
        _runtime.DebugLog("account listener installed");
    }

    public void AddLoginSuccessHandler(Action<VekUser, VekLoginKind> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        lock (_gate)
            _success = [.. _success, handler];
    }

    public void RemoveLoginSuccessHandler(Action<VekUser, VekLoginKind> handler)
    {
        lock (_gate)
            _success = Array.FindAll(_success, h => h != handler);
    }

    public void AddLoginFailHandler(Action<VekResult, VekLoginKind> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        lock (_gate)
            _failure = [.. _failure, handler];
    }

    public void RemoveLoginFailHandler(Action<VekResult, VekLoginKind> handler)
    {
        lock (_gate)
            _failure = Array.FindAll(_failure, h => h != handler);
    }

    /// <summary>The normal login: the remembered account, or the login screen.</summary>
    public void Login() => _runtime.Worker.Schedule(() => Begin(VekLoginKind.Login));

    /// <summary>The login screen again, with a way back; the chosen account replaces the current one.</summary>
    public void SwitchAccount() => _runtime.Worker.Schedule(() => Begin(VekLoginKind.SwitchAccount));

    /// <summary>Binds the current guest account to a phone number; its open id stays.</summary>
    public void BindAccount() => _runtime.Worker.Schedule(() => Begin(VekLoginKind.AccountBind));

    /// <summary>The logged-in account's record (SDK thread).</summary>
    internal VekAccountRecord? Current => _current;

    // SDK thread.
    private void Begin(VekLoginKind kind)
    {
        if (!_runtime.Initialized)
        {
            Fail(kind, VekErrors.NotInitialized, "the SDK has not started");
            return;
        }
        if (!_listenerInstalled)
        {
            Fail(kind, VekErrors.NoListener, "the account listener is not installed");
            return;
        }
        if (_flowOpen)
        {
            _runtime.DebugLog($"{kind}: a login screen is already open; its answer serves this call too");
            return;
        }
        var settings = _runtime.Settings;
        if (settings.Login == VekLoginScript.Fail)
        {
            Later(() => Fail(kind, VekErrors.LoginRefused, "登录失败，请稍后重试"));
            return;
        }
        if (kind == VekLoginKind.Login)
        {
            if (_current is { } current)
            {
                Later(() => Succeed(current, kind, null, null));
                return;
            }
            if (_runtime.Store.Session is { } session)
            {
                Later(() => Succeed(session, kind, null, "欢迎回来，" + session.nickname));
                return;
            }
        }
        if (kind == VekLoginKind.AccountBind)
        {
            if (_current is null)
            {
                Fail(kind, VekErrors.NotLoggedIn, "请先登录");
                return;
            }
            if (_current.type != VekAccountRecord.GuestType)
            {
                Fail(kind, VekErrors.NotGuest, "当前账号已绑定手机号");
                return;
            }
        }
        else if (settings.Login == VekLoginScript.Guest)
        {
            Later(() => GuestLogin(kind, null));
            return;
        }
        _flowOpen = true;
        var appName = _runtime.AppName;
        VekScreens.OnMain(() =>
        {
            if (VekLoginScreen.Show(_runtime, this, kind, appName) is null)
                _runtime.Worker.Schedule(() => Cancel(kind, VekErrors.NoScreen, "no screen to show the login on"));
        });
    }

    private void Later(Action action) => _runtime.Worker.Schedule(TimeSpan.FromSeconds(_runtime.Settings.LoginDelaySeconds), action);

    /// <summary>The login screen's guest choice (main thread).</summary>
    internal void RequestGuest(VekLoginScreen screen, VekLoginKind kind) => Later(() => GuestLogin(kind, screen));

    /// <summary>The login screen's phone form, sent (main thread). The code is checked by the server.</summary>
    internal void RequestPhone(VekLoginScreen screen, VekLoginKind kind, string mobile, string code) =>
        Later(() => PhoneLogin(kind, screen, mobile, code));

    /// <summary>The player left the login screen (main thread).</summary>
    internal void RequestCancel(VekLoginKind kind) => _runtime.Worker.Schedule(() => Cancel(kind, VekErrors.Cancelled, "用户取消"));

    private void GuestLogin(VekLoginKind kind, VekLoginScreen? screen)
    {
        if (!_runtime.Settings.GuestAllowed)
        {
            // The login screen stays for a phone login; the app hears of the refusal at once.
            _runtime.TriggerAntiAddiction(3, 0);
            screen?.ShowError("游客登录已关闭，请使用手机号登录");
            Fail(kind, VekErrors.GuestRefused, "游客登录已关闭");
            if (screen is null)
                _flowOpen = false;
            return;
        }
        var deviceId = _runtime.StartedIdentity?.DeviceId ?? string.Empty;
        var record = _runtime.Store.FindGuest(deviceId);
        if (record is null)
        {
            record = _runtime.Store.Create(VekAccountRecord.GuestType);
            record.deviceId = deviceId;
            record.nickname = "游客" + record.openId[^4..].ToUpperInvariant();
        }
        Succeed(record, kind, screen, "游客登录成功");
    }

    private void PhoneLogin(VekLoginKind kind, VekLoginScreen screen, string mobile, string code)
    {
        if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(code), Encoding.UTF8.GetBytes(_runtime.Settings.LoginCode)))
        {
            _runtime.DebugLog("phone login for " + VekMask.Mobile(mobile) + ": wrong verification code");
            screen.ShowError("验证码错误，请重新输入");
            return;
        }
        var owner = _runtime.Store.FindPhone(mobile);
        if (kind == VekLoginKind.AccountBind)
        {
            var guest = _current;
            if (guest is null)
            {
                Cancel(kind, VekErrors.NotLoggedIn, "请先登录");
                return;
            }
            if (owner is not null && owner != guest)
            {
                screen.ShowError("该手机号已绑定其他账号");
                return;
            }
            VekAccountStore.SetMobile(guest, mobile);
            Succeed(guest, kind, screen, "绑定成功，可用手机号登录");
            return;
        }
        if (owner is null)
        {
            owner = _runtime.Store.Create(VekAccountRecord.PhoneType);
            VekAccountStore.SetMobile(owner, mobile);
            owner.nickname = "玩家" + mobile[^4..];
        }
        Succeed(owner, kind, screen, "登录成功");
    }

    private void Succeed(VekAccountRecord record, VekLoginKind kind, VekLoginScreen? screen, string? toast)
    {
        if (_current != record)
        {
            _runtime.PlayTime.End();
            _token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        }
        _current = record;
        _runtime.Store.SetSession(record);
        _runtime.Store.Save();
        var user = MakeUser(record);
        _user = user;
        _flowOpen = false;
        if (screen is not null)
            VekScreens.OnMain(screen.Close);
        if (toast is not null)
            _runtime.Screens.Toast(toast);
        _runtime.DebugLog($"login answered ({kind}): {user}");
        Action<VekUser, VekLoginKind>[] handlers;
        lock (_gate)
            handlers = _success;
        foreach (var handler in handlers)
            handler(user, kind);
        _runtime.PlayTime.Begin(record);
    }

    private void Cancel(VekLoginKind kind, int code, string message)
    {
        _flowOpen = false;
        Fail(kind, code, message);
    }

    private void Fail(VekLoginKind kind, int code, string message)
    {
        _runtime.DebugLog($"login failed ({kind}): {code} {message}");
        Action<VekResult, VekLoginKind>[] handlers;
        lock (_gate)
            handlers = _failure;
        var error = new VekResult(code, message);
        foreach (var handler in handlers)
            handler(error, kind);
    }

    /// <summary>The user record again after its account changed (real-name verification). SDK thread.</summary>
    internal void Refresh()
    {
        if (_current is { } record)
            _user = MakeUser(record);
    }

    private VekUser MakeUser(VekAccountRecord record) => new()
    {
        Token = _token,
        OpenId = record.openId,
        LoginType = record.type,
        Nickname = record.nickname,
        Avatar = "vek://avatar/" + (record.openId[^1] % 8),
        IsLogin = true,
        Mobile = record.mobileMasked ?? string.Empty,
        IsRealNameVerified = record.realNameVerified,
        IsAdult = VekPlayTime.IsAdult(record, _runtime.Today),
    };
}
