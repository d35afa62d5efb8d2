using System.Collections.Generic;

namespace Vek;

/// <summary>Asked once the player has accepted the privacy policy; returns the permissions to request.</summary>
public interface IVekPrivacyPolicyCallback
{
    IReadOnlyList<string> onUserAgree();
}
