namespace Vek;

/// <summary>The global anti-addiction callback; called on the SDK's thread.</summary>
public interface IVekAntiAddictionCallback
{
    void onTriggerAntiAddiction(VekAntiAddictionResult result);
}
