namespace Vek;

/// <summary>The error numbers the SDK's services answer with (in <see cref="VekResult.Errno"/>).</summary>
public static class VekErrors
{
    /// <summary>A service was used before the SDK had started.</summary>
    public const int NotInitialized = 1000;

    /// <summary>The account server refused the login (the <c>login=fail</c> setting).</summary>
    public const int LoginRefused = 1001;

    /// <summary>The player closed the SDK's screen without finishing.</summary>
    public const int Cancelled = 1002;

    /// <summary>The app gave the SDK no way to draw its screens.</summary>
    public const int NoScreen = 1003;

    /// <summary>The service needs a logged-in player.</summary>
    public const int NotLoggedIn = 1004;

    /// <summary>Only a guest account can be bound to a phone number.</summary>
    public const int NotGuest = 1005;

    /// <summary>Guest accounts are switched off (the <c>guestAllowed=false</c> setting).</summary>
    public const int GuestRefused = 1006;

    /// <summary>The account listener was not installed before a login.</summary>
    public const int NoListener = 1007;

    /// <summary>The phone number already belongs to another account.</summary>
    public const int PhoneTaken = 1008;

    /// <summary>No such redemption code.</summary>
    public const int RedeemUnknown = 4001;

    /// <summary>This player has already used the redemption code.</summary>
    public const int RedeemUsed = 4002;

    /// <summary>No ad to fill the request (the <c>adFill</c> setting).</summary>
    public const int AdNoFill = 20001;

    /// <summary>The ad was already shown, or is not ready.</summary>
    public const int AdNotReady = 20002;
}
