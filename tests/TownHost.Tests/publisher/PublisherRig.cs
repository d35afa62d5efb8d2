using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.Json;
using Brindor.Objects;
using Brindor.Utils;
using Microsoft.Extensions.Time.Testing;
using Ostrik;
using Ostrik.Testing;
using Thirds.Morvane;
using Vek;
using Vek.Crash;

namespace TownHost.Tests.Publisher;

/// <summary>
/// A boot scene with the publisher facade on a stand-in SDK whose clock the test moves. Log lines from every
/// thread are kept; sent analytics events are read back from the SDK's event file.
/// </summary>
internal sealed class PublisherRig : IDisposable
{
    public const double InitDelay = 1;

    /// <summary>Frames of 1/32 s, exact in binary, so the two clocks stay in step.</summary>
    public const float Frame = 1f / 32f;

    /// <summary>The SDK's account and real-name server delay.</summary>
    public const double ServerDelay = 0.5;
    private readonly List<(LogType type, string message)> _log = new();

    public PublisherRig(Action<VekSettings>? sdk = null)
    {
        Player = new TestPlayer(Frame);
        MorvaneSdkUtils.InitEnterPlay();
        GameGlobal.InitEnterPlay();
        TypeCacheUtil.InitEnterPlay();
        var settings = new VekSettings { DataFolder = Path.Combine(Player.DataFolder, "Vek"), InitDelaySeconds = InitDelay, LoginDelaySeconds = ServerDelay };
        sdk?.Invoke(settings);
        Settings = settings;
        // Noon on a Saturday: outside the restricted hours of minors.
        Time.SetUtcNow(new DateTimeOffset(2024, 6, 1, 12, 0, 0, TimeSpan.Zero));
        VekSdk.Configure(settings, Time);
        Application.logMessageReceivedThreaded += OnLog;
    }

    public TestPlayer Player { get; }

    /// <summary>The SDK's settings; a test may change them while the SDK runs.</summary>
    public VekSettings Settings { get; }

    public FakeTimeProvider Time { get; } = new();

    public int MainThreadId { get; } = Environment.CurrentManagedThreadId;

    /// <summary>Loads a scene with the facade on a child of a root object, configured before it wakes.</summary>
    public T AddFacade<T>(Action<T>? configure = null)
        where T : MorvaneSdkUtils
    {
        T? facade = null;
        Player.LoadScene("Boot", _ =>
        {
            var root = new Scenoid("Persistent");
            var holder = new Scenoid("MorvaneSdk");
            holder.SetActive(false);
            holder.transform.SetParent(root.transform, false);
            facade = holder.AddComponent<T>();
            facade.AppId_Android = "app-1";
            facade.AppName_Android = "Town";
            facade.AppChannel_Android = "dev";
            facade.DeepId_Android = "deep-1";
            facade.RewardGroupId_Android = "reward-unit";
            facade.FullScreenGroupId_Android = "full-unit";
            facade.SplashAdGroupId_Android = "splash-unit";
            facade.PrivacyTime_UpdateDate = "2024-05-01";
            facade.PrivacyTime_ValidDate = "2024-05-08";
            configure?.Invoke(facade);
            holder.SetActive(true);
        });
        return facade!;
    }

    public MorvaneSdkUtils AddFacade(Action<MorvaneSdkUtils>? configure = null) => AddFacade<MorvaneSdkUtils>(configure);

    /// <summary>After Init: the SDK begins next frame, succeeds after its delay, and the main thread handles it.</summary>
    public void FinishSdkStart()
    {
        Player.Step();
        Advance(InitDelay);
        Player.Step();
    }

    public void Advance(double seconds)
    {
        Time.Advance(TimeSpan.FromSeconds(seconds));
        Settle();
    }

    /// <summary>Runs both clocks on for <paramref name="seconds"/>, frame by frame: the SDK's first, then the frame.</summary>
    public void Run(double seconds)
    {
        var frames = (int)Math.Round(seconds / Frame);
        Assert.Equal(seconds, frames * (double)Frame, 9);
        for (var i = 0; i < frames; i++)
        {
            Advance(Frame);
            Player.Step();
        }
    }

    /// <summary>The SDK's screen of that name, which must be open.</summary>
    public SdkScreenDriver Screen(string name) => SdkScreenDriver.Find(name) ?? throw new Xunit.Sdk.XunitException("no open SDK screen " + name);

    public void Settle() => Assert.True(VekSdk.WaitIdle(TimeSpan.FromSeconds(10)), "The SDK's thread did not settle.");

    /// <summary>The analytics events sent so far: name and parameter text as sent.</summary>
    public List<(string name, string json)> SentEvents() => ReadSentEvents();

    /// <summary>The analytics events in the running SDK's event file: name and parameter text as sent.</summary>
    public static List<(string name, string json)> ReadSentEvents()
    {
        var path = VekSdk.Analytics.EventsFile;
        if (!File.Exists(path))
            return new List<(string, string)>();
        return File.ReadAllLines(path).Select(line =>
        {
            using var doc = JsonDocument.Parse(line);
            var p = doc.RootElement.GetProperty("params");
            return (doc.RootElement.GetProperty("event").GetString()!, p.ValueKind == JsonValueKind.String ? p.GetString()! : p.GetRawText());
        }).ToList();
    }

    public IReadOnlyList<string> Messages(LogType type)
    {
        lock (_log)
            return _log.Where(e => e.type == type).Select(e => e.message).ToList();
    }

    public IReadOnlyList<string> AllMessages()
    {
        lock (_log)
            return _log.Select(e => e.message).ToList();
    }

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        lock (_log)
            _log.Add((type, condition));
    }

    public void Dispose()
    {
        Application.logMessageReceivedThreaded -= OnLog;
        VekSdk.Shutdown();
        CrashReporter.Stop();
        Player.Dispose();
        MorvaneSdkUtils.InitEnterPlay();
    }
}
