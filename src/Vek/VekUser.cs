namespace Vek;

/// <summary>The logged-in user as the SDK's account service reports it.</summary>
public sealed class VekUser
{
    public string Token { get; init; } = string.Empty;

    public string OpenId { get; init; } = string.Empty;

    public int LoginType { get; init; }

    public string Nickname { get; init; } = string.Empty;

    public string Avatar { get; init; } = string.Empty;

    public bool IsLogin { get; init; }

    public string Mobile { get; init; } = string.Empty;

    public bool IsRealNameVerified { get; init; }

    public bool IsAdult { get; init; }

    // The token is a credential: keep it out of anything printed.
    public override string ToString() => $"user {OpenId} ({Nickname}), login type {LoginType}";
}
