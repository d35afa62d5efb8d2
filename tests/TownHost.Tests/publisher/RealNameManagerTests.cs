/*
 * Takes the real-name module through the SDK's form and its status check, with a guest already
 * logged in by the constructor. Requests go through the facade, the form is operated through a
 * screen driver, and the answers are collected in _heard. The module's callback fields are
 * inspected to see when a pending request is released.
 */
using System;
using System.Collections.Generic;
using Ostrik;
using Thirds.Morvane;
using Vek;

namespace TownHost.Tests.Publisher;

/// <summary>The real-name module with the SDK's form as the host draws it.</summary>
public sealed class RealNameManagerTests : IDisposable
{
    private readonly PublisherRig _rig;
    private readonly List<string> _heard = new();

    public RealNameManagerTests()
    {
        _rig = new PublisherRig(s => s.Login = VekLoginScript.Guest);
        _rig.AddFacade(f =>
        {
            f.Account_Login = true;
            f.Account_RealName = true;
        });
        _rig.FinishSdkStart();
        MorvaneSdkUtils.AccountLogin((_, _) => { });
        _rig.Settle();
        // One second is longer than the 0.5 second server delay, so the guest is logged in before
        // any test begins.
        _rig.Run(1);
    }

    public void Dispose() => _rig.Dispose();

    private RealNameManager Module => MorvaneSdkUtils.GetModule<RealNameManager>(SDKModule.RealName)!;

    private void Heard(string what)
    {
        // Checking here covers the thread of each answer a test records.
        Assert.Equal(_rig.MainThreadId, Environment.CurrentManagedThreadId);
        _heard.Add(what);
    }

    private SdkScreenDriver OpenForm()
    {
        MorvaneSdkUtils.RealNameVerified((ok, data) => Heard($"verified {ok} {data}"));
        // The SDK's thread must take up the request before the frame that opens the form; Screen
        // throws if it is not open.
        _rig.Settle();
        _rig.Player.Step();
        return _rig.Screen("VekRealName");
    }

    [Fact]
    public void A_bad_number_is_refused_on_the_form_and_a_good_one_answers_true_with_the_adult_flag()
    {
        var form = OpenForm();
        form.Type("NameInput", "李华");
        // The weighted sum of the first 17 digits is 174, and 174 mod 11 is 9, which calls for the
        // check digit 3. This number ends in 4, so the form refuses it.
        form.Type("IdInput", "110101199003071234");
        form.Press("SubmitButton");
        _rig.Run(1);
        Assert.Equal("身份证号码校验位不正确，请检查后重新输入", form.Text("Error"));
        Assert.Empty(_heard);
        // A refusal stays on the form: the caller hears nothing and its callback is kept for the
        // next try.
        Assert.NotNull(Module.callback);

        // Digits 7 to 14 give a birth date in 2015 and the rig's clock stands in 2024, so the
        // person is verified but not an adult.
        form.Type("IdInput", "440306201506112315");
        form.Press("SubmitButton");
        _rig.Run(1);

        Assert.Equal(new[] { "verified True False" }, _heard);
        Assert.Null(Module.callback);
        Assert.False(form.IsOpen);
        Assert.Equal((true, false), (VekSdk.Account.CurrentUser!.IsRealNameVerified, VekSdk.Account.CurrentUser.IsAdult));
        Assert.Contains("<color=#FF6600>RealName : OnInit</color>", _rig.Messages(LogType.Log));
    }

    [Fact]
    public void The_status_check_answers_verified_and_adult_and_a_form_put_off_answers_the_error()
    {
        MorvaneSdkUtils.RealNameCheck((ok, a, b) => Heard($"check {ok} {a} {b}"));
        _rig.Settle();
        _rig.Run(1);
        // The first value only says that the check itself worked; the guest is still neither
        // verified nor adult.
        Assert.Equal(new[] { "check True False False" }, _heard);
        Assert.Null(Module.callback_check);

        OpenForm().Press("LaterButton");
        // A quarter second is 8 frames and shorter than the server delay, so putting the form off
        // is answered without waiting for the server.
        _rig.Run(0.25);
        Assert.Equal($"verified False Errno = {VekErrors.Cancelled}, ErrMsg = 用户取消实名认证", _heard[^1]);

        // A form that was put off can be opened again, and this time the birth year 1990 makes the
        // adult flag true.
        var form = OpenForm();
        form.Type("NameInput", "李华");
        form.Type("IdInput", "110101199003071233");
        form.Press("SubmitButton");
        _rig.Run(1);
        MorvaneSdkUtils.RealNameCheck((ok, a, b) => Heard($"check {ok} {a} {b}"));
        _rig.Settle();
        _rig.Run(1);

        Assert.Equal(new[] { "verified True True", "check True True True" }, _heard[^2..]);
    }
}
