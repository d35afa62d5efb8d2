namespace Vek;

/// <summary>
/// One account as the simulated account server keeps it in "accounts.json". Personal data is kept masked or
/// hashed only: the phone number as a hash (to find the account again) and its masked form, the real name and
/// ID number masked, and from the date of birth only the day the holder turns 18.
/// </summary>
internal sealed class VekAccountRecord
{
    public const int GuestType = 1;
    public const int PhoneType = 2;

    public string openId { get; set; } = string.Empty;

    /// <summary><see cref="GuestType"/> or <see cref="PhoneType"/>; it is also the user's login type.</summary>
    public int type { get; set; }

    /// <summary>For a guest: the device the account belongs to.</summary>
    public string? deviceId { get; set; }

    public string? mobileHash { get; set; }

    public string? mobileMasked { get; set; }

    public string nickname { get; set; } = string.Empty;

    public bool realNameVerified { get; set; }

    public string? realNameMasked { get; set; }

    public string? idNumberMasked { get; set; }

    /// <summary>yyyy-MM-dd; the holder is an adult from this day on.</summary>
    public string? adultOn { get; set; }

    /// <summary>yyyy-MM-dd of the day <see cref="playDaySeconds"/> counts.</summary>
    public string? playDay { get; set; }

    public double playDaySeconds { get; set; }

    public double playTotalSeconds { get; set; }
}
