using System.Collections.Generic;

namespace Vek;

/// <summary>Told once the SDK has initialised; called on the SDK's thread.</summary>
public interface IVekInitCallback
{
    void OnInitSuccess();

    /// <summary>The other platform's form, which hands the ids over directly.</summary>
    void OniOSSdkInitSuccess(string deviceID, string installID, string ssID, string userUniqueID);
}

/// <summary>The global anti-addiction callback; called on the SDK's thread.</summary>
public interface IVekAntiAddictionCallback
{
    void onTriggerAntiAddiction(VekAntiAddictionResult result);
}

/// <summary>Asked once the player has accepted the privacy policy; returns the permissions to request.</summary>
public interface IVekPrivacyPolicyCallback
{
    IReadOnlyList<string> onUserAgree();
}
