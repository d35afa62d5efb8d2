/*
 * Holds the state of one SDK run and takes it through start, callbacks and shutdown. The
 * constructor builds the worker thread, the event store and the services, which get this runtime
 * to reach each other. Init stores the configuration and leads to BeginStart, which queues
 * PrepareStart (consent, then ids) and, after the delay, FinishStart on the worker. FinishStart
 * sets _initialized, tells the init callbacks and queues the scripted answers and push messages.
 * Host callbacks run outside _gate, and Dispose ends the run in a fixed order.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Net.Http;
using System.Text.Json;
using Ostrik;
using Vek.Screens;

namespace Vek;

/// <summary>One running stand-in SDK: its settings, thread, files, services and the host's callbacks.</summary>
internal sealed class VekRuntime : IDisposable
{
    public const string PrivacyName = "privacy.json";

    private readonly object _gate = new();
    private readonly List<IVekInitCallback> _initCallbacks = new();
    private IVekAntiAddictionCallback? _antiAddiction;
    private IVekPrivacyPolicyCallback? _privacyPolicy;
    private Action<bool, bool>? _realNameSuccess;
    private Action<int, string>? _realNameFailure;
    private VekInitConfig? _config;
    private VekIdentity? _identity;
    /// <summary>
    /// Written under _gate but read without it. PrepareStart sets _identity before FinishStart sets
    /// this flag, so the volatile write ensures that a thread seeing true also sees the identity.
    /// </summary>
    private volatile bool _initialized;
    private bool _initCalled;
    /// <summary>
    /// Set in PrepareStart and read in FinishStart, both on the SDK thread, so it needs no lock.
    /// </summary>
    private bool _startFailed;
    private IReadOnlyList<string> _granted = Array.Empty<string>();
    private readonly VekAdManager _adManager;

    /// <summary>
    /// The services receive this runtime while it is still being built, so a service's constructor
    /// can use only the properties assigned above it. Keep Settings, Time, DataFolder, Worker and
    /// Events first, and Mediation before _adManager.
    /// </summary>
    public VekRuntime(VekSettings settings, TimeProvider time, HttpMessageHandler? collectorHandler)
    {
        Settings = settings;
        Time = time;
        DataFolder = settings.DataFolder ?? Path.Combine(Application.persistentDataPath, "Vek");
        Worker = new VekWorker(time, "Vek SDK");
        Events = new EventStore(DataFolder);
        Analytics = new VekAnalytics(this);
        Push = new VekPush(this);
        PerfWatch = new VekPerfWatch(this);
        Store = new VekAccountStore(DataFolder);
        PlayTime = new VekPlayTime(this);
        Screens = new VekScreens(this);
        Account = new VekAccount(this);
        RealName = new VekRealName(this);
        Feedback = new VekFeedback(this);
        Redeem = new VekRedeem(this);
        Mediation = new VekMediation(this);
        _adManager = new VekAdManager(Mediation);
        // Without a collector URL, Uploader stays null, which Dispose allows for.
        if (settings.CollectorUrl is not null)
        {
            Uploader = new EventUploader(Events, settings.CollectorUrl, settings, time, collectorHandler);
            Uploader.Start();
        }
    }

    public VekSettings Settings { get; }

    public TimeProvider Time { get; }

    public string DataFolder { get; }

    public VekWorker Worker { get; }

    public EventStore Events { get; }

    public EventUploader? Uploader { get; }

    public VekAnalytics Analytics { get; }

    public VekPush Push { get; }

    public VekPerfWatch PerfWatch { get; }

    public VekAccountStore Store { get; }

    public VekPlayTime PlayTime { get; }

    public VekScreens Screens { get; }

    public VekAccount Account { get; }

    public VekRealName RealName { get; }

    public VekFeedback Feedback { get; }

    public VekRedeem Redeem { get; }

    public VekMediation Mediation { get; }

    /// <summary>The splash ads, once the SDK has started.</summary>
    public VekAdManager? AdManager => _initialized ? _adManager : null;

    /// <summary>The app's name from the init configuration.</summary>
    public string AppName => _config?.AppName ?? string.Empty;

    /// <summary>The local date on the SDK's clock.</summary>
    public DateOnly Today => DateOnly.FromDateTime(Time.GetLocalNow().DateTime);

    public bool Initialized => _initialized;

    /// <summary>
    /// False until Init has stored a configuration, so DebugLog drops lines written before then.
    /// </summary>
    public bool DebugMode => _config?.Debug == true;

    /// <summary>The ids, once the SDK has started.</summary>
    public VekIdentity? StartedIdentity => _initialized ? _identity : null;

    public IReadOnlyList<string> GrantedPermissions
    {
        get
        {
            // The list is replaced as a whole and not edited in place, so a caller may keep the
            // one it got after the lock is released.
            lock (_gate)
                return _granted;
        }
    }

    public void DebugLog(string line)
    {
        if (DebugMode)
            VekLog.Info(line);
    }

    /// <summary>
    /// Starts the SDK: on its thread the privacy consent is checked and the ids are read, and after the
    /// configured delay (counted from the next frame when called on the main thread) the init callbacks are
    /// told, unless the SDK is set never to start.
    /// </summary>
    public void Init(VekInitConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        lock (_gate)
        {
            // The flag is tested and set under one lock, so two threads cannot both start the SDK.
            // It stays set even when the privacy policy is declined; a later Init on this runtime
            // is ignored together with its configuration.
            if (_initCalled)
            {
                VekLog.Warning("Init was called again; the SDK starts once.");
                return;
            }
            _initCalled = true;
            _config = config;
        }
        DebugLog("init: " + config);
        if (config.AppId.Length == 0)
            VekLog.Warning("Init without an app id; the stand-in starts anyway.");
        // As on a device, the start runs from the app's main loop once the calling code has returned, so the
        // callbacks the app sets right after Init (privacy policy, init success) are in place.
        if (Application.IsMainThread && Player.Current is not null)
            MainThreadDispatcher.Post(BeginStart);
        else
            BeginStart();
    }

    /// <summary>
    /// PrepareStart must run before FinishStart, which relies on its _startFailed and _identity.
    /// When set never to succeed, PrepareStart still runs, so consent and ids are handled as usual,
    /// but _initialized stays false and no init callback is told.
    /// </summary>
    private void BeginStart()
    {
        Worker.Schedule(PrepareStart);
        if (Settings.InitNeverSucceeds)
        {
            VekLog.Info("Set never to finish starting (initDelay=never).");
            return;
        }
        Worker.Schedule(TimeSpan.FromSeconds(Settings.InitDelaySeconds), FinishStart);
    }

    // SDK thread.
    private void PrepareStart()
    {
        if (!CheckPrivacyConsent())
        {
            _startFailed = true;
            return;
        }
        _identity = VekIdentity.LoadOrCreate(DataFolder, Settings.UserUniqueId);
    }

    /// <summary>
    /// Returns true when the start may go on. Consent is tied to the policy's text form: a file
    /// saved for policy 1 is reused while PrivacyUpdateDate gives "1", and at "2" the PrivacyAgree
    /// setting decides again.
    /// </summary>
    private bool CheckPrivacyConsent()
    {
        var path = Path.Combine(DataFolder, PrivacyName);
        var policy = _config!.PrivacyUpdateDate.ToString();
        var consent = ReadConsent(path);
        // A missing or broken file gives null and does not match. A match returns before
        // PrivacyAgree is looked at, so saved consent wins over that setting and onUserAgree is
        // not called again.
        if (consent?.policy == policy)
        {
            lock (_gate)
                _granted = consent.permissions ?? Array.Empty<string>();
            return true;
        }
        if (!Settings.PrivacyAgree)
        {
            VekLog.Warning("The player declined the privacy policy; the SDK does not start.");
            return false;
        }
        // Runs host code on the SDK thread. With no callback, or a null answer, nothing is
        // granted; otherwise the entries are copied, so later changes to the host's list have no
        // effect here.
        var permissions = _privacyPolicy?.onUserAgree() ?? Array.Empty<string>();
        var granted = new string[permissions.Count];
        for (var i = 0; i < granted.Length; i++)
            granted[i] = permissions[i];
        lock (_gate)
            _granted = granted;
        DebugLog($"privacy policy {policy} accepted; permissions requested: {string.Join(", ", granted)}");
        // A failed write does not stop the start: the consent holds for this run, and the next one
        // finds no match and decides anew.
        try
        {
            VekFiles.WriteAtomic(path, JsonSerializer.Serialize(new Consent { policy = policy, agreedAt = LocalClock.Now.ToString("s", System.Globalization.CultureInfo.InvariantCulture), permissions = granted }));
        }
        catch (Exception e) when (VekFiles.IsIoFailure(e))
        {
            VekLog.Warning($"Could not keep the privacy consent in {path}: {e.Message}");
        }
        return true;
    }

    /// <summary>
    /// The property names are the JSON keys of the privacy file, and matching is case-sensitive.
    /// Renaming policy would make saved consents read as null and no longer match.
    /// </summary>
    private sealed class Consent
    {
        public string? policy { get; set; }
        public string? agreedAt { get; set; }
        public string[]? permissions { get; set; }
    }

    private static Consent? ReadConsent(string path)
    {
        var text = VekFiles.TryRead(path);
        if (text is null)
            return null;
        try
        {
            return JsonSerializer.Deserialize<Consent>(text);
        }
        catch (JsonException)
        {
            VekLog.Warning($"{path} is broken; the privacy policy is asked again.");
            return null;
        }
    }

    // SDK thread, after the start delay.
    private void FinishStart()
    {
        if (_startFailed)
            return;
        IVekInitCallback[] callbacks;
        // Setting the flag and copying the list under one lock means a callback added meanwhile is
        // either in the copy or sees _initialized as true in AddInitCallback. It is told once,
        // neither missed nor told twice.
        lock (_gate)
        {
            _initialized = true;
            callbacks = _initCallbacks.ToArray();
        }
        DebugLog("init finished");
        // Before the app hears of the start, so its start-up check sees a remembered account's limit.
        PlayTime.CheckRemembered();
        foreach (var callback in callbacks)
            callback.OnInitSuccess();
        RunScripts();
    }

    /// <summary>
    /// Delays count from here, after the init callbacks have returned, not from Init. With a start
    /// delay of 1 second, a script delayed by 30 comes about 31 seconds after BeginStart.
    /// </summary>
    private void RunScripts()
    {
        foreach (var anti in Settings.AntiAddiction)
            Worker.Schedule(TimeSpan.FromSeconds(anti.DelaySeconds), () => TriggerAntiAddiction(anti.LimitType, anti.CanPlayTime));
        if (Settings.RealName != VekRealNameScript.None)
            Worker.Schedule(() => TriggerRealName(Settings.RealName));
        foreach (var message in Settings.PushMessages)
            Worker.Schedule(TimeSpan.FromSeconds(message.DelaySeconds), () => Push.Deliver(message));
    }

    public void AddInitCallback(IVekInitCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        bool late;
        lock (_gate)
        {
            _initCallbacks.Add(callback);
            late = _initialized;
        }
        // Added after the start: told at once, still on the SDK's thread.
        if (late)
            Worker.Schedule(callback.OnInitSuccess);
    }

    public void SetAntiAddictionCallback(IVekAntiAddictionCallback? callback)
    {
        lock (_gate)
            _antiAddiction = callback;
    }

    public void SetPrivacyPolicyCallback(IVekPrivacyPolicyCallback? callback)
    {
        lock (_gate)
            _privacyPolicy = callback;
    }

    /// <summary>
    /// Both delegates change under one lock, so TriggerRealName cannot pair an old success with a
    /// new failure. Null removes a handler.
    /// </summary>
    public void SetRealNameCallback(Action<bool, bool>? onSuccess, Action<int, string>? onFailure)
    {
        lock (_gate)
        {
            _realNameSuccess = onSuccess;
            _realNameFailure = onFailure;
        }
    }

    /// <summary>Sends an anti-addiction answer to the global callback on the calling thread.</summary>
    public void TriggerAntiAddiction(int limitType, int canPlayTime)
    {
        IVekAntiAddictionCallback? callback;
        lock (_gate)
            callback = _antiAddiction;
        DebugLog($"anti-addiction: limit {limitType}, {canPlayTime}s left");
        callback?.onTriggerAntiAddiction(new VekAntiAddictionResult(limitType, canPlayTime));
    }

    /// <summary>
    /// Fail calls the failure handler with -1. Adult gives success (true, true), and any other
    /// script gives (true, false); RunScripts filters out None beforehand.
    /// </summary>
    private void TriggerRealName(VekRealNameScript script)
    {
        Action<bool, bool>? success;
        Action<int, string>? failure;
        lock (_gate)
        {
            success = _realNameSuccess;
            failure = _realNameFailure;
        }
        if (script == VekRealNameScript.Fail)
            failure?.Invoke(-1, "real-name verification failed");
        else
            success?.Invoke(true, script == VekRealNameScript.Adult);
    }

    /// <summary>Tells the global real-name callback that the player was verified. SDK thread.</summary>
    public void NotifyRealName(bool isAdult)
    {
        Action<bool, bool>? success;
        lock (_gate)
            success = _realNameSuccess;
        success?.Invoke(true, isAdult);
    }

    public void Dispose()
    {
        // What the logged-in account played since the last save is kept before the SDK's thread stops.
        if (!Worker.IsWorkerThread)
        {
            Worker.Schedule(PlayTime.End);
            // Skipped on the SDK thread, which would be waiting for itself. The limit keeps a
            // long-running callback from holding up Dispose for more than about 2 seconds here.
            Worker.WaitIdle(TimeSpan.FromSeconds(2));
        }
        // Events is disposed last because the uploader reads from it and jobs on the worker may
        // still use it.
        PerfWatch.Stop();
        Uploader?.Dispose();
        Worker.Dispose();
        Events.Dispose();
    }
}
