/*
 * Checks which time notices an account gets as the rig's clock moves, for guests, minors and
 * verified adults. The rig collects each notice as a pair of code and seconds left, and tests
 * clear that list to drop the notices from start-up or verification. In these tests code 5 tells
 * the time left, 4 a used-up guest trial, 1 a used-up daily limit for minors, and 2 the start of
 * the restricted hours. VerifyAs turns the guest into an adult or a minor through the real-name
 * form.
 */
using System;
using System.IO;

namespace Vek.Tests;

/// <summary>The anti-addiction time accounting of the logged-in account, on the SDK's clock.</summary>
public sealed class PlayTimeTests : IDisposable
{
    private const double Delay = 0.5;
    private readonly VekRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private sealed class Verified : IVekRealNameCallback
    {
        /// <summary>
        /// Stays null until an answer comes, so VerifyAs throws if the verification is never
        /// answered.
        /// </summary>
        public bool? adult;

        public void onVerifySuccess(bool isAdult) => adult = isAdult;

        public void onVerifyFail(VekResult error) => throw new InvalidOperationException(error.ToString());
    }

    /// <summary>Verifies the logged-in account with the form; true when it came out adult.</summary>
    private bool VerifyAs(string id)
    {
        var answer = new Verified();
        VekSdk.RealName.Verify(answer);
        _rig.Settle();
        _rig.Player.Step();
        var form = _rig.Screens.Screen("VekRealName");
        form.Type("NameInput", "张小明");
        form.Type("IdInput", id);
        form.Press("SubmitButton");
        // This wait also moves the play clock on by half a second.
        _rig.Advance(Delay);
        return answer.adult!.Value;
    }

    [Fact]
    public void A_guest_hears_the_time_left_then_the_reminder_then_that_the_trial_is_used_up()
    {
        _rig.StartAsGuest(s =>
        {
            s.GuestTrialSeconds = 10;
            s.AntiReminderSeconds = 3;
        });
        Assert.Equal(new[] { (5, 10) }, _rig.Anti);

        // With 10 s allowed and a reminder at 3 s left, the reminder is due at 7 s and the end at
        // 10 s; each is checked 0.1 s before and then on time.
        _rig.Advance(6.9);
        Assert.Single(_rig.Anti);
        _rig.Advance(0.1);
        Assert.Equal((5, 3), _rig.Anti[1]);
        _rig.Advance(2.9);
        Assert.Equal(2, _rig.Anti.Count);
        _rig.Advance(0.1);
        Assert.Equal((4, 0), _rig.Anti[2]);

        // Nothing more is sent, however long the game stays open.
        _rig.Advance(60);
        Assert.Equal(3, _rig.Anti.Count);
    }

    [Fact]
    public void Played_time_is_kept_so_the_next_start_ends_a_used_up_trial_before_the_app_hears_the_sdk_is_ready()
    {
        _rig.StartAsGuest(s => s.GuestTrialSeconds = 4);
        _rig.Advance(4);
        Assert.Equal((4, 0), _rig.Anti[^1]);
        Assert.Contains("\"playTotalSeconds\":4", File.ReadAllText(Path.Combine(_rig.DataFolder, "accounts.json")), StringComparison.Ordinal);

        // Cleared so that the list holds only what the second start reports: the four stored
        // seconds already use up the trial of 4.
        _rig.Anti.Clear();
        _rig.Start(s => s.GuestTrialSeconds = 4);

        Assert.Equal(new[] { (4, 0) }, _rig.Anti);
    }

    [Fact]
    public void An_adult_plays_freely_and_a_minor_gets_a_daily_limit_instead_of_the_guest_trial()
    {
        _rig.StartAsGuest(s =>
        {
            s.MinorLimitSeconds = 20;
            s.AntiReminderSeconds = 0;
        });
        _rig.Anti.Clear();

        // The number gives a birth date in 2015, so its holder is a minor on the rig's clock in
        // 2024.
        Assert.False(VerifyAs("440306201506112315"));
        Assert.Equal(new[] { (5, 20) }, _rig.Anti);
        _rig.Advance(20);
        Assert.Equal((1, 0), _rig.Anti[^1]);
        Assert.False(VekSdk.Account.CurrentUser!.IsAdult);
        Assert.True(VekSdk.Account.CurrentUser.IsRealNameVerified);
    }

    [Fact]
    public void A_verified_adult_hears_nothing()
    {
        _rig.StartAsGuest(s => s.GuestTrialSeconds = 30);
        _rig.Anti.Clear();

        Assert.True(VerifyAs("110101199003071233"));
        // An hour is far beyond the 30 s trial, so a guest limit left in force would show up here.
        _rig.Advance(3600);

        Assert.Empty(_rig.Anti);
        Assert.True(VekSdk.Account.CurrentUser!.IsAdult);
    }

    [Fact]
    public void A_minor_is_stopped_when_the_restricted_hours_begin()
    {
        _rig.StartAsGuest(s =>
        {
            // The range runs past midnight, from 13:00 to 8:00 the next day, so the end hour is
            // smaller than the start hour.
            s.NightStartHour = 13;
            s.NightEndHour = 8;
        });
        VerifyAs("440306201506112315");
        _rig.Anti.Clear();

        // The hours begin at 13:00, an hour after the clock's start.
        var toNight = (new DateTimeOffset(2024, 6, 1, 13, 0, 0, TimeSpan.Zero) - _rig.Time.GetUtcNow()).TotalSeconds;
        _rig.Advance(toNight - 0.5);
        Assert.Empty(_rig.Anti);
        _rig.Advance(0.5);

        Assert.Equal(new[] { (2, 0) }, _rig.Anti);
    }
}
