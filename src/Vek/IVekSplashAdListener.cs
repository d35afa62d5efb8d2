namespace Vek;

/// <summary>The listener of one splash load or show, on the main thread.</summary>
public interface IVekSplashAdListener
{
    void onSplashLoadFail(int code, string message);

    void onSplashLoaded(VekAd ad);

    void onSplashShow();

    void onSplashClick();

    void onSplashSkip();

    /// <summary>The countdown ran out; the close follows.</summary>
    void onSplashTimeOver();

    void onSplashClose();
}
