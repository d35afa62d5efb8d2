namespace Vek;

/// <summary>The answer to a question about the device's real-name status; called on the SDK's thread.</summary>
public interface IVekRealNameInfoCallback
{
    void onInfoSuccess(bool isRealNameVerified, bool isAdult);

    void onInfoFail(VekResult error);
}
