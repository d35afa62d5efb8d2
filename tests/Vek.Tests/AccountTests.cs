/*
 * Drives the account service through its public calls and presses the buttons of its login screen
 * as a player would. A VekRig holds the clock, the players, the screens and the data folder, while
 * a LoginProbe records the answers in the order they arrive. A call is first taken up by the SDK's
 * own thread, then a stepped frame shows the screen, and advancing the clock by the server delay
 * brings the answer. Tests that skip or reorder these steps look at a screen or an answer that is
 * not there yet.
 */
using System;
using System.IO;

namespace Vek.Tests;

/// <summary>The account service and its login screen, on the SDK's clock.</summary>
public sealed class AccountTests : IDisposable
{
    /// <summary>
    /// Seconds the simulated server takes to answer. It has to match the delay the rig's service
    /// runs with: the first test expects nothing at 0.49 s and the answer at 0.5 s.
    /// </summary>
    private const double Delay = 0.5;
    /// <summary>
    /// Passes the form's number check with 11 digits starting with 13. Its masked form is
    /// 138****5678, and the nickname 玩家5678 uses the last four digits.
    /// </summary>
    private const string Mobile = "13812345678";

    private readonly VekRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Looked up again on every read. A test that asks about the screen after it has closed keeps
    /// it in a local first.
    /// </summary>
    private FakeScreen Login => _rig.Screens.Screen("VekLogin");

    /// <summary>Calls the service and lets its thread take the call up; its server delay starts now.</summary>
    private void Call(Action call)
    {
        call();
        _rig.Settle();
    }

    /// <summary>Asks for a login and steps the frame that opens the screen.</summary>
    private void AskLogin(Action call)
    {
        Call(call);
        // The frame must come after the service thread has taken the call up, or there would be no
        // screen request for it to carry out.
        _rig.Player.Step();
    }

    private string AccountsFile => File.ReadAllText(Path.Combine(_rig.DataFolder, "accounts.json"));

    [Fact]
    public void A_first_login_shows_the_screen_and_the_guest_choice_answers_on_the_sdk_thread_after_the_server_delay()
    {
        _rig.Start();
        using var probe = new LoginProbe();
        AskLogin(VekSdk.Account.Login);
        var login = Login;

        Assert.Equal("账号登录", login.Text("Title"));
        Assert.Equal("登录后进入《小镇》", login.Text("Subtitle"));
        Assert.True(login.IsShown("GuestButton") && login.IsShown("PhoneButton"));
        Assert.False(login.IsShown("PhoneInput"));
        Assert.False(login.Has("CancelButton"));
        login.Press("GuestButton");
        _rig.Advance(Delay - 0.01);
        Assert.Empty(probe.Answers);

        _rig.Advance(0.01);
        var user = probe.User(VekLoginKind.Login);
        // Answers arrive on the SDK's thread, so a listener may not assume it runs on the main
        // thread.
        Assert.NotEqual(_rig.MainThreadId, probe.Answers[0].thread);
        Assert.Equal((1, true, false), (user.LoginType, user.IsLogin, user.IsRealNameVerified));
        Assert.StartsWith("游客", user.Nickname, StringComparison.Ordinal);
        Assert.Equal(32, user.Token.Length);
        Assert.True(VekSdk.Account.IsVisitor());
        Assert.Same(user, VekSdk.Account.CurrentUser);
        // The answer does not wait for a frame, but closing the screen and showing the toast do.
        _rig.Player.Step();
        Assert.False(login.IsOpen);
        Assert.Equal("游客登录成功", _rig.Screens.Screen("VekToast").Text("ToastText"));
        Assert.DoesNotContain(user.Token, AccountsFile, StringComparison.Ordinal);
    }

