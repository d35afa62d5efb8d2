using System;
using System.IO;
using System.Linq;
using System.Net.NetworkInformation;
using System.Reflection;
using System.Threading;

namespace Ostrik;

/// <summary>The running application: folders, identity, quitting, focus and the log events.</summary>
public static class Application
{
    private static readonly StackTraceLogType[] s_stackTraceTypes = DefaultStackTraceTypes();
    private static string? s_persistentDataPath;
    private static string? s_streamingAssetsPath;
    private static int s_mainThreadId = Environment.CurrentManagedThreadId;

    private static readonly object s_logGate = new();
    private static LogCallback[] s_mainLog = Array.Empty<LogCallback>();
    private static LogCallback[] s_threadedLog = Array.Empty<LogCallback>();

    /// <summary>Raised on the main thread for messages logged on the main thread.</summary>
    public static event LogCallback? logMessageReceived
    {
        add => Subscribe(ref s_mainLog, value);
        remove => Unsubscribe(ref s_mainLog, value);
    }

    /// <summary>Raised for every message, on the thread that logged it. Listeners may be added from any thread.</summary>
    public static event LogCallback? logMessageReceivedThreaded
    {
        add => Subscribe(ref s_threadedLog, value);
        remove => Unsubscribe(ref s_threadedLog, value);
    }

    // Copy-on-write arrays: dispatch reads a snapshot without locking or allocating.
    private static void Subscribe(ref LogCallback[] list, LogCallback? handler)
    {
        if (handler is null)
            return;
        lock (s_logGate)
        {
            var copy = new LogCallback[list.Length + 1];
            list.CopyTo(copy, 0);
            copy[^1] = handler;
            list = copy;
        }
    }

    private static void Unsubscribe(ref LogCallback[] list, LogCallback? handler)
    {
        if (handler is null)
            return;
        lock (s_logGate)
        {
            var index = Array.LastIndexOf(list, handler);
            if (index < 0)
                return;
            var copy = new LogCallback[list.Length - 1];
            Array.Copy(list, 0, copy, 0, index);
            Array.Copy(list, index + 1, copy, index, list.Length - index - 1);
            list = copy;
        }
    }

    /// <summary>Raised once when the player quits, after the scripts' quit calls.</summary>
    public static event Action? quitting;

    /// <summary>
    /// Raised once on the main thread when quitting has finished: after <see cref="quitting"/>, the scene
    /// teardown and the preference save. The last chance to flush what was logged on the way out.
    /// </summary>
    public static event Action? quitCompleted;

    public static event Action<bool>? focusChanged;

    /// <summary>Raised on the main thread at the start of the frame after <see cref="RequestFocus"/>; the window backend brings itself to the front.</summary>
    public static event Action? focusRequested;

    private static int s_focusRequested;
    private static NetworkReachability? s_reachabilityOverride;

    public static string productName { get; set; } = "TownHost";

    public static string companyName { get; set; } = "TownHost";

    public static string identifier { get; set; } = "com.townhost.game";

    public static string version { get; set; } = Assembly.GetEntryAssembly()?.GetName().Version?.ToString(3) ?? "1.0.0";

    public static RuntimePlatform platform => OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;

    public static bool isPlaying { get; internal set; }

    public static bool isEditor => false;

    public static bool isMobilePlatform => false;

    public static bool isDebugBuild { get; set; } = true;

    public static bool isFocused { get; internal set; } = true;

    public static bool isQuitting { get; internal set; }

    /// <summary>Frames per second the player aims for; -1 means the platform default (60 on desktop).</summary>
    public static int targetFrameRate { get; set; } = -1;

    public static bool runInBackground { get; set; } = true;

    /// <summary>The exit code given to <see cref="Quit(int)"/>.</summary>
    public static int exitCode { get; private set; }

    /// <summary>The writable per-user data folder (the XDG data folder by default).</summary>
    public static string persistentDataPath
    {
        get => s_persistentDataPath ??= DefaultPersistentDataPath();
        set => s_persistentDataPath = string.IsNullOrEmpty(value) ? null : Path.GetFullPath(value);
    }

