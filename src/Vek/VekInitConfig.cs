/*
 * Carries the host's start-up choices as plain data, set in an object initialiser and not
 * reassignable afterwards. Values are not checked here: an omitted text stays empty and an omitted
 * login mode is 1.
 */
namespace Vek;

/// <summary>The configuration the host starts the SDK with.</summary>
public sealed class VekInitConfig
{
    public string AppId { get; init; } = string.Empty;

    public string AppName { get; init; } = string.Empty;

    public string CompanyName { get; init; } = string.Empty;

    /// <summary>
    /// VekDate is a struct, so a date left unset is year 0, month 0, day 0 and prints as
    /// 0000-00-00.
    /// </summary>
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