    [Fact]
    public void The_remembered_account_comes_back_without_a_screen_after_a_restart()
    {
        _rig.Start();
        string openId;
        // The inner scope disposes this probe before the restart, so the second login is recorded
        // by the new probe alone.
        using (var probe = new LoginProbe())
        {
            AskLogin(VekSdk.Account.Login);
            Login.Press("GuestButton");
            _rig.Advance(Delay);
            openId = probe.User(VekLoginKind.Login).OpenId;
        }

        // Starting the same rig again keeps its data folder, which is where the remembered account
        // comes from.
        _rig.Start();
        using var again = new LoginProbe();
        AskLogin(VekSdk.Account.Login);
        Assert.Null(_rig.Screens.Find("VekLogin"));
        _rig.Advance(Delay);
        Assert.Equal(openId, again.User(VekLoginKind.Login).OpenId);
        _rig.Player.Step();
        Assert.StartsWith("欢迎回来，游客", _rig.Screens.Screen("VekToast").Text("ToastText"), StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row passes the checks before the one it is meant to fail: ten digits, eleven digits
    /// with a bad prefix, no code requested, and an empty code.
    /// </summary>
    public static TheoryData<string, bool, string, string> PhoneForms => new()
    {
        // phone, code requested first, code typed, message on the form
        { "1381234567", true, "123456", "请输入正确的11位手机号" },
        { "12812345678", true, "123456", "请输入正确的11位手机号" },
        { Mobile, false, "123456", "请先获取验证码" },
        { Mobile, true, "", "请输入验证码" },
    };

    [Theory]
    [MemberData(nameof(PhoneForms))]
    public void The_phone_form_says_what_is_missing_and_sends_nothing(string mobile, bool requestCode, string code, string message)
    {
        _rig.Start();
        using var probe = new LoginProbe();
        AskLogin(VekSdk.Account.Login);
        Login.Press("PhoneButton");
        Login.Type("PhoneInput", mobile);
        if (requestCode)
        {
            // The code is requested with a valid number and the row's number typed over it
            // afterwards. That way a bad number is what the login button trips over, not a missing
            // code request.
            Login.Type("PhoneInput", Mobile);
            Login.Press("CodeButton");
            Login.Type("PhoneInput", mobile);
        }
        Login.Type("CodeInput", code);

        Login.Press("LoginButton");
        // Had the form sent a login, its answer would have arrived by now, so the empty probe
        // proves that nothing went out.
        _rig.Advance(Delay);

        Assert.Equal(message, Login.Text("Error"));
        Assert.Empty(probe.Answers);
    }

    [Fact]
    public void A_wrong_code_stays_on_the_form_and_the_right_one_logs_in_with_the_number_kept_masked()
    {
        _rig.Start(s => s.LoginCode = "2468");
        using var probe = new LoginProbe();
        AskLogin(VekSdk.Account.Login);
        Login.Press("PhoneButton");
        Login.Type("PhoneInput", Mobile);
        Login.Press("CodeButton");
        Assert.Equal("60秒后重发", Login.Text("CodeButton"));
        _rig.Pass(1);
        Assert.Equal("59秒后重发", Login.Text("CodeButton"));
        Login.Type("CodeInput", "1357");
        Login.Press("LoginButton");
        // Pass also lets the screen catch up, so the form can be read straight away; after Advance
        // the tests step a frame themselves when they need one.
        _rig.Pass(Delay);
        Assert.Equal("验证码错误，请重新输入", Login.Text("Error"));
        Assert.Empty(probe.Answers);

        Login.Type("CodeInput", "2468");
        Login.Press("LoginButton");
        _rig.Advance(Delay);

        var user = probe.User(VekLoginKind.Login);
        Assert.Equal((2, "138****5678", "玩家5678"), (user.LoginType, user.Mobile, user.Nickname));
        Assert.False(VekSdk.Account.IsVisitor());
        var kept = AccountsFile;
        Assert.Contains("138****5678", kept, StringComparison.Ordinal);
        Assert.DoesNotContain(Mobile, kept, StringComparison.Ordinal);
        // Neither the full number nor the right code may turn up in a logged message.
        Assert.Equal(0, _rig.Count(m => m.Contains(Mobile, StringComparison.Ordinal) || m.Contains("2468", StringComparison.Ordinal)));
    }

    [Fact]
    public void Binding_keeps_the_guest_account_and_a_switch_can_be_cancelled()
    {
        _rig.Start();
        using var probe = new LoginProbe();
        AskLogin(VekSdk.Account.Login);
        Login.Press("GuestButton");
        _rig.Pass(Delay);
        var guest = probe.User(VekLoginKind.Login);

        AskLogin(VekSdk.Account.BindAccount);
        Assert.Equal("绑定手机号", Login.Text("Title"));
        Assert.True(Login.IsShown("PhoneInput"));
        Login.Type("PhoneInput", Mobile);
        Login.Press("CodeButton");
        Login.Type("CodeInput", "123456");
        Login.Press("LoginButton");
        _rig.Advance(Delay);
        var bound = probe.Answers[1];
        Assert.Equal((true, VekLoginKind.AccountBind), (bound.ok, bound.kind));
        // Binding turns login type 1 (guest) into 2 (phone) under the same OpenId, so whatever is
        // stored by OpenId still belongs to the player.
        Assert.Equal((guest.OpenId, 2), (((VekUser)bound.data).OpenId, ((VekUser)bound.data).LoginType));

        // Bound, the account is no guest's any more.
        Call(VekSdk.Account.BindAccount);
        // The refusal is there without advancing the clock, because it does not wait for the
        // server delay.
        Assert.Equal(VekErrors.NotGuest, ((VekResult)probe.Answers[2].data).Errno);

        _rig.Player.Step();
        AskLogin(VekSdk.Account.SwitchAccount);
        Assert.Equal("切换账号", Login.Text("Title"));
        Login.Press("CancelButton");
        _rig.Settle();
        var cancelled = probe.Answers[3];
        Assert.Equal((false, VekLoginKind.SwitchAccount, VekErrors.Cancelled), (cancelled.ok, cancelled.kind, ((VekResult)cancelled.data).Errno));
        Assert.Same(bound.data, VekSdk.Account.CurrentUser);
    }

    [Fact]
    public void A_refusing_server_fails_every_login_and_a_later_one_succeeds_once_it_answers()
    {
        // Replaced inside the callback by the instance the service runs on, so the test can change
        // the script while the service is running.
        var settings = new VekSettings();
        _rig.Start(s =>
        {
            s.Login = VekLoginScript.Fail;
            settings = s;
        });
        using var probe = new LoginProbe();
        // Call is enough here: the Fail and Guest scripts answer by themselves, with no screen and
        // no frame.
        Call(VekSdk.Account.Login);
        _rig.Advance(Delay);
        var failed = Assert.Single(probe.Answers);
        Assert.Equal((false, VekErrors.LoginRefused), (failed.ok, ((VekResult)failed.data).Errno));

        settings.Login = VekLoginScript.Guest;
        Call(VekSdk.Account.Login);
        _rig.Advance(Delay);
        Assert.True(probe.Answers[1].ok);
    }

    [Fact]
    public void With_guests_switched_off_the_guest_choice_is_refused_with_limit_3_and_the_screen_stays_for_a_phone()
    {
        _rig.Start(s => s.GuestAllowed = false);
        using var probe = new LoginProbe();
        AskLogin(VekSdk.Account.Login);
        Login.Press("GuestButton");
        _rig.Pass(Delay);

        var refused = Assert.Single(probe.Answers);
        Assert.Equal((false, VekErrors.GuestRefused), (refused.ok, ((VekResult)refused.data).Errno));
        Assert.Equal(new[] { (3, 0) }, _rig.Anti);
        // A refused guest is reported to the listener and still keeps the screen open, whereas a
        // wrong code shows up on the form only.
        Assert.True(Login.IsOpen);
        Assert.Equal("游客登录已关闭，请使用手机号登录", Login.Text("GuestError"));
        Assert.Null(VekSdk.Account.CurrentUser);
    }

    [Fact]
    public void Without_a_screen_host_or_a_listener_a_login_fails_and_says_why()
    {
        _rig.Start();
        using var probe = new LoginProbe(installListener: false);
        Call(VekSdk.Account.Login);
        Assert.Equal(VekErrors.NoListener, ((VekResult)Assert.Single(probe.Answers).data).Errno);

        VekSdk.Account.InstallListener();
        VekSdk.SetScreenHost(null);
        AskLogin(VekSdk.Account.Login);
        // The missing screen is noticed in the frame AskLogin stepped, so the SDK thread needs
        // another turn to deliver the failure.
        _rig.Settle();

        Assert.Equal(VekErrors.NoScreen, ((VekResult)probe.Answers[1].data).Errno);
        Assert.Single(_rig.Messages(Ostrik.LogType.Warning), m => m.Contains("cannot show its VekLogin screen", StringComparison.Ordinal));
    }
}
