namespace Vek;

/// <summary>The answer to a real-name verification; called on the SDK's thread.</summary>
public interface IVekRealNameCallback
{
    void onVerifySuccess(bool isAdult);

    void onVerifyFail(VekResult error);
}
