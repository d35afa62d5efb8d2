using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text.Json;
using Ostrik;

namespace Vek;

/// <summary>
/// How the stand-in SDK behaves on this machine: start-up delay, ids, the analytics collector, scripted
/// anti-addiction answers and push messages, the performance monitor and the crash reporter. Set from code,
/// from a JSON settings file, or from the command line as <c>--sdk key=value</c> (the command line wins).
/// </summary>
public sealed class VekSettings
{
    public const string FileName = "VekSettings.json";
    private const double DefaultPushDelay = 2;

    /// <summary>The setting names (case does not matter) and how each applies its text.</summary>
    private static readonly Dictionary<string, Func<VekSettings, string, string, bool>> s_keys = new(StringComparer.OrdinalIgnoreCase)
    {
        ["initDelay"] = static (s, v, _) => s.SetInitDelay(v),
        ["userUniqueId"] = static (s, v, _) => Set(() => s.UserUniqueId = v),
        ["collectorUrl"] = static (s, v, _) => s.SetCollector(v),
        ["batchSize"] = static (s, v, _) => TryInt(v, 1, 10_000, x => s.BatchSize = x),
        ["flushInterval"] = static (s, v, _) => TrySeconds(v, x => s.FlushIntervalSeconds = x),
        ["retryDelay"] = static (s, v, _) => TrySeconds(v, x => s.RetryDelaySeconds = x),
        ["maxRetryDelay"] = static (s, v, _) => TrySeconds(v, x => s.MaxRetryDelaySeconds = x),
        ["abConfigFile"] = static (s, v, b) => SetPath(v, b, x => s.AbConfigFile = x),
        ["privacyAgree"] = static (s, v, _) => TryBool(v, x => s.PrivacyAgree = x),
        ["realName"] = static (s, v, _) => Enum.TryParse<VekRealNameScript>(v, ignoreCase: true, out var x) && Enum.IsDefined(x) && Set(() => s.RealName = x),
        ["perfInterval"] = static (s, v, _) => TrySeconds(v, x => s.PerfIntervalSeconds = x),
        ["crashMaxReports"] = static (s, v, _) => TryInt(v, 0, int.MaxValue, x => s.CrashMaxReports = x),
        ["crashLogLines"] = static (s, v, _) => TryInt(v, 0, 10_000, x => s.CrashLogLines = x),
        ["dataFolder"] = static (s, v, b) => SetPath(v, b, x => s.DataFolder = x),
        ["anti"] = static (s, v, _) => s.TryAnti(v),
        ["antiFile"] = static (s, v, b) => s.LoadList(v, b, "anti"),
        ["push"] = static (s, v, _) => s.TryPush(v, clicked: false),
        ["pushClick"] = static (s, v, _) => s.TryPush(v, clicked: true),
        ["pushFile"] = static (s, v, b) => s.LoadList(v, b, "push"),
        ["login"] = static (s, v, _) => Enum.TryParse<VekLoginScript>(v, ignoreCase: true, out var x) && Enum.IsDefined(x) && Set(() => s.Login = x),
        ["loginCode"] = static (s, v, _) => s.SetLoginCode(v),
        ["loginDelay"] = static (s, v, _) => TryDelay(v, x => s.LoginDelaySeconds = x),
        ["guestAllowed"] = static (s, v, _) => TryBool(v, x => s.GuestAllowed = x),
        ["minorLimit"] = static (s, v, _) => TrySeconds(v, x => s.MinorLimitSeconds = x),
        ["guestTrial"] = static (s, v, _) => TrySeconds(v, x => s.GuestTrialSeconds = x),
        ["nightHours"] = static (s, v, _) => s.SetNightHours(v),
        ["antiReminder"] = static (s, v, _) => TryDelay(v, x => s.AntiReminderSeconds = x),
        ["adLoadTime"] = static (s, v, _) => TryDelay(v, x => s.AdLoadSeconds = x),
        ["adFill"] = static (s, v, _) => TryDouble(v, out var x) && x is >= 0 and <= 1 && Set(() => s.AdFill = x),
        ["adSeed"] = static (s, v, _) => TryInt(v, int.MinValue, int.MaxValue, x => s.AdSeed = x),
        ["adSeconds"] = static (s, v, _) => TrySeconds(v, x => s.AdSeconds = x),
        ["splashSeconds"] = static (s, v, _) => TrySeconds(v, x => s.SplashSeconds = x),
        ["adSkipAfter"] = static (s, v, _) => TryDelay(v, x => s.AdSkipAfterSeconds = x),
        ["adPlayError"] = static (s, v, _) => TryBool(v, x => s.AdPlayError = x),
        ["redeem"] = static (s, v, _) => s.TryRedeem(v),
    };

