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
        CrashReporter.Stop();
        Application.logMessageReceivedThreaded -= OnLog;
        Player.Dispose();
    }
}
