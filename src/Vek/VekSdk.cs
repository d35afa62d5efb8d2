using System;
using System.Collections.Generic;
using System.Net.Http;
using Vek.Screens;

namespace Vek;

/// <summary>
/// The stand-in publisher SDK, simulated on this machine. The app configures it once at start
/// (<see cref="Configure"/> with <see cref="VekSettings.FromArgs"/>); without that, the first call uses the
/// settings file or the defaults. Calls may come from any thread; callbacks arrive on the SDK's own thread.
/// </summary>
public static class VekSdk
{
    private static readonly object s_gate = new();
    private static VekRuntime? s_runtime;
    private static volatile IVekScreenHost? s_screenHost;

    /// <summary>Replaces the running SDK with one that behaves as <paramref name="settings"/> say.</summary>
    /// <param name="time">The clock of its delays (the system clock when null).</param>
    /// <param name="collectorHandler">Carries the posts to the collector (the network when null).</param>
    public static void Configure(VekSettings settings, TimeProvider? time = null, HttpMessageHandler? collectorHandler = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var runtime = new VekRuntime(settings, time ?? TimeProvider.System, collectorHandler);
        VekRuntime? old;
        lock (s_gate)
        {
            old = s_runtime;
            s_runtime = runtime;
        }
        old?.Dispose();
    }

    /// <summary>Stops the SDK's thread and uploads; the next call starts a fresh SDK.</summary>
    public static void Shutdown()
    {
        VekRuntime? old;
        lock (s_gate)
        {
            old = s_runtime;
            s_runtime = null;
        }
        old?.Dispose();
    }

    internal static VekRuntime Runtime
    {
        get
        {
            lock (s_gate)
                return s_runtime ??= new VekRuntime(VekSettings.FromArgs(Array.Empty<string>()), TimeProvider.System, null);
        }
    }

    public static VekSettings Settings => Runtime.Settings;

    /// <summary>The folder of the SDK's files.</summary>
    public static string DataFolder => Runtime.DataFolder;

    /// <summary>True once the SDK has started (set on its thread just before the init callbacks run).</summary>
    public static bool IsInitialized => Runtime.Initialized;

    public static VekAnalytics Analytics => Runtime.Analytics;

    public static VekPush Push => Runtime.Push;

    public static VekPerfWatch PerfWatch => Runtime.PerfWatch;

    public static VekAccount Account => Runtime.Account;

    public static VekRealName RealName => Runtime.RealName;

    public static VekFeedback Feedback => Runtime.Feedback;

    public static VekRedeem Redeem => Runtime.Redeem;

    public static VekMediation Mediation => Runtime.Mediation;

    /// <summary>The splash ads; null until the SDK has started.</summary>
    public static VekAdManager? AdManager => Runtime.AdManager;

    /// <summary>How the SDK draws its screens; it outlasts <see cref="Configure"/> and <see cref="Shutdown"/>.</summary>
    public static IVekScreenHost? ScreenHost => s_screenHost;

    /// <summary>Gives the SDK the app's way to draw its screens (null: none, so screens fail to open).</summary>
    public static void SetScreenHost(IVekScreenHost? host) => s_screenHost = host;

    /// <summary>The permissions requested after the player accepted the privacy policy.</summary>
    public static IReadOnlyList<string> GrantedPermissions => Runtime.GrantedPermissions;

    public static void Init(VekInitConfig config) => Runtime.Init(config);

    public static void AddInitCallback(IVekInitCallback callback) => Runtime.AddInitCallback(callback);

    public static void SetAntiAddictionGlobalCallback(IVekAntiAddictionCallback? callback) => Runtime.SetAntiAddictionCallback(callback);

    public static void SetPrivacyPolicyCallback(IVekPrivacyPolicyCallback? callback) => Runtime.SetPrivacyPolicyCallback(callback);

    /// <summary>The real-name answers for the whole app: success (verified, adult) and failure (code, message).</summary>
    public static void SetRealNameGlobalCallback(Action<bool, bool>? onSuccess, Action<int, string>? onFailure) =>
        Runtime.SetRealNameCallback(onSuccess, onFailure);

    /// <summary>Writes a line to the SDK's debug log (the engine log, while the SDK runs in debug mode).</summary>
    public static void DebugLog(string line) => Runtime.DebugLog(line);

    /// <summary>Sends an anti-addiction answer to the global callback now, on the calling thread (for manual checks and tests).</summary>
    public static void SimulateAntiAddiction(int limitType, int canPlayTime) => Runtime.TriggerAntiAddiction(limitType, canPlayTime);

    /// <summary>Blocks until the SDK's thread has nothing due; false after the timeout. For tests.</summary>
    internal static bool WaitIdle(TimeSpan timeout) => Runtime.Worker.WaitIdle(timeout);
}