    // Settings whose values are secrets: a bad one is reported without its value.
    private static readonly HashSet<string> s_secretKeys = new(StringComparer.OrdinalIgnoreCase) { "loginCode" };

    /// <summary>Real seconds from <c>Init</c> to the success callback.</summary>
    public double InitDelaySeconds { get; set; } = 1;

    /// <summary>The SDK never reports success (to exercise the host's time-out).</summary>
    public bool InitNeverSucceeds { get; set; }

    /// <summary>The user unique id: null keeps a generated one; empty makes the SDK report none.</summary>
    public string? UserUniqueId { get; set; }

    /// <summary>Where analytics batches are posted; none keeps events in the local file only.</summary>
    public Uri? CollectorUrl { get; set; }

    public int BatchSize { get; set; } = 20;

    /// <summary>Seconds between uploads of a part-filled batch.</summary>
    public double FlushIntervalSeconds { get; set; } = 5;

    /// <summary>Seconds before the first retry of a failed upload; doubled per failure up to the maximum.</summary>
    public double RetryDelaySeconds { get; set; } = 2;

    public double MaxRetryDelaySeconds { get; set; } = 60;

    /// <summary>The A/B configuration (a JSON object); by default "ab_config.json" in the SDK's data folder.</summary>
    public string? AbConfigFile { get; set; }

    /// <summary>Whether the simulated player accepts the privacy policy; when not, the SDK never starts.</summary>
    public bool PrivacyAgree { get; set; } = true;

    public VekRealNameScript RealName { get; set; }

    /// <summary>Seconds between two samples of the performance monitor.</summary>
    public double PerfIntervalSeconds { get; set; } = 1;

    /// <summary>Most crash reports written in one run (an error repeated every frame must not fill the disk).</summary>
    public int CrashMaxReports { get; set; } = 100;

    /// <summary>Log lines kept for the tail of each crash report.</summary>
    public int CrashLogLines { get; set; } = 50;

    /// <summary>The SDK's files (ids, events, consent, samples); by default "Vek" in the persistent data folder.</summary>
    public string? DataFolder { get; set; }

    public List<VekAntiAddictionScript> AntiAddiction { get; } = new();

    public List<VekPushMessage> PushMessages { get; } = new();

    /// <summary>How the simulated player answers a login.</summary>
    public VekLoginScript Login { get; set; }

    /// <summary>The verification code the phone login accepts (4 to 8 digits). A secret: never logged.</summary>
    public string LoginCode { get; set; } = "123456";

    /// <summary>Seconds the account and real-name server take to answer.</summary>
    public double LoginDelaySeconds { get; set; } = 0.5;

    /// <summary>Whether guest accounts may log in; when not, a guest login fails and anti-addiction says limit 3.</summary>
    public bool GuestAllowed { get; set; } = true;

    /// <summary>Seconds a real-name minor may play per day.</summary>
    public double MinorLimitSeconds { get; set; } = 5400;

    /// <summary>Seconds a guest (an account without real-name verification) may play in all.</summary>
    public double GuestTrialSeconds { get; set; } = 3600;

    /// <summary>The local hour at which the restricted hours for minors begin; equal to the end: none.</summary>
    public int NightStartHour { get; set; } = 22;

    /// <summary>The local hour at which the restricted hours end.</summary>
    public int NightEndHour { get; set; } = 8;

    /// <summary>Seconds before the end of the play time at which the advance reminder (limit 5) is sent.</summary>
    public double AntiReminderSeconds { get; set; } = 300;

