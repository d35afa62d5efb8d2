/*
 * Drives the static facade MorvaneSdkUtils from its waking in a boot scene, through the SDK's
 * start, to its destruction. The PublisherRig owns both the frame loop and the SDK clock, so a
 * test decides with Step and Advance when each side moves. SDK callbacks come in on other threads
 * and reach the facade's events during the next Step, which is why many tests assert once before
 * that Step and again after it. Tests that watch modules use RecordingSdkUtils, whose fakes write
 * to the static list Calls. Each test gets a new rig, which calls InitEnterPlay when built and
 * again when disposed.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using Ostrik;
using Thirds.Morvane;
using Vek;

namespace TownHost.Tests.Publisher;

public sealed class MorvaneSdkUtilsTests : IDisposable
{
    private readonly PublisherRig _rig;

    public MorvaneSdkUtilsTests()
    {
        _rig = new PublisherRig();
        // Calls is static and outlives the test instance, so lines recorded by an earlier test
        // would otherwise break the exact list comparisons below.
        RecordingSdkUtils.Calls.Clear();
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Waking_copies_the_settings_keeps_the_parent_across_loads_and_starts_before_the_first_frame()
    {
        // AddFacade wakes the component only after its fields are set, and puts it on a child of a
        // root object. That is why the scene check below looks at transform.root: the parent has
        // to survive a load along with the facade.
        var facade = _rig.AddFacade();

        Assert.Same(facade, MorvaneSdkUtils.Instance);
        Assert.Equal(("app-1", "Town", "dev", "deep-1", 1), (MorvaneSdkUtils.AppId, MorvaneSdkUtils.AppName, MorvaneSdkUtils.Channel, MorvaneSdkUtils.DeepId, MorvaneSdkUtils.LoginMode));
        Assert.Equal(("reward-unit", "full-unit", "splash-unit"), (MorvaneSdkUtils.RewardVideoId, MorvaneSdkUtils.InterstitialId, MorvaneSdkUtils.SplashAdId));
        Assert.Equal("android", MorvaneSdkUtils.OS);
        Assert.Equal("DontDestroyOnLoad", facade.transform.root.scenoid.scene.name);
        // IsInitialized is already true once the facade has woken, while IsSdkInitFinished waits
        // for the SDK's answer, and no frame or clock step has produced that yet.
        Assert.True(facade.IsInitialized);
        Assert.False(MorvaneSdkUtils.IsSdkInitFinished);
    }

    [Fact]
    public void With_every_module_off_the_services_do_nothing_and_the_start_still_finishes()
    {
        var finished = new List<int>();
        // Storing the thread id lets one comparison at the end check two things: the event was
        // raised exactly once, and on the main thread.
        MorvaneSdkUtils.OnSdkInitFinished += () => finished.Add(Environment.CurrentManagedThreadId);
        _rig.AddFacade();
        var answers = new List<string>();

        MorvaneSdkUtils.ShowRewardVideo((r, j) => answers.Add("reward"));
        MorvaneSdkUtils.ShowSplashAd();
        MorvaneSdkUtils.ShowFullScreenAd(j => answers.Add("full"));
        MorvaneSdkUtils.AccountLogin((ok, data) => answers.Add("login"));
        MorvaneSdkUtils.AccountSwitch((ok, data) => answers.Add("switch"));
        MorvaneSdkUtils.AccountBind((ok, data) => answers.Add("bind"));
        MorvaneSdkUtils.RealNameVerified((ok, data) => answers.Add("verify"));
        MorvaneSdkUtils.RealNameCheck((ok, a, b) => answers.Add("check"));
        MorvaneSdkUtils.OpenUserFeedback((phase, ok) => answers.Add("feedback"));
        MorvaneSdkUtils.InquireRedeemCode("X", (ok, text) => answers.Add("inquire"));
        MorvaneSdkUtils.ConfirmRedeemCode("X", (ok, text) => answers.Add("confirm"));

        // With its module off a service drops the callback altogether; it does not call it with a
        // failure. A caller that waits for an answer would wait forever.
        Assert.Empty(answers);
        Assert.False(MorvaneSdkUtils.IsRewardVideoAvailable() || MorvaneSdkUtils.IsSplashAdAvailable()
            || MorvaneSdkUtils.IsShowFullScreenAdAvailable() || MorvaneSdkUtils.IsAccoutModuleAvailable());
        Assert.True(MorvaneSdkUtils.IsVisitor());
        Assert.Null(MorvaneSdkUtils.GetUser());
        Assert.Equal(new AntiInfo(0, 0), MorvaneSdkUtils.GetAntiInfo());
        // Without a real-name module SetAntiInfo stores nothing and returns the zero value, not
        // the 3 and 10 passed in.
        Assert.Equal(new AntiInfo(0, 0), MorvaneSdkUtils.SetAntiInfo(3, 10));
        Assert.Null(MorvaneSdkUtils.GetModule(SDKModule.Login));

        _rig.FinishSdkStart();

        Assert.True(MorvaneSdkUtils.IsSdkInitFinished);
        Assert.Equal(new[] { _rig.MainThreadId }, finished);
    }

    [Fact]
    public void The_start_reaches_the_host_only_through_the_dispatcher_on_the_main_thread()
    {
        _rig.AddFacade();
        // These are the steps of FinishSdkStart without its last Step, so the test can look at the
        // moment between the SDK's callback and the frame that handles it.
        _rig.Player.Step();
        _rig.Advance(PublisherRig.InitDelay);

        // The SDK has called back on its thread; nothing has touched the facade yet.
        Assert.True(VekSdk.IsInitialized);
        Assert.False(MorvaneSdkUtils.IsSdkInitFinished);
        Assert.Equal(string.Empty, MorvaneSdkUtils.Did);

        // This frame runs the queued callback, which sets the finished flag and copies the four
        // ids from the SDK's analytics.
        _rig.Player.Step();

        Assert.True(MorvaneSdkUtils.IsSdkInitFinished);
        Assert.Equal(VekSdk.Analytics.GetDeviceId(), MorvaneSdkUtils.Did);
        Assert.Equal(VekSdk.Analytics.GetInstallId(), MorvaneSdkUtils.Iid);
        Assert.Equal(VekSdk.Analytics.GetSsId(), MorvaneSdkUtils.SsID);
        Assert.Equal(VekSdk.Analytics.GetUserUniqueId(), MorvaneSdkUtils.UserUniqueID);
        Assert.Contains($"<color=orange>MorvaneSdk Init Successed deviceID = {MorvaneSdkUtils.Did}, installID = {MorvaneSdkUtils.Iid} ssID = {MorvaneSdkUtils.SsID}, userUniqueID = {MorvaneSdkUtils.UserUniqueID}</color>",
            _rig.Messages(LogType.Log));
    }

    [Fact]
    public void An_empty_user_unique_id_from_the_sdk_is_replaced_by_the_device_id()
    {
        // The rig applies this action before it calls VekSdk.Configure, so the empty id is in
        // place from the start. Building a second rig configures the SDK again with that rig's
        // clock, so the frames here must be driven through rig and not _rig.
        using var rig = new PublisherRig(s => s.UserUniqueId = string.Empty);
        rig.AddFacade();

        rig.FinishSdkStart();

        // Without this check the equality below would also hold if both ids were empty.
        Assert.NotEqual(string.Empty, MorvaneSdkUtils.Did);
        Assert.Equal(MorvaneSdkUtils.Did, MorvaneSdkUtils.UserUniqueID);
    }

    [Fact]
    public void Modules_are_registered_in_order_told_when_the_sdk_is_ready_and_a_second_initialize_does_nothing()
    {
        _rig.AddFacade<RecordingSdkUtils>(f =>
        {
            // Automatic start is off so that the explicit calls below are the ones that start the
            // SDK.
            f.AutoInitSdk = false;
            f.Account_Login = f.Account_RealName = f.Ads_Splash = f.Ads_RewardVideo = f.Ads_FullScreen = true;
        });

        MorvaneSdkUtils.Initialize();
        MorvaneSdkUtils.Initialize();
        // The third call brings different app data and must be ignored like the second. A repeat
        // that got through would show up as extra create or OnInit lines in the list.
        MorvaneSdkUtils.Initialize("other", "Other", "other", 2);
        _rig.FinishSdkStart();

        // All five create lines come before the first OnInit, because modules are made by the
        // facade but told only once the SDK is ready. A create line holds the SDKModule key and
        // then the module's name, and the two can differ, as in SplashAD and SplashAd.
        Assert.Equal(new[]
        {
            "create Login Account", "create RealName RealName", "create SplashAD SplashAd", "create RewardVideo RewardVideo", "create FullScreenAd FullScreenAd",
            "Account.OnInit", "RealName.OnInit", "SplashAd.OnInit", "RewardVideo.OnInit", "FullScreenAd.OnInit",
        }, RecordingSdkUtils.Calls);
        Assert.DoesNotContain(_rig.Messages(LogType.Warning), m => m.Contains("Init was called again", StringComparison.Ordinal));
    }

    [Fact]
    public void Services_forward_to_their_modules_and_the_full_screen_caller_gets_only_the_click()
    {
        var facade = _rig.AddFacade<RecordingSdkUtils>(f => f.Account_Login = f.Account_RealName = f.Ads_FullScreen = f.Ads_RewardVideo = true);
        ((FakeAd)facade.created[SDKModule.FullScreenAd]).answer = (true, false);
        var answers = new List<string>();

        MorvaneSdkUtils.ShowRewardVideo((r, j) => answers.Add($"reward {r} {j}"));
        MorvaneSdkUtils.ShowFullScreenAd(j => answers.Add($"full {j}"));
        MorvaneSdkUtils.AccountLogin((ok, data) => answers.Add($"{ok} {data}"));
        MorvaneSdkUtils.InquireRedeemCode("CODE", (ok, text) => answers.Add(text));
        MorvaneSdkUtils.RealNameCheck((ok, a, b) => answers.Add($"check {a} {b}"));

        // The fakes answer within the call, so the answers stand in call order although the SDK's
        // start was never finished here.
        Assert.Equal(new[] { "reward True True", "full False", "True login", "inquire CODE", "check True False" }, answers);
        Assert.True(MorvaneSdkUtils.IsRewardVideoAvailable());
        // The splash module was not switched on, so its query gives the same answer as with every
        // module off.
        Assert.False(MorvaneSdkUtils.IsSplashAdAvailable());
        Assert.False(MorvaneSdkUtils.IsVisitor());
        Assert.Equal("open-1", MorvaneSdkUtils.GetUser()!.OpenId);
        Assert.Equal(new AntiInfo(3, 60), MorvaneSdkUtils.SetAntiInfo(3, 60));
        Assert.Equal(new AntiInfo(3, 60), MorvaneSdkUtils.GetAntiInfo());
    }

    [Fact]
    public void A_module_of_the_wrong_kind_is_an_error_and_answers_like_a_missing_one()
    {
        _rig.AddFacade<RecordingSdkUtils>(f => f.Account_Login = true);

        // The login module exists but is no IAdModule, so the typed lookup returns null and logs
        // an error instead of throwing a cast exception. The lookup with the right interface adds
        // no error, which is why exactly one is expected below.
        Assert.Null(MorvaneSdkUtils.GetModule<IAdModule>(SDKModule.Login));
        Assert.IsType<FakeAccount>(MorvaneSdkUtils.GetModule<IAccountModule>(SDKModule.Login));
        Assert.Single(_rig.Messages(LogType.Error), m => m.StartsWith("#BUG# ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each case breaks the year-month-day form differently: no text, slashes, a missing day, month
    /// 13, 29 February in the non-leap year 2023, and a year that is not a number.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("2024/05/01")]
    [InlineData("2024-05")]
    [InlineData("2024-13-01")]
    [InlineData("2023-02-29")]
    [InlineData("year-05-01")]
    public void A_malformed_privacy_date_fails_the_start_and_leaves_it_to_the_time_out(string date)
    {
        var facade = _rig.AddFacade<RecordingSdkUtils>(f =>
        {
            f.AutoInitSdk = false;
            f.Account_Login = true;
            f.PrivacyTime_ValidDate = date;
        });

        // Initialize returns normally even though the date cannot be parsed; the FormatException
        // appears in the log instead of reaching the caller.
        MorvaneSdkUtils.Initialize();
        _rig.FinishSdkStart();
        // Sixty more seconds and a frame show that nothing starts the SDK late.
        _rig.Advance(60);
        _rig.Player.Step();

        // IsInitialized stays true and the login module stays registered after the failure, so
        // neither proves that the SDK runs. IsSdkInitFinished is the flag to ask.
        Assert.True(facade.IsInitialized);
        Assert.NotNull(MorvaneSdkUtils.GetModule(SDKModule.Login));
        Assert.False(VekSdk.IsInitialized);
        Assert.False(MorvaneSdkUtils.IsSdkInitFinished);
        Assert.Single(_rig.Messages(LogType.Exception), m => m.StartsWith("FormatException", StringComparison.Ordinal));
    }

    [Fact]
    public void Init_itself_lets_the_parse_error_out()
    {
        var facade = _rig.AddFacade(f =>
        {
            f.AutoInitSdk = false;
            f.PrivacyTime_UpdateDate = "soon";
        });

        // Called directly, Init passes the exception to its caller, unlike Initialize in the test
        // above. The bad value is in the update date this time, so both privacy dates are shown to
        // be parsed.
        Assert.Throws<FormatException>(() => facade.Init());
        Assert.True(facade.IsInitialized);
    }

    /// <summary>
    /// Limit type 5 needs an exit only when no play time is left: 120 gives false, 0 and -3 give
    /// true. Type 2 needs it even with 600 left, type 1 needs it at 0, and type 0 does not although
    /// its time is 0 as well.
    /// </summary>
    [Theory]
    [InlineData(5, 120, false)]
    [InlineData(5, 0, true)]
    [InlineData(5, -3, true)]
    [InlineData(2, 600, true)]
    [InlineData(1, 0, true)]
    [InlineData(0, 0, false)]
    public void Anti_addiction_exit_rule(int limitType, int canPlayTime, bool exit)
    {
        var seen = new List<string>();
        MorvaneSdkUtils.OnSdkAntiAddiction += (l, s) => seen.Add($"{l}:{s}@{Environment.CurrentManagedThreadId}");
        _rig.AddFacade();
        _rig.FinishSdkStart();
        // Before the first answer arrives, no exit is needed.
        Assert.False(MorvaneSdkUtils.IsNeedExitAppByAntiAddict());

        var sdkThread = new Thread(() => VekSdk.SimulateAntiAddiction(limitType, canPlayTime));
        sdkThread.Start();
        sdkThread.Join();
        // The SDK's thread has ended, yet the event has not been raised: the answer waits for the
        // next frame.
        Assert.Empty(seen);
        _rig.Player.Step();

        Assert.Equal(exit, MorvaneSdkUtils.IsNeedExitAppByAntiAddict());
        Assert.Equal(new[] { $"{limitType}:{canPlayTime}@{_rig.MainThreadId}" }, seen);
        Assert.Contains($"<color=#FF33FF>防沉迷 回调 result:{limitType}, canPlayTime = {canPlayTime}</color>", _rig.Messages(LogType.Log));
    }

    [Fact]
    public void Without_a_facade_no_exit_is_needed_and_an_answer_is_not_kept()
    {
        // No facade was added, so the test registers the callback itself. Limit type 2 requires an
        // exit in the rule above whatever time is left, so a false result means the answer was not
        // stored.
        VekSdk.SetAntiAddictionGlobalCallback(new VekAntiAddiGlobalCallback());
        VekSdk.SimulateAntiAddiction(2, 0);
        _rig.Player.Step();

        Assert.False(MorvaneSdkUtils.IsNeedExitAppByAntiAddict());
    }

    [Fact]
    public void A_thousand_sdk_callbacks_from_four_threads_are_handled_on_the_main_thread_in_order_per_thread()
    {
        // Plain lists without a lock are enough because the handlers run on the main thread, and
        // the recorded thread ids check exactly that.
        var pushes = new List<(string line, int thread)>();
        var answers = new List<(int limit, int seconds, int thread)>();
        MorvaneSdkUtils.OnSdkPush += line => pushes.Add((line, Environment.CurrentManagedThreadId));
        MorvaneSdkUtils.OnSdkAntiAddiction += (l, s) => answers.Add((l, s, Environment.CurrentManagedThreadId));
        _rig.AddFacade();
        _rig.FinishSdkStart();

        // Threads 0 and 1 deliver pushes, 2 and 3 send anti-addiction answers, 250 each. The
        // thread's number travels in From or in the limit type, so each item can be traced to its
        // sender. ToList matters: a lazy query would build new threads on a second pass, and Join
        // would meet threads that were never started.
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 250; i++)
            {
                if (t < 2)
                    VekSdk.Push.Deliver(new VekPushMessage { From = t, MsgId = i });
                else
                    VekSdk.SimulateAntiAddiction(t, i);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Empty(pushes);
        Assert.Empty(answers);

        // A single frame must empty the whole queue, since all 1000 items are counted right after
        // it.
        _rig.Player.Step();

        Assert.Equal(1000, pushes.Count + answers.Count);
        Assert.All(pushes, p => Assert.Equal(_rig.MainThreadId, p.thread));
        Assert.All(answers, a => Assert.Equal(_rig.MainThreadId, a.thread));
        // Order is promised only within one sending thread, so each sender is checked alone.
        // Cutting a line at its last "--" leaves, for the eighth message, "--msgId = 7", which is
        // compared with the sequence 0 to 249.
        for (var t = 0; t < 2; t++)
        {
            var prefix = $"Vek_Push-PushMessageArriveCallback : from = {t}--";
            Assert.Equal(Enumerable.Range(0, 250).Select(i => $"--msgId = {i}"),
                pushes.Where(p => p.line.StartsWith(prefix, StringComparison.Ordinal)).Select(p => p.line[p.line.LastIndexOf("--", StringComparison.Ordinal)..]));
        }
        for (var t = 2; t < 4; t++)
            Assert.Equal(Enumerable.Range(0, 250), answers.Where(a => a.limit == t).Select(a => a.seconds));
    }

    [Fact]
    public void A_push_arrival_raises_its_line_and_a_tapped_notification_brings_the_window_forward()
    {
        var lines = new List<string>();
        var focus = 0;
        MorvaneSdkUtils.OnSdkPush += lines.Add;
        _rig.AddFacade(f => f.SdkDebug = true);
        _rig.FinishSdkStart();
        Application.focusRequested += () => focus++;
        var message = new VekPushMessage { From = 3, Title = "t", Text = "x", ImgUrl = "i", OpenUrl = "o", MsgId = 99 };

        // The two messages differ only in Clicked. The arrival raises OnSdkPush; the click is
        // logged and asks for focus but raises no line, so lines holds one entry after two
        // deliveries.
        var sdkThread = new Thread(() =>
        {
            VekSdk.Push.Deliver(message);
            VekSdk.Push.Deliver(new VekPushMessage { From = 3, Title = "t", Text = "x", ImgUrl = "i", OpenUrl = "o", MsgId = 99, Clicked = true });
        });
        sdkThread.Start();
        sdkThread.Join();
        _rig.Player.Step();

        Assert.Equal(new[] { "Vek_Push-PushMessageArriveCallback : from = 3--title = t--text = x--imgUrl = i--openUrl = o--msgId = 99" }, lines);
        Assert.Contains("#Vek# Vek_Push-onNotificationClick : from = 3--title = t--text = x--imgUrl = i--uri = o --msgId = 99", _rig.AllMessages());
        Assert.Equal(1, focus);
        Assert.False(VekSdk.Push.BadgeDefaultStrategy);
    }

    [Fact]
    public void The_privacy_consent_requests_the_five_permissions_in_order()
    {
        _rig.AddFacade();
        _rig.FinishSdkStart();

        // The comparison covers order and count, so adding, dropping or moving a permission fails
        // here.
        Assert.Equal(new[]
        {
            "android.permission.READ_PHONE_STATE", "android.permission.WRITE_EXTERNAL_STORAGE", "android.permission.READ_EXTERNAL_STORAGE",
            "android.permission.ACCESS_COARSE_LOCATION", "android.permission.ACCESS_FINE_LOCATION",
        }, VekSdk.GrantedPermissions);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Coloured_lines_follow_the_log_setting_and_credentials_never_reach_the_log(bool logPrint)
    {
        _rig.AddFacade(f =>
        {
            f.LogPrint = logPrint;
            // Debug output is on in both cases, so the search for secrets has SDK lines to look
            // through even when LogPrint is off.
            f.SdkDebug = true;
            f.CMCC_AppId_Android = "cmcc-id";
            f.CMCC_AppSecret_Android = "cmcc-s3cret";
            f.CTCC_AppSecret_Android = "ctcc-s3cret";
        });
        _rig.FinishSdkStart();

        var log = _rig.AllMessages();
        // The coloured lines must be present exactly when logPrint is true, while the line with
        // the app id must appear in both cases. Both secrets contain "s3cret", so one search
        // covers the two of them.
        Assert.Equal(logPrint, log.Contains("<color=#FF33FF>MorvaneSdk初始化 AppId = app-1, AppName = Town, AppChannel = dev, LoginMode = 1</color>"));
        Assert.Equal(logPrint, log.Contains("<color=#FF33FF>---------------VekSdkInit---------------</color>"));
        Assert.Equal(logPrint, MorvaneSdkUtils.ShowLog);
        Assert.Contains(log, m => m.Contains("cmcc-id", StringComparison.Ordinal));
        Assert.DoesNotContain(log, m => m.Contains("s3cret", StringComparison.Ordinal));
    }

    [Fact]
    public void Report_sends_empty_parameters_as_an_empty_object_and_nothing_without_a_name()
    {
        // Report needs neither a facade nor a finished SDK start. An empty name drops the event,
        // while empty parameters become "{}", so three calls leave two events.
        MorvaneSdkUtils.Report("evt", "");
        MorvaneSdkUtils.Report("", """{"a":"1"}""");
        MorvaneSdkUtils.Report("evt2", """{"a":"1"}""");

        Assert.Equal(new[] { ("evt", "{}"), ("evt2", """{"a":"1"}""") }, _rig.SentEvents());
    }

    [Fact]
    public void Small_statics_ab_configuration_and_the_advertising_id_answer()
    {
        bool? idfa = null;
        MorvaneSdkUtils.RequireIDFA(ok => idfa = ok);
        // The second callback inverts its argument: OnResult(true) stores false over whatever the
        // first request left. Assert.False also fails on null, so this shows that the callback
        // really ran.
        new VekIDFARequireCallback(ok => idfa = !ok).OnResult(true);

        Assert.False(idfa);
        Assert.Equal("fallback", MorvaneSdkUtils.GetAbConfig("missing", "fallback"));
        Assert.Equal(new VekDate(2024, 2, 29), MorvaneSdkUtils.GetPrivacyTime("2024-02-29"));
        Assert.False(MorvaneSdkUtils.ShowLog);
        Assert.False(MorvaneSdkUtils.IsNeedExitAppByAntiAddict());
    }

    /// <summary>
    /// The match ignores case and leading blanks, as "  IPAD mini " shows; other models keep the
    /// plain name.
    /// </summary>
    [Theory]
    [InlineData("iPad Pro (12.9-inch)", "android-pad")]
    [InlineData("  IPAD mini ", "android-pad")]
    [InlineData("Pixel 7", "android")]
    [InlineData("PC", "android")]
    public void The_os_names_tablets_by_their_model(string model, string os)
    {
        SystemInfo.deviceModel = model;

        Assert.Equal(os, MorvaneSdkUtils.GetOS());
    }

    [Fact]
    public void Destroying_the_facade_tells_every_module_and_a_replaced_facade_leaves_the_new_one_in_charge()
    {
        var first = _rig.AddFacade<RecordingSdkUtils>(f => f.Account_Login = f.Ads_Splash = true);
        // This object is active, so the component wakes as soon as it is added and takes over
        // Instance from the first.
        var second = new Scenoid("Second").AddComponent<RecordingSdkUtils>();
        Assert.Same(second, MorvaneSdkUtils.Instance);
        // Drops the lines recorded while the modules were created, so only the destruction is
        // compared.
        RecordingSdkUtils.Calls.Clear();

        // Destruction is checked after the next frame. The first facade tells its own modules in
        // the order they were created, and must not clear Instance, which now belongs to the
        // second.
        Ostrik.OstrikObject.Destroy(first.scenoid);
        _rig.Player.Step();
        Assert.Equal(new[] { "Account.OnModuleDestroy", "SplashAd.OnModuleDestroy" }, RecordingSdkUtils.Calls);
        Assert.Same(second, MorvaneSdkUtils.Instance);

        Ostrik.OstrikObject.Destroy(second.scenoid);
        _rig.Player.Step();
        // Once the current facade is gone Instance is null, and ShowLog still answers with false.
        Assert.Null(MorvaneSdkUtils.Instance);
        Assert.False(MorvaneSdkUtils.ShowLog);
    }
}
