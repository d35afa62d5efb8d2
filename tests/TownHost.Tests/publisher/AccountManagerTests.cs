/*
 * Drives the account module from request to answer: the tests call the static facade, move the
 * rig's clock or frames forward, then check what the callbacks heard, what the module kept and
 * what was logged. xUnit builds a new instance for every test, so the rig, the started SDK and the
 * answer list begin afresh each time. Login answers gather in _answers with their thread and time,
 * so a test can check where and when a callback ran as well as what it got. The waits are part of
 * the checks: too few frames and an answer has not come yet.
 */
using System;
using System.Collections.Generic;
using Ostrik;
using Thirds.Morvane;
using Vek;

namespace TownHost.Tests.Publisher;

/// <summary>The account module on the stand-in SDK: logins, the anti-addiction record, feedback and redemption codes.</summary>
public sealed class AccountManagerTests : IDisposable
{
    private readonly PublisherRig _rig;
    private readonly List<(bool ok, object? data, int thread, double at)> _answers = new();

    public AccountManagerTests()
    {
        // PEBBLE is the code that the redemption test can confirm. The login flag is set on the
        // facade before the SDK start finishes, and the tests then find the login module in place.
        _rig = new PublisherRig(s => s.RedeemCodes["PEBBLE"] = "金币x100");
        _rig.AddFacade(f => f.Account_Login = true);
        _rig.FinishSdkStart();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Looks the module up again at each use. The null-forgiving operator only quiets the compiler,
    /// so a missing module shows as a NullReferenceException where the property is used.
    /// </summary>
    private AccountManager Account => MorvaneSdkUtils.GetModule<AccountManager>(SDKModule.Login)!;

    private void Answer(bool ok, object? data)
    {
        // Locked because a callback could run off the main thread; the recorded thread id is what
        // proves that it did not.
        lock (_answers)
            _answers.Add((ok, data, Environment.CurrentManagedThreadId, Time.unscaledTimeAsDouble));
    }

    /// <summary>Asks the module for a login and steps the frame that shows the SDK's login screen.</summary>
    private SdkScreenDriver AskLogin()
    {
        MorvaneSdkUtils.AccountLogin(Answer);
        _rig.Settle();
        _rig.Player.Step();
        return _rig.Screen("VekLogin");
    }

    [Fact]
    public void The_module_is_available_once_the_sdk_started_and_logs_in_its_colour()
    {
        Assert.True(MorvaneSdkUtils.IsAccoutModuleAvailable());
        Assert.Equal("Account", Account.moduleName);
        Assert.Contains("<color=#3366FF>Account : OnInit</color>", _rig.Messages(LogType.Log));
        Assert.True(MorvaneSdkUtils.IsVisitor());
        Assert.Null(MorvaneSdkUtils.GetUser());
    }

    [Fact]
    public void A_login_is_answered_on_the_main_thread_0_35_s_after_the_sdk_reports_it_and_a_second_success_answers_nobody()
    {
        var login = AskLogin();
        // Above the generic dialogs' canvas and the game's.
        Assert.InRange(login.Canvas.sortingOrder, VekScreenCanvas.BaseSortingOrder, VekScreenCanvas.BaseSortingOrder + 999);
        login.Press("GuestButton");
        _rig.Advance(PublisherRig.ServerDelay);
        var reported = Time.unscaledTimeAsDouble;

        // Counted from the next frame: 0.35 s is 11.2 frames of 1/32 s, so the answer comes with the twelfth.
        _rig.Player.Step(12);
        Assert.Empty(_answers);
        // The thirteenth step: one frame for the report to reach the module, then twelve for the
        // wait, since eleven frames give only 0.34375 s and twelve give 0.375 s. Together that is
        // 13/32 = 0.40625 s after the report.
        _rig.Player.Step();

        var (ok, data, thread, at) = Assert.Single(_answers);
        var user = Assert.IsType<VekUser>(data);
        Assert.True(ok);
        Assert.Equal(_rig.MainThreadId, thread);
        Assert.Equal(reported + 13 * PublisherRig.Frame, at, 9);
        Assert.Equal(user.OpenId, MorvaneSdkUtils.OpenId);
        Assert.Same(user, MorvaneSdkUtils.GetUser());
        // A success gives the callback up, which is why the second login below has nobody to
        // answer.
        Assert.Null(Account.callback);
        Assert.Contains("<color=#3366FF>Account : OnLoginSuc Login</color>", _rig.Messages(LogType.Log));
        Assert.False(login.IsOpen);

        // Goes straight to the SDK instead of through the facade, so no new callback is registered
        // and the number of answers must stay at one.
        VekSdk.Account.Login();
        _rig.Settle();
        _rig.Run(1);
        Assert.Single(_answers);
        Assert.Equal(user.OpenId, MorvaneSdkUtils.GetUser()!.OpenId);
    }

    [Fact]
    public void A_failed_login_is_answered_and_keeps_the_caller_so_a_later_success_answers_it_again()
    {
        _rig.Settings.Login = VekLoginScript.Fail;
        MorvaneSdkUtils.AccountLogin(Answer);
        _rig.Settle();
        _rig.Advance(PublisherRig.ServerDelay);
        // The failure needs one frame to reach the main thread, but not the 0.35 s that a success
        // waits.
        Assert.Empty(_answers);
        _rig.Player.Step();

        var failed = Assert.Single(_answers);
        Assert.False(failed.ok);
        Assert.Equal(VekErrors.LoginRefused, Assert.IsType<VekResult>(failed.data).Errno);
        Assert.Equal(_rig.MainThreadId, failed.thread);
        // A failure leaves the callback in place, so the direct SDK login below answers the same
        // caller again, and that success clears it.
        Assert.NotNull(Account.callback);
        Assert.Contains("<color=#3366FF>Account : OnLoginFail Login</color>", _rig.Messages(LogType.Log));

        _rig.Settings.Login = VekLoginScript.Guest;
        VekSdk.Account.Login();
        _rig.Settle();
        _rig.Run(1);

        Assert.Equal(2, _answers.Count);
        Assert.True(_answers[1].ok);
        Assert.Null(Account.callback);
    }

    [Fact]
    public void The_anti_addiction_record_is_empty_after_a_login_and_counts_down_in_game_time_once_set()
    {
        _rig.Settings.Login = VekLoginScript.Guest;
        MorvaneSdkUtils.AccountLogin(Answer);
        _rig.Settle();
        _rig.Run(1);
        Assert.True(Assert.Single(_answers).ok);
        // With state 0 an end time of 0 sets no limit: CanPlay is true.
        Assert.Equal(new AntiInfo(0, 0), MorvaneSdkUtils.GetAntiInfo());
        Assert.True(MorvaneSdkUtils.GetAntiInfo().CanPlay);

        var now = (int)Time.timeAsDouble;
        // The second argument counts minutes, and the record holds an end time on the game clock:
        // 2 becomes now + 120. State -13 is stored as 3. The test cuts now to whole seconds to
        // match the stored end.
        var set = MorvaneSdkUtils.SetAntiInfo(-13, 2);

        Assert.Equal(new AntiInfo(3, now + 120), set);
        Assert.Equal(set, MorvaneSdkUtils.GetAntiInfo());
        Assert.Equal(120, set.CanPlayTime);
        _rig.Player.StepSeconds(60);
        Assert.Equal(60, MorvaneSdkUtils.GetAntiInfo().CanPlayTime);
        Assert.True(MorvaneSdkUtils.GetAntiInfo().CanPlay);
        _rig.Player.StepSeconds(60);
        Assert.Equal(0, MorvaneSdkUtils.GetAntiInfo().CanPlayTime);
        Assert.False(MorvaneSdkUtils.GetAntiInfo().CanPlay);
        // At 30 s past the end the remaining time stays at 0 instead of falling to -30.
        _rig.Player.StepSeconds(30);
        Assert.Equal(0, MorvaneSdkUtils.GetAntiInfo().CanPlayTime);
    }

    [Fact]
    public void Redemption_codes_answer_with_the_sdks_text_or_the_error_number_as_decimal_text()
    {
        _rig.Settings.Login = VekLoginScript.Guest;
        MorvaneSdkUtils.AccountLogin((_, _) => { });
        _rig.Settle();
        _rig.Run(1);
        var heard = new List<string>();

        MorvaneSdkUtils.InquireRedeemCode("NOPE", (ok, text) => heard.Add($"{ok} {text}"));
        // Lets each answer in before the next question, so the list keeps the order of the calls.
        _rig.Run(0.5);
        MorvaneSdkUtils.ConfirmRedeemCode("PEBBLE", (ok, text) => heard.Add($"{ok} {text}"));
        _rig.Run(0.5);
        // A code works once: this second confirmation fails with 4002, while the unknown NOPE gave
        // 4001. The caller gets just the number; the SDK's message goes to the log.
        MorvaneSdkUtils.ConfirmRedeemCode("PEBBLE", (ok, text) => heard.Add($"{ok} {text}"));
        _rig.Run(0.5);

        Assert.Equal(new[] { "False 4001", "True {\"reward\":\"金币x100\"}", "False 4002" }, heard);
        Assert.Contains("<color=#3366FF>Account : CheckRedeem isSuc = False, code = 4001, message = 兑换码不存在</color>", _rig.Messages(LogType.Log));
        Assert.Contains("<color=#3366FF>Account : ConfirmRedeem isSuc = True, result = {\"reward\":\"金币x100\"}</color>", _rig.Messages(LogType.Log));
    }

    [Fact]
    public void Closing_the_feedback_page_restores_automatic_rotation()
    {
        // Starts in landscape so that the Portrait read at the end shows a change.
        Screen.orientation = ScreenOrientation.LandscapeLeft;
        var heard = new List<(int phase, bool ok)>();
        // One callback hears both phases: 0 once the page is open, 1 after the submission has
        // closed it.
        MorvaneSdkUtils.OpenUserFeedback((phase, ok) => heard.Add((phase, ok)));
        _rig.Player.Step();
        _rig.Settle();
        _rig.Player.Step();
        Assert.Equal(new[] { (0, true) }, heard);
        var page = _rig.Screen("VekFeedback");
        page.Type("TextInput", "想要更多的长椅");

        page.Press("SubmitButton");
        _rig.Settle();
        _rig.Player.Step();

        Assert.Equal(new[] { (0, true), (1, true) }, heard);
        // Rotating freely again, the portrait screen reports its own shape.
        Assert.Equal(ScreenOrientation.Portrait, Screen.orientation);
        Assert.Contains("<color=#3366FF>Account : 反馈系统关闭,用户反馈成功: True</color>", _rig.Messages(LogType.Log));
    }
}
