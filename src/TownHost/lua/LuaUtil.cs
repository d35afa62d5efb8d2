using System;
using System.Diagnostics.CodeAnalysis;
using System.IO;
using System.Text;
using Brindor.Objects;
using Ostrik;
using Tolva;

namespace Lua;

/// <summary>The Lua host's static settings, the setting-file reader and Lua tracebacks for error logs.</summary>
public static class LuaUtil
{
    private static string? s_pathCustomSetting;

    /// <summary>Where the setting file is: the packaged data folder + "/Tolva/CustomSetting.json" unless set (null sets it back).</summary>
    [AllowNull]
    public static string pathCustomSetting
    {
        get => s_pathCustomSetting ?? Application.streamingAssetsPath + "/Tolva/CustomSetting.json";
        set => s_pathCustomSetting = value;
    }

    public static readonly Encoding UTF8_NoBom_Encoding = new UTF8Encoding(false);

    /// <summary>Path prefix of script assets inside the asset system.</summary>
    public const string AASGroupPrefix = "Assets/LuaCodes/";

    /// <summary>Script assets requested per preload batch (a debug option).</summary>
    public static int AASPreloadStepSize = 20;

    /// <summary>The asynchronous-upload time slice in milliseconds per frame while preloading (a debug option).</summary>
    public static int AASPreloadAUPTimeMS = 8;

    /// <summary>
    /// The module name of a script asset's resolved path: everything from the last dot removed, the prefix
    /// <see cref="AASGroupPrefix"/> removed, "/" made "." (Assets/LuaCodes/Framework/init.lua is Framework.init).
    /// </summary>
    public static string ModuleNameOfAsset(string resolvedPath)
    {
        var path = resolvedPath ?? string.Empty;
        var dot = path.LastIndexOf('.');
        if (dot >= 0)
            path = path[..dot];
        if (path.StartsWith(AASGroupPrefix, System.StringComparison.Ordinal))
            path = path[AASGroupPrefix.Length..];
        return path.Replace('/', '.');
    }

    /// <summary>How long a blocking read through the web-request facility may take before it counts as failed.</summary>
    internal static readonly TimeSpan UriReadTimeout = TimeSpan.FromSeconds(30);

    /// <summary>Reads the setting file; a missing or empty file gives the default record when <paramref name="create"/> is set.</summary>
    public static CustomSetting? CustomSettingReadFromFile(bool create)
    {
        var path = pathCustomSetting;
        string? text;
        if (path.Contains("://", StringComparison.Ordinal))
        {
            var bytes = ReadUri(path);
            text = bytes is null ? null : UTF8_NoBom_Encoding.GetString(bytes);
        }
        else if (File.Exists(path))
        {
            text = File.ReadAllText(path, UTF8_NoBom_Encoding);
        }
        else
        {
            // A missing file means the default setting, not a failed start.
            Debug.LogWarningFormat("#Tolva# No Lua setting file at {0}, using the default.", path);
            text = null;
        }
        CustomSetting? setting = null;
        if (!string.IsNullOrEmpty(text))
            setting = JsonUtility.FromJson<CustomSetting>(text);
        if (setting is null && create)
            setting = new CustomSetting();
        return setting;
    }

    /// <summary>
    /// A GET through the engine's web-request facility that blocks until it is done (the callers, the setting
    /// reader and require's loaders, must answer synchronously); the bytes only for response code 200.
    /// </summary>
    internal static byte[]? ReadUri(string path)
    {
        var uri = new Uri(path, UriKind.Absolute).AbsoluteUri;
        using var request = WebRequest.Get(uri);
        request.timeout = (int)UriReadTimeout.TotalSeconds;
        if (!request.WaitForCompletion(UriReadTimeout))
            return null;
        if (request.result == WebRequestResult.ConnectionError || request.responseCode != 200)
            return null;
        return request.data;
    }

    /// <summary>The traceback of the environment's current stack headed by <paramref name="msg"/>; the stack is left as it was.</summary>
    public static string? TraceBack(LuaEnv? luaEnv, string? msg, int level)
    {
        if (luaEnv is null || luaEnv.IsDisposed)
            return null;
        return luaEnv.TraceBack(msg, level);
    }

    /// <summary>The current Lua traceback of the registered Lua host, for error logs.</summary>
    public static string? GetTraceBack()
    {
        var manager = GameGlobal.GetGlobal<LuaManager>(false);
        if (manager is null)
            return string.Empty;
        return TraceBack(manager.luaEnv, null, 1);
    }
}
