namespace Vek;

/// <summary>One carrier's one-click phone-number login credentials. The secret is never logged.</summary>
public sealed class VekCarrierCredentials
{
    public string AppId { get; init; } = string.Empty;

    public string AppSecret { get; init; } = string.Empty;

    public bool IsSet => AppId.Length > 0 && AppSecret.Length > 0;

    public override string ToString() => AppId.Length == 0 ? "(none)" : AppId + (AppSecret.Length > 0 ? " / ****" : " / (no secret)");
}

/// <summary>One-click login through the three mobile carriers.</summary>
public sealed class VekOneClickLogin
{
    public VekCarrierCredentials ChinaMobile { get; init; } = new();

    public VekCarrierCredentials ChinaUnicom { get; init; } = new();

    public VekCarrierCredentials ChinaTelecom { get; init; } = new();

    public override string ToString() => $"CMCC {ChinaMobile}, CUCC {ChinaUnicom}, CTCC {ChinaTelecom}";
}

/// <summary>The configuration the host starts the SDK with.</summary>
public sealed class VekInitConfig
{
    public string AppId { get; init; } = string.Empty;

    public string AppName { get; init; } = string.Empty;

    public string CompanyName { get; init; } = string.Empty;

    public VekDate PrivacyUpdateDate { get; init; }

    public VekDate PrivacyValidDate { get; init; }

    public string CompanyAddress { get; init; } = string.Empty;

    public string Channel { get; init; } = string.Empty;

    public bool Debug { get; init; }

    public int LoginMode { get; init; } = 1;

    public VekOneClickLogin OneClickLogin { get; init; } = new();

    public bool FloatBall { get; init; }

    public bool ShowDefaultLogo { get; init; } = true;

    public bool RequestNickname { get; init; }

    /// <summary>A summary for logs; carrier secrets are masked.</summary>
    public override string ToString() =>
        $"app {AppId} \"{AppName}\", channel {Channel}, login mode {LoginMode}, privacy {PrivacyUpdateDate}/{PrivacyValidDate}, "
        + $"debug {Debug}, float ball {FloatBall}, default logo {ShowDefaultLogo}, nickname {RequestNickname}, one-click {OneClickLogin}";
}
