namespace Vek;

/// <summary>One carrier's one-click phone-number login credentials. The secret is never logged.</summary>
public sealed class VekCarrierCredentials
{
    public string AppId { get; init; } = string.Empty;

    public string AppSecret { get; init; } = string.Empty;

    public bool IsSet => AppId.Length > 0 && AppSecret.Length > 0;

    public override string ToString() => AppId.Length == 0 ? "(none)" : AppId + (AppSecret.Length > 0 ? " / ****" : " / (no secret)");
}
