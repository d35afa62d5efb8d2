namespace Vek;

/// <summary>The global handlers of full-screen videos. Loads answer on the main thread, as do shows.</summary>
public interface IVekFullScreenVideoListener
{
    void onFullScreenVideoLoadFail(int code, string message);

    void onFullScreenVideoLoaded(VekAd ad);

    void onFullScreenVideoShow();

    void onFullScreenVideoClick();

    void onFullScreenVideoClose();
}