    /// <summary>Seconds an ad takes to load.</summary>
    public double AdLoadSeconds { get; set; } = 1;

    /// <summary>The share of ad loads that get an ad, 0 to 1; the others fail with <see cref="VekErrors.AdNoFill"/>.</summary>
    public double AdFill { get; set; } = 1;

    /// <summary>Seeds the fill's random draws, so a run with a fill between 0 and 1 repeats; null: a fresh seed.</summary>
    public int? AdSeed { get; set; }

    /// <summary>Seconds a reward or full-screen video plays.</summary>
    public double AdSeconds { get; set; } = 15;

    public double SplashSeconds { get; set; } = 5;

    /// <summary>Seconds into an ad after which it can be skipped.</summary>
    public double AdSkipAfterSeconds { get; set; } = 3;

    /// <summary>Reward videos fail to play (the playback-error event), then close.</summary>
    public bool AdPlayError { get; set; }

    /// <summary>Redemption codes (upper case) and the reward each gives.</summary>
    public Dictionary<string, string> RedeemCodes { get; } = new(StringComparer.Ordinal);

    /// <summary>The settings file these values came from, or null.</summary>
    public string? SourceFile { get; private set; }

    /// <summary>The settings file read when none is named: "Vek/VekSettings.json" in the persistent data folder.</summary>
    public static string DefaultFile => Path.Combine(Application.persistentDataPath, "Vek", FileName);

    /// <summary>
    /// Reads the settings file (<c>--sdk settings=path</c>, or <see cref="DefaultFile"/>), then applies every
    /// other <c>--sdk key=value</c> (also written <c>--sdk=key=value</c>) in order. Other arguments are ignored.
    /// </summary>
    public static VekSettings FromArgs(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var pairs = new List<(string key, string value)>();
        for (var i = 0; i < args.Count; i++)
        {
            string? text = null;
            if (args[i] == "--sdk")
            {
                if (i + 1 < args.Count)
                    text = args[++i];
                else
                    VekLog.Warning("--sdk needs key=value after it.");
            }
            else if (args[i].StartsWith("--sdk=", StringComparison.Ordinal))
            {
                text = args[i]["--sdk=".Length..];
            }
            if (text is null)
                continue;
            var eq = text.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0)
            {
                VekLog.Warning($"Ignored --sdk {text}: expected key=value.");
                continue;
            }
            pairs.Add((text[..eq].Trim(), text[(eq + 1)..]));
        }

