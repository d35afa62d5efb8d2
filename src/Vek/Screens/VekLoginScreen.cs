/*
 * Lets the player log in as a guest or by phone, switch account or bind a guest account, and
 * passes the choice to VekAccount. Show opens the host's screen and Build creates both pages up
 * front, after which ShowPage swaps between them. A guest or phone request sets _waiting; the
 * answer comes later from the SDK's thread, either as ShowError, which unlocks the form, or as
 * Close posted to the main thread. The resend wait runs beside this as a chain of one-second ticks
 * guarded by _resendGeneration.
 */
using System;
using System.Globalization;

namespace Vek.Screens;

/// <summary>
/// The SDK's login screen: a guest login or a phone login (number, verification code, the code's 60-second
/// resend wait), with a way back when switching or binding. Main thread; the account server's answers come
/// from the SDK's thread through <see cref="ShowError"/> and <see cref="Close"/>.
/// </summary>
internal sealed class VekLoginScreen
{
    public const string ScreenName = "VekLogin";
    public const int ResendSeconds = 60;

    private const float ChoiceHeight = 900f;
    private const float PhoneHeight = 1040f;

    private readonly VekRuntime _runtime;
    private readonly VekAccount _account;
    private readonly VekLoginKind _kind;
    private readonly IVekScreen _screen;
    /// <summary>
    /// Set by the first accepted press of the code button and kept while the screen lives;
    /// OnPhoneLogin sends nothing before it.
    /// </summary>
    private bool _codeSent;
    /// <summary>
    /// True from a guest or phone request until ShowError. It blocks a second request and also
    /// cancelling, so a login cannot succeed after the app was told the player left.
    /// </summary>
    private bool _waiting;
    /// <summary>
    /// The page now showing. The player can go back to the choice page during a request, so
    /// ShowError reads this when the answer arrives to write on the visible error line.
    /// </summary>
    private bool _phonePage;
    /// <summary>
    /// Names the current countdown. A tick carrying an older number stops, which is how Close ends
    /// a count whose next tick is already scheduled.
    /// </summary>
    private int _resendGeneration;
    private int _resendLeft;
    private VekLoginScreen(VekRuntime runtime, VekAccount account, VekLoginKind kind, IVekScreen screen)
    {
        _runtime = runtime;
        _account = account;
        _kind = kind;
        _screen = screen;
    }

    /// <summary>Opens the screen; null without a screen host.</summary>
    public static VekLoginScreen? Show(VekRuntime runtime, VekAccount account, VekLoginKind kind, string appName)
    {
        var screen = VekScreens.Open(ScreenName);
        if (screen is null)
            return null;
        var login = new VekLoginScreen(runtime, account, kind, screen);
        login.Build(appName);
        return login;
    }

    /// <summary>
    /// Binding has no guest choice: the form opens on the phone page, and its back button cancels.
    /// </summary>
    private bool Binding => _kind == VekLoginKind.AccountBind;

    private void Build(string appName)
    {
        var s = _screen;
        VekTheme.Card(s, PhoneHeight, Binding ? "绑定手机号" : _kind == VekLoginKind.SwitchAccount ? "切换账号" : "账号登录");

        s.AddGroup("ChoicePage", "Card", VekRect.Fill());
        var welcome = appName.Length > 0 ? $"登录后进入《{appName}》" : "登录后进入游戏";
        s.AddText("Subtitle", "ChoicePage", VekRect.FromTop(0f, 300f, 800f, 60f), welcome, VekTheme.BodySize - 2, VekTheme.Muted);
        VekTheme.PrimaryButton(s, "GuestButton", "ChoicePage", VekRect.FromTop(0f, 450f, 720f, 130f), "游客登录", OnGuest);
        VekTheme.SecondaryButton(s, "PhoneButton", "ChoicePage", VekRect.FromTop(0f, 610f, 720f, 130f), "手机号登录", () => ShowPage(phone: true));
        s.AddText("GuestNote", "ChoicePage", VekRect.FromTop(0f, 720f, 800f, 50f), "游客账号未实名认证，游戏时长受限", VekTheme.SmallSize - 2, VekTheme.Muted);
        VekTheme.ErrorLine(s, "GuestError", "ChoicePage", VekRect.FromTop(0f, 775f, 800f, 50f));
        if (_kind == VekLoginKind.SwitchAccount)
            VekTheme.LinkButton(s, "CancelButton", "ChoicePage", VekRect.FromBottom(0f, 150f, 360f, 90f), "取消", OnCancel);
        s.AddText("Terms", "ChoicePage", VekRect.FromBottom(0f, 70f, 820f, 50f), "登录即表示同意《用户协议》与《隐私政策》", VekTheme.SmallSize - 4, VekTheme.Muted);

        s.AddGroup("PhonePage", "Card", VekRect.Fill());
        s.AddText("PhoneHint", "PhonePage", VekRect.FromTop(0f, 300f, 800f, 60f),
            Binding ? "绑定后可用手机号登录，进度不会丢失" : "未注册的手机号将自动创建账号", VekTheme.BodySize - 4, VekTheme.Muted);
        VekTheme.Field(s, "PhoneInput", "PhonePage", VekRect.FromTop(0f, 420f, 760f, 110f), "请输入手机号", VekInputKind.Digits, 11);
        // The code field spans -380 to 80 and the button beside it 90 to 380, so the pair lines up
        // with the 760 wide phone field above, with a gap of 10.
        VekTheme.Field(s, "CodeInput", "PhonePage", VekRect.FromTop(-150f, 555f, 460f, 110f), "请输入验证码", VekInputKind.Digits, 6);
        s.AddButton("CodeButton", "PhonePage", VekRect.FromTop(235f, 555f, 290f, 110f), "获取验证码", VekTheme.SmallSize, VekTheme.BlueSoft, VekTheme.Blue, VekShape.RoundedSmall, OnSendCode);
        VekTheme.ErrorLine(s, "Error", "PhonePage", VekRect.FromTop(0f, 650f, 800f, 60f));
        VekTheme.PrimaryButton(s, "LoginButton", "PhonePage", VekRect.FromTop(0f, 760f, 720f, 130f), Binding ? "绑定" : "登录", OnPhoneLogin);
        VekTheme.LinkButton(s, "BackButton", "PhonePage", VekRect.FromTop(0f, 900f, 360f, 90f), Binding ? "取消" : "返回", OnBack);
        // Must come last: ShowPage touches elements of both pages and replaces the height the card
        // was built with.
        ShowPage(phone: Binding);
    }

