using System.Collections.Generic;
using Vek;

namespace Thirds.Morvane;

/// <summary>Answers the SDK's privacy-policy consent with the permissions it is to request.</summary>
public class VekPrivacyPolicyCallback : IVekPrivacyPolicyCallback
{
    public static readonly IReadOnlyList<string> Permissions =
    [
        "android.permission.READ_PHONE_STATE",
        "android.permission.WRITE_EXTERNAL_STORAGE",
        "android.permission.READ_EXTERNAL_STORAGE",
        "android.permission.ACCESS_COARSE_LOCATION",
        "android.permission.ACCESS_FINE_LOCATION",
    ];

    public IReadOnlyList<string> onUserAgree() => Permissions;
}