        string? file = null;
        foreach (var (key, value) in pairs)
        {
            if (key.Equals("settings", StringComparison.OrdinalIgnoreCase))
                file = value;
        }
        var settings = file is null ? Load(DefaultFile, named: false) : Load(Path.GetFullPath(file), named: true);
        foreach (var (key, value) in pairs)
        {
            if (!key.Equals("settings", StringComparison.OrdinalIgnoreCase))
                settings.Apply(key, value, Environment.CurrentDirectory);
        }
        return settings;
    }

    /// <summary>
    /// Reads a settings file. A missing or broken file gives the defaults and says so once per file;
    /// a known key with a bad value is reported and keeps its default.
    /// </summary>
    public static VekSettings Load(string path) => Load(Path.GetFullPath(path), named: true);

    private static VekSettings Load(string path, bool named)
    {
        if (!File.Exists(path))
        {
            // The default file is optional and usually absent: said on the first start with this data folder (the
            // SDK's folder does not exist yet), not on every start.
            if (named)
                VekLog.WarningOnce("settings:" + path, $"Settings file {path} not found; using the default settings.");
            else if (!Directory.Exists(Path.GetDirectoryName(path)))
                VekLog.InfoOnce("settings:" + path, $"No settings file at {path}; using the default settings.");
            return new VekSettings();
        }
        var settings = new VekSettings { SourceFile = path };
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("the file must hold one JSON object");
            settings.ApplyObject(doc.RootElement, Path.GetDirectoryName(path)!);
            return settings;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            VekLog.WarningOnce("settings:" + path, $"Settings file {path} is broken ({e.Message}); using the default settings.");
            return new VekSettings();
        }
    }

    /// <summary>Applies one setting as the command line writes it; false (and a warning) for an unknown key or a bad value.</summary>
    public bool Apply(string key, string value) => Apply(key, value, Environment.CurrentDirectory);

    private bool Apply(string key, string value, string baseFolder)
    {
        ArgumentNullException.ThrowIfNull(key);
        value ??= string.Empty;
        if (!s_keys.TryGetValue(key, out var apply))
        {
            VekLog.Warning($"Unknown setting {key}; ignored.");
            return false;
        }
        if (apply(this, value, baseFolder))
            return true;
        VekLog.Warning(s_secretKeys.Contains(key) ? $"Setting {key} has a bad value; ignored." : $"Setting {key} has a bad value \"{value}\"; ignored.");
        return false;
    }

    private static bool Set(Action set)
    {
        set();
        return true;
    }

    private bool SetInitDelay(string value)
    {
        if (value.Trim().Equals("never", StringComparison.OrdinalIgnoreCase))
        {
            InitNeverSucceeds = true;
            return true;
        }
        if (!TryDouble(value, out var seconds) || seconds < 0)
            return false;
        InitDelaySeconds = seconds;
        InitNeverSucceeds = false;
        return true;
    }

    private bool SetCollector(string value)
    {
        if (value.Length == 0)
        {
            CollectorUrl = null;
            return true;
        }
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return false;
        CollectorUrl = uri;
        return true;
    }

    private static bool SetPath(string value, string baseFolder, Action<string> set)
    {
        if (string.IsNullOrWhiteSpace(value))
            return false;
        set(Path.GetFullPath(value, baseFolder));
        return true;
    }

    private static bool TryDouble(string value, out double result) =>
        double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out result) && double.IsFinite(result);

    private static bool TrySeconds(string value, Action<double> set)
    {
        if (!TryDouble(value, out var v) || v <= 0)
            return false;
        set(v);
        return true;
    }

    // Seconds where 0 means at once.
    private static bool TryDelay(string value, Action<double> set)
    {
        if (!TryDouble(value, out var v) || v < 0)
            return false;
        set(v);
        return true;
    }

    private bool SetLoginCode(string value)
    {
        if (value.Length is < 4 or > 8 || value.AsSpan().ContainsAnyExceptInRange('0', '9'))
            return false;
        LoginCode = value;
        return true;
    }

    // "start-end" in whole local hours, e.g. "22-8"; "none" switches the restricted hours off.
    private bool SetNightHours(string value)
    {
        if (value.Trim().Equals("none", StringComparison.OrdinalIgnoreCase))
        {
            NightStartHour = NightEndHour = 0;
            return true;
        }
        var parts = value.Split('-');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var start) || start > 23
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var end) || end > 23)
            return false;
        NightStartHour = start;
        NightEndHour = end;
        return true;
    }

    // "CODE:reward", for example "PEBBLE2024:金币x100".
    private bool TryRedeem(string value)
    {
        var colon = value.IndexOf(':', StringComparison.Ordinal);
        if (colon <= 0 || colon == value.Length - 1)
            return false;
        RedeemCodes[value[..colon].Trim().ToUpperInvariant()] = value[(colon + 1)..].Trim();
        return true;
    }

    private static bool TryInt(string value, int min, int max, Action<int> set)
    {
        if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
            return false;
        set(v);
        return true;
    }

    private static bool TryBool(string value, Action<bool> set)
    {
        if (!bool.TryParse(value, out var v))
            return false;
        set(v);
        return true;
    }

    // "limit:seconds" or "limit:seconds@delay", for example "5:120" or "1:0@30".
    private bool TryAnti(string value)
    {
        var delay = 0.0;
        var at = value.IndexOf('@', StringComparison.Ordinal);
        if (at >= 0)
        {
            if (!TryDouble(value[(at + 1)..], out delay) || delay < 0)
                return false;
            value = value[..at];
        }
        var parts = value.Split(':');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var limit)
            || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var seconds))
            return false;
        AntiAddiction.Add(new VekAntiAddictionScript { LimitType = limit, CanPlayTime = seconds, DelaySeconds = delay });
        return true;
    }

    // "title|text", optionally followed by "|openUrl" and "|delay".
    private bool TryPush(string value, bool clicked)
    {
        var parts = value.Split('|');
        if (parts.Length is < 2 or > 4 || parts[0].Length == 0)
            return false;
        var delay = DefaultPushDelay;
        if (parts.Length == 4 && (!TryDouble(parts[3], out delay) || delay < 0))
            return false;
        PushMessages.Add(new VekPushMessage
        {
            Title = parts[0],
            Text = parts[1],
            OpenUrl = parts.Length > 2 ? parts[2] : string.Empty,
            MsgId = PushMessages.Count + 1,
            DelaySeconds = delay,
            Clicked = clicked,
        });
        return true;
    }

    // A file holding a JSON array of scripted answers or messages (objects, or strings as on the command line).
    private bool LoadList(string value, string baseFolder, string key)
    {
        if (string.IsNullOrWhiteSpace(value))
            return false;
        var path = Path.GetFullPath(value, baseFolder);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
                throw new JsonException("the file must hold one JSON array");
            ApplyArray(key, doc.RootElement, Path.GetDirectoryName(path)!);
            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            VekLog.Warning($"{key} file {path} could not be read ({e.Message}); nothing taken from it.");
            return true;
        }
    }

    private void ApplyObject(JsonElement root, string baseFolder)
    {
        foreach (var property in root.EnumerateObject())
        {
            var value = property.Value;
            switch (value.ValueKind)
            {
                case JsonValueKind.Array:
                    ApplyArray(property.Name, value, baseFolder);
                    break;
                case JsonValueKind.Object:
                    ApplyEntry(property.Name, value);
                    break;
                case JsonValueKind.Null:
                    break;
                default:
                    Apply(property.Name, ScalarText(value), baseFolder);
                    break;
            }
        }
    }

    private void ApplyArray(string key, JsonElement array, string baseFolder)
    {
        foreach (var item in array.EnumerateArray())
        {
            if (item.ValueKind == JsonValueKind.Object)
                ApplyEntry(key, item);
            else
                Apply(key, ScalarText(item), baseFolder);
        }
    }

    // One scripted answer or message written as an object.
    private void ApplyEntry(string key, JsonElement item)
    {
        switch (key.ToLowerInvariant())
        {
            case "anti":
                AntiAddiction.Add(new VekAntiAddictionScript
                {
                    LimitType = Int(item, "limitType"),
                    CanPlayTime = Int(item, "canPlayTime"),
                    DelaySeconds = Number(item, "delay", 0),
                });
                break;
            case "push":
            case "pushclick":
                PushMessages.Add(new VekPushMessage
                {
                    From = Int(item, "from"),
                    Title = Text(item, "title"),
                    Text = Text(item, "text"),
                    ImgUrl = Text(item, "imgUrl"),
                    OpenUrl = Text(item, "openUrl"),
                    MsgId = item.TryGetProperty("msgId", out var id) && id.TryGetInt64(out var msgId) ? msgId : PushMessages.Count + 1,
                    DelaySeconds = Number(item, "delay", DefaultPushDelay),
                    Clicked = key.Equals("pushclick", StringComparison.OrdinalIgnoreCase)
                        || (item.TryGetProperty("click", out var click) && click.ValueKind == JsonValueKind.True),
                });
                break;
            default:
                VekLog.Warning($"Setting {key} does not take an object; ignored.");
                break;
        }
    }

    private static string ScalarText(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString() ?? string.Empty,
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        _ => value.GetRawText(),
    };

    private static int Int(JsonElement item, string name) =>
        item.TryGetProperty(name, out var v) && v.TryGetInt32(out var i) ? i : 0;

    private static double Number(JsonElement item, string name, double fallback) =>
        item.TryGetProperty(name, out var v) && v.TryGetDouble(out var d) && d >= 0 ? d : fallback;

    private static string Text(JsonElement item, string name) =>
        item.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? string.Empty : string.Empty;
}
