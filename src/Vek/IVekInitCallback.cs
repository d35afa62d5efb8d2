namespace Vek;

/// <summary>Told once the SDK has initialised; called on the SDK's thread.</summary>
public interface IVekInitCallback
{
    void OnInitSuccess();

    /// <summary>The other platform's form, which hands the ids over directly.</summary>
    void OniOSSdkInitSuccess(string deviceID, string installID, string ssID, string userUniqueID);
}
