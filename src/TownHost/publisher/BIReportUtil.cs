/*
 * Builds analytics events as JSON text and hands them to MorvaneSdkUtils.Report. DoInit must have
 * run first, because it creates the header and the pools that the report methods draw on. A report
 * method fills a field map and passes it to ReportBIEvent, where BuildEventJson joins the cached
 * header prefix and the fields in a pooled builder. The pools, the header and the cached prefix
 * are shared without locks. Before DoInit and after DoRelease nothing is sent: ReportInitEvent
 * logs an error, and the other paths end when BuildEventJson returns null.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using Brindor.Memories.Pools;
using Brindor.Objects;
using Ostrik;

namespace Thirds.Morvane;

/// <summary>
/// Turns game events into the publisher's analytics events: a flat JSON object of string values, five
/// common header fields first, then the event's own fields. Obtained from <see cref="GameGlobal"/>; main thread only.
/// </summary>
public class BIReportUtil : InitReleaseBase
{
    public const string InitEvent = "morvane_game_init";
    public const string GuideEvent = "morvane_game_guide";
    public const string AdRequestEvent = "morvane_game_request";
    public const string AdResultEvent = "morvane_game_send";

    private Dictionary<string, object?>? _headerInfo;
    /// <summary>
    /// Cache behind commonParamStr, so the header is escaped once and not per event. Code that
    /// changes _headerInfo must set this to null, or events keep carrying the old values.
    /// </summary>
    private string? _commonParamStr;
    private QueueObjectPool<Dictionary<string, object?>>? _reportParamPool;
    private QueueObjectPool<StringBuilder>? _stringBuilderPool;
    /// <summary>
    /// One map kept for the init events between DoInit and DoRelease and refilled on each call;
    /// null doubles as the "not started" mark that ReportInitEvent tests.
    /// </summary>
    private Dictionary<string, object?>? _initEventInfo;

    /// <summary>The JSON prefix built from the header ("{" and the header pairs, no closing brace); null before start.</summary>
    public string? commonParamStr => _headerInfo is null ? null : _commonParamStr ??= BuildCommonParamStr(_headerInfo);

    protected override void DoInit(Action finishInit)
    {
        // The values are copied at this moment. A later change to a MorvaneSdkUtils property, such
        // as OpenId after a login, reaches the events only through SetHeaderInfo.
        _headerInfo = new Dictionary<string, object?>(8)
        {
            ["app_id"] = MorvaneSdkUtils.DeepId,
            ["os"] = MorvaneSdkUtils.OS,
            ["channel"] = MorvaneSdkUtils.Channel,
            ["sdk_open_id"] = MorvaneSdkUtils.OpenId,
            ["device_id"] = MorvaneSdkUtils.Did,
        };
        _commonParamStr = null;
        // The release functions empty what comes back, so a borrower's fields or text don't leak
        // into the next event.
        _reportParamPool = new QueueObjectPool<Dictionary<string, object?>>(2, static () => new Dictionary<string, object?>(8), releaseFunc: static map => map.Clear());
        _stringBuilderPool = new QueueObjectPool<StringBuilder>(2, static () => new StringBuilder(256), releaseFunc: static sb => sb.Clear());
        _initEventInfo = _reportParamPool.GetObject()!;
        // Called last, so that whatever it triggers can already report events.
        finishInit();
    }

    protected override void DoRelease()
    {
        _headerInfo?.Clear();
        _headerInfo = null;
        _commonParamStr = null;
        // Maps still on loan at this point are simply cleared when they come back, because
        // ReturnReportParams finds no pool.
        _reportParamPool = null;
        _stringBuilderPool = null;
        _initEventInfo = null;
    }

    /// <summary>Sets or replaces a header field; the prefix follows on the next event. Ignored before start or for an empty key.</summary>
    public void SetHeaderInfo(string key, object? value)
    {
        if (_headerInfo is null || string.IsNullOrEmpty(key))
            return;
        // A null value is kept and shows up as the text "null", unlike an event field, which is
        // dropped when it has no text.
        _headerInfo[key] = value;
        _commonParamStr = null;
    }

    /// <summary>A pooled, empty map for an event's fields; give it back with <see cref="ReturnReportParams"/>.</summary>
    public Dictionary<string, object?> GetReportParams() => _reportParamPool?.GetObject() ?? new Dictionary<string, object?>(8);

    /// <summary>
    /// Takes null without effect. The caller must not touch the map afterwards, since the pool may
    /// lend the same object to the next event.
    /// </summary>
    public void ReturnReportParams(Dictionary<string, object?>? reportParams)
    {
        if (reportParams is null)
            return;
        if (_reportParamPool is null)
            reportParams.Clear();
        else
            _reportParamPool.ReturnObject(reportParams);
    }

    /// <summary>
    /// Sends one event: the header, then each field of <paramref name="reportParams"/> in order (fields whose text
    /// is empty are left out). Nothing before start or for an empty name. The caller keeps the map.
    /// </summary>
    public void ReportBIEvent(string eventName, Dictionary<string, object?>? reportParams)
    {
        if (string.IsNullOrEmpty(eventName))
            return;
        var text = BuildEventJson(reportParams);
        // The event leaves as finished text, not as the map, which is why callers can clear or
        // reuse their map straight after this returns.
        if (text is not null)
            MorvaneSdkUtils.Report(eventName, text);
    }

    /// <summary>The event's JSON text (header, then the fields with text), or null before start.</summary>
    internal string? BuildEventJson(Dictionary<string, object?>? reportParams)
    {
        if (_headerInfo is null || _stringBuilderPool is null)
            return null;
        var sb = _stringBuilderPool.GetObject()!;
        try
        {
            // The prefix has no closing brace and holds at least the header pairs from DoInit, so
            // each field below can start with a comma. With the prefix {"os":"x" and a field
            // guideid of 3, the result is {"os":"x","guideid":"3"}. Field names should differ from
            // header keys, as nothing here merges duplicates.
            sb.Append(commonParamStr);
            if (reportParams is not null)
            {
                foreach (var (key, value) in reportParams)
                {
                    var text = value as string ?? TextOf(value);
                    if (string.IsNullOrEmpty(text))
                        continue;
                    sb.Append(",\"");
                    AppendJsonText(sb, key);
                    sb.Append("\":\"");
                    AppendJsonText(sb, text);
                    sb.Append('"');
                }
            }
            return sb.Append('}').ToString();
        }
        finally
        {
            // Runs after ToString has made its own copy, and also when a value's conversion
            // throws, so the builder returns to the pool either way.
            _stringBuilderPool.ReturnObject(sb);
        }
    }

    public void ReportInitEvent(int initid, string ininame, bool iniresult, string? initerror, string? initextra)
    {
        if (_initEventInfo is null)
        {
            Debug.LogError("BIReportUtil not Init Finish yet.");
            return;
        }
        // The map is not cleared between calls, so each key has to be assigned every time, even
        // with null; a key set only sometimes would carry its value from the previous event. A
        // null initerror or initextra overwrites the old text and is then left out of the JSON.
        _initEventInfo["initid"] = initid.ToString(CultureInfo.InvariantCulture);
        _initEventInfo["ininame"] = ininame;
        _initEventInfo["iniresult"] = iniresult ? "1" : "0";
        _initEventInfo["initerror"] = initerror;
        _initEventInfo["network"] = NetworkName(Application.internetReachability);
        _initEventInfo["initextra"] = initextra;
        ReportBIEvent(InitEvent, _initEventInfo);
    }

    public void ReportGuideEvent(int guideid, string guidedesc)
    {
        var reportParams = GetReportParams();
        try
        {
            reportParams["guideid"] = guideid.ToString(CultureInfo.InvariantCulture);
            reportParams["guidedesc"] = guidedesc;
            ReportBIEvent(GuideEvent, reportParams);
        }
        catch (Exception e)
        {
            // A failed report is logged and goes no further, so the game step that reported it
            // carries on.
            Debug.LogException(e);
        }
        finally
        {
            ReturnReportParams(reportParams);
        }
    }

    /// <summary>An ad module asks for an ad of <paramref name="adType"/> (its module name).</summary>
    public void ADPreloadStartBI(string adType)
    {
        var reportParams = GetReportParams();
        try
        {
            AddAdUnit(reportParams, adType);
            // Tests for the key, not its value: a known ad type whose unit id is null still sends
            // the event, only without the rit_id field.
            if (reportParams.ContainsKey("rit_id"))
                ReportBIEvent(AdRequestEvent, reportParams);
            else
                Debug.LogError("BI 不支持的AD类型:" + adType);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        finally
        {
            ReturnReportParams(reportParams);
        }
    }

    /// <summary>An ad load of <paramref name="adType"/> ended: code 2000 and success, or the SDK's code and message.</summary>
    public void ADPreloadEndBI(string adType, int ad_code, bool result, string? err_msg)
    {
        var reportParams = GetReportParams();
        try
        {
            reportParams["ad_code"] = ad_code.ToString(CultureInfo.InvariantCulture);
            AddAdUnit(reportParams, adType);
            if (reportParams.ContainsKey("rit_id"))
            {
                reportParams["result"] = result ? "成功" : "失败";
                // Added only on failure, and an empty message is still dropped when the JSON is
                // built.
                if (!result)
                    reportParams["err_msg"] = err_msg;
                ReportBIEvent(AdResultEvent, reportParams);
            }
            else
            {
                Debug.LogErrorFormat("BI 不支持的AD类型:{0}, {1}, {2}", adType, ad_code, result);
            }
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        finally
        {
            ReturnReportParams(reportParams);
        }
    }

    /// <summary>The network kind as the events name it.</summary>
    public static string NetworkName(NetworkReachability reachability) => reachability switch
    {
        NetworkReachability.ReachableViaLocalAreaNetwork => "WIFI",
        NetworkReachability.ReachableViaCarrierDataNetwork => "4G/5G",
        _ => "无网络",
    };

    /// <summary>
    /// Adds the unit id and label for the three module names listed, matched exactly. For another
    /// name the map stays as it was, and callers detect that by the missing rit_id key. A new ad
    /// module needs an entry here before its loads are reported.
    /// </summary>
    private static void AddAdUnit(Dictionary<string, object?> reportParams, string adType)
    {
        var (unitId, label) = adType switch
        {
            "RewardVideo" => (MorvaneSdkUtils.RewardVideoId, "激励视频"),
            "FullScreenAd" => (MorvaneSdkUtils.InterstitialId, "插屏"),
            "SplashAd" => (MorvaneSdkUtils.SplashAdId, "开屏"),
            _ => (null, null),
        };
        // The label decides whether the type is known, because unitId may be null for a known type
        // too.
        if (label is null)
            return;
        reportParams["rit_id"] = unitId;
        reportParams["ad_type"] = label;
    }

    private static string BuildCommonParamStr(Dictionary<string, object?> header)
    {
        var sb = new StringBuilder(128).Append('{');
        var first = true;
        foreach (var (key, value) in header)
        {
            if (!first)
                sb.Append(',');
            first = false;
            sb.Append('"');
            AppendJsonText(sb, key);
            sb.Append("\":\"");
            AppendJsonText(sb, TextOf(value) ?? "null");
            sb.Append('"');
        }
        return sb.ToString();
    }

    /// <summary>
    /// Invariant culture keeps numbers the same on each device: 1.5 gives "1.5", not "1,5". A bool
    /// is not IFormattable and gives "True" or "False", so callers wanting "1" or "0" must convert
    /// it themselves.
    /// </summary>
    private static string? TextOf(object? value) => value switch
    {
        null => null,
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };

    /// <summary>Appends <paramref name="text"/> as the inside of a JSON string: quotes, backslashes and control characters escaped.</summary>
    internal static void AppendJsonText(StringBuilder sb, string text)
    {
        // Start marks the first character not yet written. Runs of plain characters are copied in
        // one piece: for a"b, the quote at index 1 flushes "a", appends \" and moves start to 2,
        // and the append after the loop writes "b".
        var start = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c >= ' ' && c != '"' && c != '\\')
                continue;
            sb.Append(text, start, i - start);
            switch (c)
            {
                case '"':
                    sb.Append("\\\"");
                    break;
                case '\\':
                    sb.Append("\\\\");
                    break;
                case '\n':
                    sb.Append("\\n");
                    break;
                case '\r':
                    sb.Append("\\r");
                    break;
                case '\t':
                    sb.Append("\\t");
                    break;
                case '\b':
                    sb.Append("\\b");
                    break;
                case '\f':
                    sb.Append("\\f");
                    break;
                default:
                    sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    break;
            }
            start = i + 1;
        }
        sb.Append(text, start, text.Length - start);
    }
}
