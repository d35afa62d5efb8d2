namespace Vek;

/// <summary>How the simulated player answers a login (the <c>login</c> setting).</summary>
public enum VekLoginScript
{
    /// <summary>The SDK's login screen is shown: guest, or phone number and verification code.</summary>
    Screen = 0,

    /// <summary>A guest login without a screen.</summary>
    Guest = 1,

    /// <summary>Every login fails with <see cref="VekErrors.LoginRefused"/>.</summary>
    Fail = 2,
}
