using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Net.Http;
using Microsoft.Extensions.Time.Testing;
using Ostrik;
using Ostrik.Testing;
using Vek.Crash;

namespace Vek.Tests;

/// <summary>
/// A headless player, a test clock for the SDK's thread and a fresh SDK whose files live in the player's
/// data folder. Log lines from every thread are kept.
/// </summary>
internal sealed class VekRig : IDisposable
{
    private readonly List<(LogType type, string message)> _log = new();

    public VekRig()
    {
        Player = new TestPlayer();
        Application.logMessageReceivedThreaded += OnLog;
        VekLog.ForgetOnce();
        VekSdk.SetScreenHost(Screens);
    }

    /// <summary>The SDK's screens as records the test reads and presses.</summary>
    public FakeScreenHost Screens { get; } = new();

    /// <summary>The anti-addiction answers, as (limit type, seconds left).</summary>
    public List<(int limit, int seconds)> Anti { get; } = new();

    /// <summary>
    /// Starts the SDK (settings edited as given, the clock at noon on Saturday 1 June 2024, local time UTC) and
    /// steps until it has: Init, the next frame, the start delay. The anti-addiction answers are recorded.
    /// </summary>
    public void Start(Action<VekSettings>? edit = null)
    {
        var noon = new DateTimeOffset(2024, 6, 1, 12, 0, 0, TimeSpan.Zero);
        if (Time.GetUtcNow() < noon)
            Time.SetUtcNow(noon);
        Configure(s =>
        {
            s.InitDelaySeconds = 1;
            edit?.Invoke(s);
        });
        // In debug mode, so the SDK's own lines are in the log the tests search for secrets.
        VekSdk.Init(new VekInitConfig { AppId = "app-1", AppName = "小镇", PrivacyUpdateDate = new VekDate(2024, 5, 1), Debug = true });
        VekSdk.SetAntiAddictionGlobalCallback(new AntiRecorder(Anti));
        Player.Step();
        Advance(1);
        Assert.True(VekSdk.IsInitialized);
    }

    /// <summary>Starts the SDK with the guest login (then the settings edited as given) and logs in as a guest.</summary>
    public VekUser StartAsGuest(Action<VekSettings>? edit = null)
    {
        Start(s =>
        {
            s.Login = VekLoginScript.Guest;
            edit?.Invoke(s);
        });
        return LogIn();
    }

    /// <summary>Logs in with the settings' login script (one that asks nothing on screen) and gives the user, once the SDK has answered.</summary>
    public VekUser LogIn()
    {
        using var probe = new LoginProbe();
        VekSdk.Account.Login();
        Settle();
        // The settings' default login delay.
        Advance(0.5);
        return probe.User(VekLoginKind.Login);
    }

    private sealed class AntiRecorder(List<(int, int)> answers) : IVekAntiAddictionCallback
    {
        public void onTriggerAntiAddiction(VekAntiAddictionResult result)
        {
            lock (answers)
                answers.Add((result.Errno, result.RemainingSeconds));
        }
    }

    /// <summary>Moves the SDK's clock, lets its thread run what fell due, and steps a frame for what it handed to the main thread.</summary>
    public void Pass(double seconds)
    {
        Advance(seconds);
        Player.Step();
        Settle();
    }

    public TestPlayer Player { get; }

    public FakeTimeProvider Time { get; } = new();

    public string DataFolder => Path.Combine(Player.DataFolder, "Vek");

    public int MainThreadId { get; } = Environment.CurrentManagedThreadId;

    public VekSettings Configure(Action<VekSettings>? edit = null, HttpMessageHandler? collector = null)
    {
        var settings = new VekSettings { DataFolder = DataFolder };
        edit?.Invoke(settings);
        VekSdk.Configure(settings, Time, collector);
        return settings;
    }

    /// <summary>Moves the SDK's clock and waits until its thread has run everything now due.</summary>
    public void Advance(double seconds)
    {
        Time.Advance(TimeSpan.FromSeconds(seconds));
        Settle();
    }

    public void Settle() => Assert.True(VekSdk.WaitIdle(TimeSpan.FromSeconds(10)), "The SDK's thread did not settle.");

    public IReadOnlyList<string> Messages(LogType type)
    {
        lock (_log)
            return _log.Where(e => e.type == type).Select(e => e.message).ToList();
    }

    public int Count(Func<string, bool> match)
    {
        lock (_log)
            return _log.Count(e => match(e.message));
    }

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        lock (_log)
            _log.Add((type, condition));
    }

    public void Dispose()
    {
        VekSdk.Shutdown();
        VekSdk.SetScreenHost(null);
        CrashReporter.Stop();
        Application.logMessageReceivedThreaded -= OnLog;
        Player.Dispose();
    }
}
