using System;
using System.IO;
using Brindor.AASAssets;
using Ostrik;
using Ostrik.Addressables;

/// <summary>
/// Build settings of the asset system. The content-network roots and the project code come from the build's
/// configuration file "AAS/AASProjConfig.json" in the packaged data folder (keys as the fields); the host
/// itself never reads them, the setting file carries the roots in use. Catalogue paths name the three
/// properties as path variables: {AASProjConfig.RemoteRootUrl}, {AASProjConfig.PlayerVersion} and
/// {AASProjConfig.RemoteResVersion}.
/// </summary>
public static class AASProjConfig
{
    public static string[] CDNRootUrl_INTERNAL = new string[1];
    public static string[] CDNRootUrl_CN = new string[3];
    public static string AppDevelopCode = "KZPD";

    private static string? _playerVersion;
    private static string? _remoteResVersion;

    static AASProjConfig() => RegisterPathVariables();

    // Registered again at every start: something else may have named these variables since.
    private static void RegisterPathVariables()
    {
        PathVariables.Register("AASProjConfig.RemoteRootUrl", static () => RemoteRootUrl);
        PathVariables.Register("AASProjConfig.PlayerVersion", static () => PlayerVersion);
        PathVariables.Register("AASProjConfig.RemoteResVersion", static () => RemoteResVersion);
    }

    [Serializable]
    private sealed class ConfigFile
    {
        public string[]? CDNRootUrl_INTERNAL = null;
        public string[]? CDNRootUrl_CN = null;
        public string? AppDevelopCode = null;
    }

    public static string? RemoteRootUrl => AAS.remoteCDNRoot;

    public static string PlayerVersion
    {
        get => _playerVersion ??= Application.version;
        set => _playerVersion = value;
    }

    public static string? RemoteResVersion
    {
        get
        {
            _remoteResVersion ??= AAS.remoteSetting?.AssetVersion;
            return _remoteResVersion ?? "res1";
        }
        set => _remoteResVersion = value;
    }

    [RuntimeInitialize(RuntimeInitializePhase.AfterAssembliesLoaded)]
    public static void InitEnterPlay()
    {
        _playerVersion = null;
        _remoteResVersion = null;
        RegisterPathVariables();
        LoadBuildConfig();
    }

    /// <summary>Reads the roots and project code of the build; a missing file keeps the values as they are.</summary>
    public static void LoadBuildConfig()
    {
        var path = Application.streamingAssetsPath + "/AAS/AASProjConfig.json";
        if (!File.Exists(path))
            return;
        try
        {
            var config = JsonUtility.FromJson<ConfigFile>(File.ReadAllText(path));
            if (config is null)
                return;
            if (config.CDNRootUrl_INTERNAL is { Length: > 0 } internalRoots)
                CDNRootUrl_INTERNAL = internalRoots;
            if (config.CDNRootUrl_CN is { Length: > 0 } cn)
                CDNRootUrl_CN = cn;
            if (!string.IsNullOrEmpty(config.AppDevelopCode))
                AppDevelopCode = config.AppDevelopCode;
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or UnauthorizedAccessException)
        {
            AAS.LogError("Read Fail AASProjConfig at Path: {0}, {1}", path, e.Message);
        }
    }
}
