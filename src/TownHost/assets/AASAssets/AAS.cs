/*
 * Holds the facade's shared state, resets it at start-up, writes prefixed log lines, and loads the
 * settings that decide where remote content comes from. InitEnterPlay runs first and empties the
 * tables. InitSettingAsync then reads the packaged setting, asks the content roots for a newer one
 * and stores the chosen root, which remoteCDNRoot returns. If no root answers, the packaged
 * setting stays in use and remoteCDNRoot falls back to the lists it has. The handle table, caches
 * and counter declared here are used by the loading methods of the same class.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using System.Threading.Tasks;
using Brindor.AASAssets.Cache;
using Ostrik;
using Ostrik.Addressables;

namespace Brindor.AASAssets;

/// <summary>
/// The game's facade over the addressable-asset loader: the asset setting and its fetch from the content
/// network, handle-based loading with pooled loader records, catalogue update and bundle download.
/// Main thread only.
/// </summary>
public static partial class AAS
{
    public const string LogPrefix = "#AAS# ";
    public const int InvalidHandle = 0;

    public static readonly Encoding UTF8_NoBom_Encoding = new UTF8Encoding(false);

    public static string pathLocalSetting = Application.streamingAssetsPath + "/AAS/AASSetting.json";
    public static string pathRemoteSetting = Application.persistentDataPath + "/AAS/AASSetting.json";

    private static string? _remoteCDNRoot;

    /// <summary>
    /// The last number given out; NextHandleID advances it before use, so the first handle after a
    /// reset is 1.
    /// </summary>
    private static int _genUniqueID;
    /// <summary>
    /// Holds the live handles: Register adds an entry and ReleaseHandle removes it. There is no
    /// locking.
    /// </summary>
    private static readonly Dictionary<int, LoaderDataBase> _handleToData = new(128);
    /// <summary>
    /// One record cache per result type, created on first request.
    /// </summary>
    private static readonly Dictionary<Type, DataCacheBase> _typeToLoaderCache = new(8);

    /// <summary>Content-network roots that replace the packaged setting's list (the app's loopback server); null keeps the list.</summary>
    public static List<string>? cdnRootsOverride { get; set; }

    public static AASSetting? localSetting { get; set; }

    public static AASSetting? remoteSetting { get; set; }

    /// <summary>The root chosen at start-up; without one, the first remote root, else the first packaged root.</summary>
    public static string? remoteCDNRoot
    {
        // Evaluated on each read, so the answer can change as settings arrive. A null or empty
        // list is passed over: with no chosen root, an empty remote list and packaged roots [A,
        // B], the result is A.
        get
        {
            if (!string.IsNullOrEmpty(_remoteCDNRoot))
                return _remoteCDNRoot;
            if (remoteSetting?.CDNRoots is { Count: > 0 } remote)
                return remote[0];
            if (localSetting?.CDNRoots is { Count: > 0 } local)
                return local[0];
            return null;
        }
        set => _remoteCDNRoot = value;
    }

    /// <summary>
    /// Raised by ReleaseHandle with the number being released, after its entry has left the table
    /// and before its load is released.
    /// </summary>
    public static event Action<int>? eHandleWillRelease;

    /// <summary>Start-up hook: resets every static of the facade and prepares the three loader caches.</summary>
    [RuntimeInitialize(RuntimeInitializePhase.AfterAssembliesLoaded)]
    public static void InitEnterPlay()
    {
        pathLocalSetting = Application.streamingAssetsPath + "/AAS/AASSetting.json";
        pathRemoteSetting = Application.persistentDataPath + "/AAS/AASSetting.json";
        _genUniqueID = 0;
        // The tables are emptied without releasing their records or raising eHandleWillRelease.
        // The subscribers of that event and cdnRootsOverride are kept; AASLua subscribes once, in
        // its static constructor, and would hear nothing more if they were dropped.
        _handleToData.Clear();
        _typeToLoaderCache.Clear();
        localSetting = null;
        remoteSetting = null;
        _remoteCDNRoot = null;
        // Must follow the clearing of the cache table, since GetOrAddLoaderCache creates these
        // entries anew.
        GetOrAddLoaderCache<OstrikObject>().InitLoaderDataCache(64);
        GetOrAddLoaderCache<Scenoid>().InitLoaderDataCache(64);
        GetOrAddLoaderCache<SceneInstance>().InitLoaderDataCache(4);
    }

    public static void LogInfo(string msg, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        // Without arguments the text is logged as it is, so braces in a path or URL are not taken
        // for format placeholders.
        if (args.Length > 0)
            Debug.LogFormat(LogPrefix + msg, args);
        else
            Debug.Log(LogPrefix + msg);
    }

    /// <summary>Like <see cref="LogError"/>, for failures the boot already handles (the packaged content stays in use).</summary>
    public static void LogWarning(string msg, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args.Length > 0)
            Debug.LogWarningFormat(LogPrefix + msg, args);
        else
            Debug.LogWarning(LogPrefix + msg);
    }

    public static void LogError(string msg, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args.Length > 0)
            Debug.LogErrorFormat(LogPrefix + msg, args);
        else
            Debug.LogError(LogPrefix + msg);
    }

    /// <summary>Reads a setting file (or URL); nothing when it is missing, empty or not a setting.</summary>
    public static AASSetting? ReadSettingFromFile(string settingPath)
    {
        string? text = null;
        // The File methods cannot open a URL, so such a path goes through the synchronous reader;
        // a failed read leaves the text null.
        if (SyncUrlReader.IsUrl(settingPath))
        {
            var bytes = SyncUrlReader.TryReadBytes(settingPath);
            if (bytes is not null)
                text = UTF8_NoBom_Encoding.GetString(bytes);
        }
        else
        {
            try
            {
                text = File.ReadAllText(settingPath, UTF8_NoBom_Encoding);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                // A missing or inaccessible file is an expected case and is not logged here; the
                // caller decides what it means.
                text = null;
            }
        }
        if (string.IsNullOrEmpty(text))
            return null;
        try
        {
            return JsonUtility.FromJson<AASSetting>(text);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidCastException or FormatException or InvalidOperationException)
        {
            // Wrapped in a new exception so that the log names the file; the original stays as the
            // inner exception.
            Debug.LogException(new FormatException(settingPath + ": " + e.Message, e));
            return null;
        }
    }

    /// <summary>
    /// Reads the packaged setting, then (with a positive time-out) fetches a fresher copy from the content
    /// network, trying every root once from a random start, and chooses the root remote assets use.
    /// </summary>
    public static async Task InitSettingAsync(float requestTimeOut)
    {
        var local = ReadSettingFromFile(pathLocalSetting);
        if (local is null)
        {
            LogError("Read Fail Local Setting at Path: " + pathLocalSetting);
            local = new AASSetting { PlayerVersion = Application.version };
        }
        // The list is copied, so later changes to the override do not reach the setting.
        if (cdnRootsOverride is { Count: > 0 } roots)
            local.CDNRoots = new List<string>(roots);
        // Stored before the early returns, so the packaged setting is available even when nothing
        // is fetched.
        localSetting = local;
        if (requestTimeOut <= 0f || local.CDNRoots is null || local.CDNRoots.Count == 0)
            return;
        var folder = Path.GetDirectoryName(pathRemoteSetting);
        if (string.IsNullOrEmpty(folder))
            return;
        // The download writes into this folder, so it has to exist first; an existing one is left
        // as it is.
        Directory.CreateDirectory(folder);

        // Each root keeps one setting per develop code, player version and build target: "dev",
        // "1.0" and "PC" give "/dev/1.0/PC/AASSetting.json".
        var subPath = "/" + local.DevelopCode + "/" + local.PlayerVersion + "/" + local.BuildTarget + "/AASSetting.json";
        var n = local.CDNRoots.Count;
        var start = Ostrik.Random.Range(0, n);
        string? answered = null;
        for (var i = 0; i < n; i++)
        {
            // The remainder wraps the index, so each root is tried at most once: three roots from
            // start 2 are visited as 2, 0, 1.
            var root = local.CDNRoots[(start + i) % n];
            var url = root + subPath;
            var request = new WebRequest(url) { downloadToFile = pathRemoteSetting };
            try
            {
                _ = request.SendWebRequest();
                var since = Time.realtimeSinceStartup;
                // The time-out applies to each root, not to the whole search: three silent roots
                // at 5 seconds take about 15. Real time is used, so game time scaling has no
                // effect.
                while (!request.isDone && Time.realtimeSinceStartup - since < requestTimeOut)
                    await Awaitable.NextFrame();
                if (!request.isDone)
                {
                    Debug.LogWarningFormat("Request SettingURL:{0}, TimeOut:{1}.", url, requestTimeOut);
                    // Leaving by continue or break still runs the finally block, so the request is
                    // disposed before the next one writes to the same file.
                    continue;
                }
                if (!string.IsNullOrEmpty(request.error))
                {
                    Debug.LogWarningFormat("Request SettingURL:{0}, Error:{1}", url, request.error);
                    continue;
                }
                // The request wrote its answer to disk, so the setting is read back from there. A
                // file that does not parse counts as a failed root, and the search goes on.
                var fetched = ReadSettingFromFile(pathRemoteSetting);
                if (fetched is not null)
                {
                    answered = root;
                    remoteSetting = fetched;
                    break;
                }
                LogError("Request SettingURL:" + url + " Success, But Load File:" + pathRemoteSetting + " Error.");
            }
            finally
            {
                request.Dispose();
            }
        }
        // The roots listed in the fetched setting come first, one picked at random to spread the
        // load. If it lists none, the root that answered is used; if none answered, _remoteCDNRoot
        // is left as it was.
        if (remoteSetting?.CDNRoots is { Count: > 0 } remoteRoots)
            _remoteCDNRoot = remoteRoots[Ostrik.Random.Range(0, remoteRoots.Count)];
        else if (answered is not null)
            _remoteCDNRoot = answered;
        else
            LogWarning("Request All URL:" + string.Join(", ", local.CDNRoots) + " Fail.");
    }
}
