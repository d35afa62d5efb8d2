/*
 * Takes the real-name form through refusal, acceptance and postponement, and checks what
 * callbacks, account and stored file show afterwards. A test needs a logged-in account before it
 * can open the form; OpenForm requests verification and steps a frame so that the form is on
 * screen. Bad input is refused on the form itself, while a good submission is answered after a
 * delay and on a thread other than the main one. The Answers object gathers verification and
 * status results in one list, so their order can be compared.
 */
using System;
using System.Collections.Generic;
using System.IO;

namespace Vek.Tests;

/// <summary>Real-name verification with the SDK's form, and the device's status.</summary>
public sealed class RealNameTests : IDisposable
{
    /// <summary>
    /// Seconds from submitting to the answer; one test checks this limit to a hundredth.
    /// </summary>
    private const double Delay = 0.5;
    private readonly VekRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private sealed class Answers : IVekRealNameCallback, IVekRealNameInfoCallback
    {
        public readonly List<string> got = new();
        /// <summary>
        /// The thread of the latest answer only; each answer overwrites it.
        /// </summary>
        public int thread;

        public void onVerifySuccess(bool isAdult) => Add("verified adult=" + isAdult);

        public void onVerifyFail(VekResult error) => Add("failed " + error.Errno);

        public void onInfoSuccess(bool isRealNameVerified, bool isAdult) => Add($"info verified={isRealNameVerified} adult={isAdult}");

        public void onInfoFail(VekResult error) => Add("info failed " + error.Errno);

        private void Add(string what)
        {
            thread = Environment.CurrentManagedThreadId;
            lock (got)
                got.Add(what);
        }
    }

    private FakeScreen OpenForm(Answers answers)
    {
        VekSdk.RealName.Verify(answers);
        _rig.Settle();
        _rig.Player.Step();
        return _rig.Screens.Screen("VekRealName");
    }

    /// <summary>
    /// Each row has one bad field beside a good one, so the message can come only from that field.
    /// The names fail for not being Chinese characters and for having one character where two are
    /// the minimum.
    /// </summary>
    public static TheoryData<string, string, string> BadForms => new()
    {
        { "张小明", "110101199003071234", "身份证号码校验位不正确，请检查后重新输入" },
        { "张小明", "110101199002301233", "身份证号码中的出生日期不正确" },
        { "张小明", "990101199003071233", "身份证号码的地区码不正确" },
        { "张小明", "1101011990030712", "请输入18位身份证号码" },
        { "Zhang", "110101199003071233", "请输入真实姓名（2至15个汉字）" },
        { "张", "110101199003071233", "请输入真实姓名（2至15个汉字）" },
    };

    [Theory]
    [MemberData(nameof(BadForms))]
    public void A_bad_name_or_id_number_is_refused_on_the_form_and_nothing_is_sent(string name, string id, string message)
    {
        _rig.StartAsGuest();
        var answers = new Answers();
        var form = OpenForm(answers);
        form.Type("NameInput", name);
        form.Type("IdInput", id);

        form.Press("SubmitButton");
        // Waits as long as a real answer would take, so a submission sent despite the error would
        // show up in the list.
        _rig.Pass(Delay);

        Assert.Equal(message, form.Text("Error"));
        Assert.True(form.IsOpen);
        Assert.Empty(answers.got);
    }

    [Fact]
    public void A_good_number_is_accepted_the_account_keeps_it_masked_and_every_callback_hears_it()
    {
        var global = new List<(bool valid, bool adult)>();
        _rig.Start(s => s.Login = VekLoginScript.Guest);
        // A failure would add (false, false), so the comparison with a single (true, true) below
        // also rules out global failures.
        VekSdk.SetRealNameGlobalCallback((valid, adult) => global.Add((valid, adult)), (code, message) => global.Add((false, false)));
        _rig.LogIn();
        var answers = new Answers();
        var form = OpenForm(answers);
        Assert.Equal("实名认证", form.Text("Title"));
        form.Type("NameInput", "张小明");
        // The digits call for 3 as the check character, so a final x is well-formed but wrong.
        form.Type("IdInput", "11010119900307123x");
        form.Press("SubmitButton");
        Assert.Equal("身份证号码校验位不正确，请检查后重新输入", form.Text("Error"));
        form.Type("IdInput", "110101199003071233");
        form.Press("SubmitButton");
        Assert.Equal("认证中…", form.Text("SubmitButton"));
        // At 0.49 s nothing has been answered; the last 0.01 s completes the delay.
        _rig.Advance(Delay - 0.01);
        Assert.Empty(answers.got);

        _rig.Advance(0.01);
        Assert.Equal(new[] { "verified adult=True" }, answers.got);
        Assert.NotEqual(_rig.MainThreadId, answers.thread);
        Assert.Equal(new[] { (true, true) }, global);
        Assert.True(VekSdk.Account.CurrentUser!.IsRealNameVerified);
        // The answer arrives off the main thread, so the form is closed only by the next frame.
        _rig.Player.Step();
        Assert.False(form.IsOpen);
        var kept = File.ReadAllText(Path.Combine(_rig.DataFolder, "accounts.json"));
        // Only the first and last characters of the number may be stored. Checking for 1990 as
        // well makes sure that the birth year is not kept in another field.
        Assert.Contains("1****************3", kept, StringComparison.Ordinal);
        Assert.DoesNotContain("110101199003071233", kept, StringComparison.Ordinal);
        Assert.DoesNotContain("1990", kept, StringComparison.Ordinal);
        // Looks for the given name without the surname, since a masked name still shows its first
        // character.
        Assert.Equal(0, _rig.Count(m => m.Contains("110101199003071233", StringComparison.Ordinal) || m.Contains("小明", StringComparison.Ordinal)));

        // Verified, the next request is answered without the form; the status says so too.
        VekSdk.RealName.Verify(answers);
        VekSdk.RealName.GetDeviceRealNameInfo(answers);
        _rig.Settle();
        _rig.Advance(Delay);
        Assert.Equal(new[] { "verified adult=True", "verified adult=True", "info verified=True adult=True" }, answers.got);
        Assert.Null(_rig.Screens.Find("VekRealName"));
    }

    [Fact]
    public void Putting_the_form_off_answers_cancelled_and_without_a_login_nothing_is_verified()
    {
        _rig.Start(s => s.Login = VekLoginScript.Guest);
        var answers = new Answers();
        VekSdk.RealName.Verify(answers);
        VekSdk.RealName.GetDeviceRealNameInfo(answers);
        _rig.Settle();
        _rig.Advance(Delay);
        // Without a login the two calls differ: verifying fails, while the status query succeeds
        // and reports both flags as false.
        Assert.Equal(new[] { "failed " + VekErrors.NotLoggedIn, "info verified=False adult=False" }, answers.got);

        _rig.LogIn();
        var form = OpenForm(answers);
        // Putting the form off counts as a failure with its own code, and the account stays
        // unverified.
        form.Press("LaterButton");
        _rig.Settle();

        Assert.Equal("failed " + VekErrors.Cancelled, answers.got[^1]);
        Assert.False(form.IsOpen);
        Assert.False(VekSdk.Account.CurrentUser!.IsRealNameVerified);
    }
}
