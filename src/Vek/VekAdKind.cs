/*
 * Tells splash ads, which VekAdManager shows, from videos, which VekAd.Show handles.
 */
namespace Vek;

public enum VekAdKind
{
    RewardVideo = 0,
    FullScreenVideo = 1,
    Splash = 2,
}
