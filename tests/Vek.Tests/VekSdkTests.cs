/*
 * Drives the SDK's start with a test clock and a headless player, and checks when success is
 * reported, which ids and consents survive a restart, and when scripted answers arrive. A test
 * configures the SDK through the rig, calls the Init helper, which steps one frame and waits for
 * the SDK's thread, then moves the clock as far as it needs. The SDK is static, so Configure has
 * to come before Init, and a second Configure over the same data folder plays the part of a new
 * run. Success arrives on the SDK's own thread, so the probe's list is locked.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using Ostrik;

namespace Vek.Tests;

public sealed class VekSdkTests : IDisposable
{
    private readonly VekRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private sealed class InitProbe : IVekInitCallback
    {
        /// <summary>
        /// One entry per success call, so the list's length is the number of calls and its values
        /// show where they ran.
        /// </summary>
        public readonly List<int> threads = new();

        public void OnInitSuccess()
        {
            lock (threads)
                threads.Add(Environment.CurrentManagedThreadId);
        }

        public void OniOSSdkInitSuccess(string deviceID, string installID, string ssID, string userUniqueID) => throw new NotSupportedException();

        public int Count
        {
            get
            {
                lock (threads)
                    return threads.Count;
            }
        }
    }

    private sealed class Privacy : IVekPrivacyPolicyCallback
    {
        /// <summary>
        /// Counts calls of onUserAgree, so a refusal leaves it as it was.
        /// </summary>
        public int asked;

        public IReadOnlyList<string> onUserAgree()
        {
            asked++;
            return new[] { "android.permission.READ_PHONE_STATE" };
        }
    }

    /// <summary>
    /// The policy date must be zero-padded, as it is cut at fixed places: "2024-05-01" gives 2024,
    /// 5 and 1.
    /// </summary>
    private static VekInitConfig Config(string policy = "2024-05-01") => new()
    {
        AppId = "app-1",
        PrivacyUpdateDate = new VekDate(int.Parse(policy[..4]), int.Parse(policy[5..7]), int.Parse(policy[8..])),
    };

    /// <summary>Init from the main thread: the start begins with the next frame.</summary>
    private InitProbe Init(VekInitConfig? config = null, IVekPrivacyPolicyCallback? privacy = null)
    {
        var probe = new InitProbe();
        VekSdk.Init(config ?? Config());
        // Both callbacks are set after Init and still in time, because the start waits for the
        // frame stepped below.
        VekSdk.SetPrivacyPolicyCallback(privacy);
        VekSdk.AddInitCallback(probe);
        _rig.Player.Step();
        // Runs only what is due at the present clock: with a delay of 0 the start is over here,
        // with a longer one the test must advance the clock.
        _rig.Settle();
        return probe;
    }

    [Fact]
    public void Success_arrives_on_the_sdk_thread_after_the_configured_delay_with_the_ids()
    {
        _rig.Configure(s => s.InitDelaySeconds = 2);
        var probe = Init();
        Assert.Equal(string.Empty, VekSdk.Analytics.GetDeviceId());

        // 1.9 s is still short of the 2 s delay; the next 0.1 s reaches it exactly.
        _rig.Advance(1.9);
        Assert.Equal(0, probe.Count);
        _rig.Advance(0.1);

        Assert.True(VekSdk.IsInitialized);
        var thread = Assert.Single(probe.threads);
        Assert.NotEqual(_rig.MainThreadId, thread);
        Assert.Matches("^[1-9][0-9]{15}$", VekSdk.Analytics.GetDeviceId());
        Assert.Matches("^[1-9][0-9]{15}$", VekSdk.Analytics.GetInstallId());
        Assert.Matches("^[0-9a-f]{32}$", VekSdk.Analytics.GetSsId());
        Assert.Matches("^[0-9a-f]{32}$", VekSdk.Analytics.GetUserUniqueId());
    }

    [Fact]
    public void The_ids_are_kept_across_runs_and_the_user_unique_id_may_be_set_empty()
    {
        _rig.Configure(s => s.InitDelaySeconds = 0);
        Init();
        var did = VekSdk.Analytics.GetDeviceId();
        var uuid = VekSdk.Analytics.GetUserUniqueId();

        // Begins a new run on the same data folder. Without it, the next Init would count as a
        // repeated call.
        _rig.Configure(s => s.InitDelaySeconds = 0);
        Init();
        Assert.Equal((did, uuid), (VekSdk.Analytics.GetDeviceId(), VekSdk.Analytics.GetUserUniqueId()));

        _rig.Configure(s =>
        {
            s.InitDelaySeconds = 0;
            // Empty is a value of its own: it overrides the kept user id, while the device id
            // still comes from the earlier runs.
            s.UserUniqueId = string.Empty;
        });
        Init();
        Assert.Equal(did, VekSdk.Analytics.GetDeviceId());
        Assert.Equal(string.Empty, VekSdk.Analytics.GetUserUniqueId());
    }

    [Fact]
    public void A_broken_ids_file_is_replaced_with_new_ids()
    {
        Directory.CreateDirectory(_rig.DataFolder);
        File.WriteAllText(Path.Combine(_rig.DataFolder, "ids.json"), "{ not json");
        _rig.Configure(s => s.InitDelaySeconds = 0);

        Init();

        Assert.Matches("^[1-9][0-9]{15}$", VekSdk.Analytics.GetDeviceId());
        // Reads the file back to prove that the new id was stored and not just held in memory.
        using var kept = JsonDocument.Parse(File.ReadAllText(Path.Combine(_rig.DataFolder, "ids.json")));
        Assert.Equal(VekSdk.Analytics.GetDeviceId(), kept.RootElement.GetProperty("deviceId").GetString());
    }

    [Fact]
    public void Set_never_to_start_it_never_calls_back()
    {
        _rig.Configure(s => s.InitNeverSucceeds = true);
        var probe = Init();

        _rig.Advance(3600);

        Assert.Equal(0, probe.Count);
        Assert.False(VekSdk.IsInitialized);
    }

    [Fact]
    public void Privacy_consent_is_asked_once_per_policy_and_a_refusal_stops_the_start()
    {
        var privacy = new Privacy();
        _rig.Configure(s => s.InitDelaySeconds = 0);
        Init(privacy: privacy);
        Assert.Equal(1, privacy.asked);
        Assert.Equal(new[] { "android.permission.READ_PHONE_STATE" }, VekSdk.GrantedPermissions);

        // Same policy date as before: nothing is asked, yet the permissions are there, so they
        // must have been kept with the consent.
        _rig.Configure(s => s.InitDelaySeconds = 0);
        Init(privacy: privacy);
        Assert.Equal(1, privacy.asked);
        Assert.Equal(new[] { "android.permission.READ_PHONE_STATE" }, VekSdk.GrantedPermissions);

        _rig.Configure(s =>
        {
            s.InitDelaySeconds = 0;
            s.PrivacyAgree = false;
        });
        // The later policy date makes the earlier consent insufficient, and the script now
        // refuses. Ten seconds then pass without a success.
        var refused = Init(Config("2025-01-01"), privacy);
        _rig.Advance(10);
        Assert.Equal(0, refused.Count);
        Assert.Equal(1, privacy.asked);
    }

    [Fact]
    public void A_callback_added_after_the_start_is_told_at_once_and_a_second_init_is_ignored()
    {
        _rig.Configure(s => s.InitDelaySeconds = 0);
        var first = Init();
        Assert.Equal(1, first.Count);

        var late = new InitProbe();
        VekSdk.AddInitCallback(late);
        // No Configure comes between, which is what makes this a repeated Init and not a new run.
        VekSdk.Init(Config());
        _rig.Player.Step();
        _rig.Settle();

        Assert.Equal(1, late.Count);
        Assert.Equal(1, first.Count);
        Assert.Contains(_rig.Messages(LogType.Warning), m => m.Contains("Init was called again", StringComparison.Ordinal));
    }

    private sealed class Anti : IVekAntiAddictionCallback
    {
        /// <summary>
        /// Answers as "type:seconds", so type 5 with 120 seconds becomes "5:120".
        /// </summary>
        public readonly List<string> results = new();

        public void onTriggerAntiAddiction(VekAntiAddictionResult result)
        {
            lock (results)
                results.Add($"{result.Errno}:{result.RemainingSeconds}");
        }
    }

    [Fact]
    public void Scripted_anti_addiction_and_real_name_answers_follow_the_start()
    {
        var realName = new List<string>();
        _rig.Configure(s =>
        {
            s.InitDelaySeconds = 1;
            s.AntiAddiction.Add(new VekAntiAddictionScript { LimitType = 5, CanPlayTime = 120 });
            s.AntiAddiction.Add(new VekAntiAddictionScript { LimitType = 1, CanPlayTime = 0, DelaySeconds = 30 });
            s.RealName = VekRealNameScript.Minor;
        });
        var anti = new Anti();
        VekSdk.SetAntiAddictionGlobalCallback(anti);
        VekSdk.SetRealNameGlobalCallback((verified, adult) => realName.Add($"ok {verified} {adult}"), (code, msg) => realName.Add("fail"));
        Init();

        // The start falls due at 1 s, and the answer without a delay comes with it; the other one
        // waits 30 s more.
        _rig.Advance(1);
        Assert.Equal(new[] { "5:120" }, anti.results);
        Assert.Equal(new[] { "ok True False" }, realName);

        _rig.Advance(30);
        Assert.Equal(new[] { "5:120", "1:0" }, anti.results);
    }
}