    /// <summary>
    /// Switching account needs 100 more for its cancel link, which hangs from the bottom edge. At
    /// 1000 high the link covers 805 to 895 from the top, below the guest error line that ends at
    /// 800; at 900 the two would overlap. Both error lines are cleared so an old message does not
    /// return with its page, while typed input stays.
    /// </summary>
    private void ShowPage(bool phone)
    {
        _phonePage = phone;
        // The choice needs less room than the form.
        _screen.SetRect("Card", VekRect.Centre(0f, 0f, VekTheme.CardWidth, phone ? PhoneHeight : _kind == VekLoginKind.SwitchAccount ? ChoiceHeight + 100f : ChoiceHeight));
        _screen.SetVisible("ChoicePage", !phone);
        _screen.SetVisible("PhonePage", phone);
        _screen.SetText("Error", string.Empty);
        _screen.SetText("GuestError", string.Empty);
    }

    private void OnGuest()
    {
        if (_waiting)
            return;
        _waiting = true;
        _account.RequestGuest(this, _kind);
    }

    /// <summary>
    /// Closes the screen before telling the account service, which then clears its open-flow mark
    /// and reports the cancel to the fail handlers.
    /// </summary>
    private void OnCancel()
    {
        if (_waiting)
            return;
        Close();
        _account.RequestCancel(_kind);
    }

    private void OnBack()
    {
        if (Binding)
            OnCancel();
        else
            ShowPage(phone: false);
    }

    private void OnSendCode()
    {
        var mobile = _screen.GetInput("PhoneInput").Trim();
        if (!IsMobile(mobile))
        {
            _screen.SetText("Error", "请输入正确的11位手机号");
            return;
        }
        // Presses during the wait are ignored without a message, since the button's own label
        // shows the seconds left.
        if (_resendLeft > 0)
            return;
        _codeSent = true;
        _screen.SetText("Error", string.Empty);
        _runtime.Screens.Toast("验证码已发送至 " + VekMask.Mobile(mobile));
        CountDown(++_resendGeneration, ResendSeconds);
    }

    // One tick a second on the SDK's clock; a newer count (or a closed screen) ends this one.
    private void CountDown(int generation, int left)
    {
        if (generation != _resendGeneration || !_screen.IsOpen)
            return;
        _resendLeft = left;
        _screen.SetText("CodeButton", left > 0 ? string.Create(CultureInfo.InvariantCulture, $"{left}秒后重发") : "重新获取");
        // Starting from 60, the label counts 60, 59 and so on to 1; the call with 0 offers a
        // resend and schedules nothing more. The worker's thread keeps the time, but the tick
        // itself hops to the main thread because it touches the screen and the counters.
        if (left > 0)
            _runtime.Worker.Schedule(TimeSpan.FromSeconds(1), () => VekScreens.OnMain(() => CountDown(generation, left - 1)));
    }

    private void OnPhoneLogin()
    {
        if (_waiting)
            return;
        var mobile = _screen.GetInput("PhoneInput").Trim();
        var code = _screen.GetInput("CodeInput").Trim();
        // Shows the first problem in the order the player fills in the form. Whether the code is
        // right is decided later, in VekAccount.PhoneLogin.
        string? problem = !IsMobile(mobile) ? "请输入正确的11位手机号"
            : !_codeSent ? "请先获取验证码"
            : code.Length == 0 ? "请输入验证码"
            : null;
        if (problem is not null)
        {
            _screen.SetText("Error", problem);
            return;
        }
        _waiting = true;
        _screen.SetText("Error", string.Empty);
        _account.RequestPhone(this, _kind, mobile, code);
    }

    /// <summary>A mainland mobile number: 11 digits starting 13 to 19.</summary>
    public static bool IsMobile(string s)
    {
        // The length test goes first so that the two index reads stay in range. A number starting
        // 12 fails here; the loop then accepts ASCII digits only, so full-width digits are
        // refused.
        if (s.Length != 11 || s[0] != '1' || s[1] is < '3' or > '9')
            return false;
        foreach (var c in s)
        {
            if (c is < '0' or > '9')
                return false;
        }
        return true;
    }

    /// <summary>Says what went wrong and lets the player try again. Any thread.</summary>
    public void ShowError(string text) => VekScreens.OnMain(() =>
    {
        _waiting = false;
        _screen.SetText(_phonePage ? "Error" : "GuestError", text);
    });

    public void Close()
    {
        // Makes any pending countdown tick stale before the screen goes.
        _resendGeneration++;
        _screen.Close();
    }
}