    /// <summary>The packaged, read-only data folder that ships with the app.</summary>
    public static string streamingAssetsPath
    {
        get => s_streamingAssetsPath ??= Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        set => s_streamingAssetsPath = string.IsNullOrEmpty(value) ? null : Path.GetFullPath(value);
    }

    public static string dataPath => AppContext.BaseDirectory.TrimEnd('/', '\\');

    public static string temporaryCachePath => Path.Combine(Path.GetTempPath(), companyName, productName);

    public static NetworkReachability internetReachability
    {
        get
        {
            if (s_reachabilityOverride is { } forced)
                return forced;
            try
            {
                var up = NetworkInterface.GetAllNetworkInterfaces().Any(static n =>
                    n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback);
                return up ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
            }
            catch (NetworkInformationException)
            {
                return NetworkReachability.NotReachable;
            }
        }
    }

    /// <summary>Makes <see cref="internetReachability"/> report a fixed value (device emulation, tests); null reads the machine again.</summary>
    public static void SetInternetReachability(NetworkReachability? reachability) => s_reachabilityOverride = reachability;

    /// <summary>Asks for the app's window to come to the front. Any thread; handled at the start of the next frame.</summary>
    public static void RequestFocus() => Interlocked.Exchange(ref s_focusRequested, 1);

    internal static void DeliverFocusRequest()
    {
        if (Interlocked.Exchange(ref s_focusRequested, 0) == 0)
            return;
        try
        {
            focusRequested?.Invoke();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    internal static int MainThreadId => s_mainThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == s_mainThreadId;

    private static string DefaultPersistentDataPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, companyName, productName);
    }

    private static StackTraceLogType[] DefaultStackTraceTypes()
    {
        var types = new StackTraceLogType[5];
        types[(int)LogType.Error] = StackTraceLogType.ScriptOnly;
        types[(int)LogType.Assert] = StackTraceLogType.ScriptOnly;
        types[(int)LogType.Warning] = StackTraceLogType.None;
        types[(int)LogType.Log] = StackTraceLogType.None;
        types[(int)LogType.Exception] = StackTraceLogType.ScriptOnly;
        return types;
    }

    public static StackTraceLogType GetStackTraceLogType(LogType logType) => s_stackTraceTypes[(int)logType];

    public static void SetStackTraceLogType(LogType logType, StackTraceLogType stackTraceType) =>
        s_stackTraceTypes[(int)logType] = stackTraceType;

    /// <summary>Asks the player to quit at the end of the frame with the given process exit code.</summary>
    public static void Quit(int exitCode = 0)
    {
        if (isQuitting)
            return;
        Application.exitCode = exitCode;
        Player.Current?.RequestQuit();
    }

    internal static void Reset(int mainThreadId)
    {
        s_mainThreadId = mainThreadId;
        isQuitting = false;
        exitCode = 0;
        isFocused = true;
        quitting = null;
        quitCompleted = null;
        focusChanged = null;
        focusRequested = null;
        s_focusRequested = 0;
        s_reachabilityOverride = null;
        lock (s_logGate)
        {
            s_mainLog = Array.Empty<LogCallback>();
            s_threadedLog = Array.Empty<LogCallback>();
        }
        targetFrameRate = -1;
    }

    internal static void RaiseQuitting()
    {
        try
        {
            quitting?.Invoke();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    internal static void RaiseQuitCompleted()
    {
        try
        {
            quitCompleted?.Invoke();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    internal static void RaiseFocusChanged(bool focus)
    {
        isFocused = focus;
        focusChanged?.Invoke(focus);
    }

    internal static void DispatchLog(string message, string stackTrace, LogType logType)
    {
        Invoke(s_threadedLog, message, stackTrace, logType);
        if (IsMainThread)
            Invoke(s_mainLog, message, stackTrace, logType);
    }

    private static void Invoke(LogCallback[] handlers, string message, string stackTrace, LogType logType)
    {
        foreach (var handler in handlers)
        {
            try
            {
                handler(message, stackTrace, logType);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A log listener that throws must not recurse into the log.
                Console.Error.WriteLine($"Log listener failed: {e.Message}");
            }
        }
    }
}
