/*
 * Runs ad loads and shows and routes each result or show event to whoever listens. A load waits on
 * the runtime's worker, is decided there as an ad or an error code, and is then posted to the main
 * thread, where Deliver picks the listeners by ad kind. Show claims an ad once, wraps its
 * listeners in an adapter for that kind and hands both to VekAdShow. The listener arrays are
 * replaced and fetched under a lock, while the random source and the load counter are touched only
 * in worker callbacks.
 */
using System;
using Vek.Screens;

namespace Vek;

/// <summary>
/// The ad mediation: loads take <see cref="VekSettings.AdLoadSeconds"/> and get an ad with the probability
/// <see cref="VekSettings.AdFill"/> (else <see cref="VekErrors.AdNoFill"/>); a shown ad is a full-screen overlay
/// of the SDK's own (<see cref="VekAdShow"/>). Reward and full-screen events go to the global handlers, splash
/// events to the listener of the load or show. Every event is delivered on the main thread.
/// </summary>
public sealed class VekMediation
{
    public const float RewardAmount = 1f;
    public const string RewardName = "奖励";

    /// <summary>
    /// Guards the two listener arrays. Listeners are called outside it, so one may add or remove
    /// listeners from within its own callback.
    /// </summary>
    private readonly object _gate = new();
    private readonly VekRuntime _runtime;
    /// <summary>
    /// Replaced as a whole on each add or remove, not changed in place, so a loop over an array
    /// already fetched is not disturbed.
    /// </summary>
    private IVekRewardVideoListener[] _reward = [];
    private IVekFullScreenVideoListener[] _full = [];
    /// <summary>
    /// Created on the first draw, so it stays null while no fill lies strictly between 0 and 1.
    /// </summary>
    private Random? _random;
    /// <summary>
    /// Counts filled loads only, so a failed load does not use up a creative: with a count of 3,
    /// filled loads would get 0, 1, 2, 0.
    /// </summary>
    private int _loads;

    internal VekMediation(VekRuntime runtime)
    {
        _runtime = runtime;
    }

    public void AddRewardVideoListener(IVekRewardVideoListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        lock (_gate)
            _reward = [.. _reward, listener];
    }

    /// <summary>
    /// Drops each entry that is this same object, so one call undoes repeated adds; an unknown
    /// listener changes nothing.
    /// </summary>
    public void RemoveRewardVideoListener(IVekRewardVideoListener listener)
    {
        lock (_gate)
            _reward = Array.FindAll(_reward, l => l != listener);
    }

    public void AddFullScreenVideoListener(IVekFullScreenVideoListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        lock (_gate)
            _full = [.. _full, listener];
    }

    public void RemoveFullScreenVideoListener(IVekFullScreenVideoListener listener)
    {
        lock (_gate)
            _full = Array.FindAll(_full, l => l != listener);
    }

    public void LoadRewardVideo(VekAdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        Load(VekAdKind.RewardVideo, request.ToString(), request.UnitId, request.Orientation, null);
    }

    public void LoadFullScreenVideo(VekAdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        Load(VekAdKind.FullScreenVideo, request.ToString(), request.UnitId, request.Orientation, null);
    }

    /// <summary>
    /// Takes plain values instead of the request, so what is loaded is settled at the call. The
    /// delay is read then too, but the start state and the fill are checked once it has passed, so
    /// a load asked for before the SDK has started can still succeed.
    /// </summary>
    internal void Load(VekAdKind kind, string what, string unitId, int orientation, IVekSplashAdListener? splash)
    {
        _runtime.DebugLog($"{kind} load: {what}");
        _runtime.Worker.Schedule(TimeSpan.FromSeconds(_runtime.Settings.AdLoadSeconds), () =>
        {
            // Stays null on both failure paths; Deliver takes that as the sign of failure and uses
            // the code and message only then.
            VekAd? ad = null;
            var (code, message) = (0, string.Empty);
            if (!_runtime.Initialized)
                (code, message) = (VekErrors.NotInitialized, "the SDK has not started");
            else if (!Filled())
                (code, message) = (VekErrors.AdNoFill, "no ad fill");
            else
                ad = new VekAd(this, kind, unitId, orientation, _loads++ % VekAdShow.CreativeCount);
            _runtime.DebugLog(ad is null ? $"{kind} load failed: {code} {message}" : $"{kind} loaded: {ad}");
            MainThreadPump.Post(() => Deliver(kind, splash, ad, code, message));
        });
    }

    // SDK thread.
    private bool Filled()
    {
        // At 0 or below and at 1 or above nothing is drawn, so a seeded sequence does not advance
        // there. NextDouble lies from 0 up to but not including 1: with a fill of 0.25, a draw of
        // 0.2 fills and a draw of 0.25 does not.
        var fill = _runtime.Settings.AdFill;
        if (fill >= 1)
            return true;
        if (fill <= 0)
            return false;
        // The seed is read once, at the first draw; changing it later has no effect on this
        // object.
        _random ??= _runtime.Settings.AdSeed is { } seed ? new Random(seed) : new Random();
        return _random.NextDouble() < fill;
    }

    /// <summary>
    /// Main thread. Global listeners are fetched here, not when the load was asked for, so one
    /// added while the load was pending is told too.
    /// </summary>
    private void Deliver(VekAdKind kind, IVekSplashAdListener? splash, VekAd? ad, int code, string message)
    {
        switch (kind)
        {
            case VekAdKind.RewardVideo:
                foreach (var l in RewardListeners())
                {
                    if (ad is null)
                        l.onRewardVideoLoadFail(code, message);
                    else
                        l.onRewardVideoLoaded(ad);
                }
                break;
            case VekAdKind.FullScreenVideo:
                foreach (var l in FullListeners())
                {
                    if (ad is null)
                        l.onFullScreenVideoLoadFail(code, message);
                    else
                        l.onFullScreenVideoLoaded(ad);
                }
                break;
            // Any other kind answers to the listener that came with the load; without one the
            // result is dropped.
            default:
                if (ad is null)
                    splash?.onSplashLoadFail(code, message);
                else
                    splash?.onSplashLoaded(ad);
                break;
        }
    }

    private IVekRewardVideoListener[] RewardListeners()
    {
        lock (_gate)
            return _reward;
    }

    private IVekFullScreenVideoListener[] FullListeners()
    {
        lock (_gate)
            return _full;
    }

    /// <summary>Starts the overlay of <paramref name="ad"/>; false when it was shown already.</summary>
    internal bool Show(VekAd ad, IVekSplashAdListener? splash)
    {
        // Claimed before anything else, so a repeated call neither builds an adapter nor starts a
        // second overlay.
        if (!ad.TryMarkShown())
            return false;
        IVekAdEvents events = ad.Kind switch
        {
            VekAdKind.RewardVideo => new RewardEvents(this),
            VekAdKind.FullScreenVideo => new FullScreenEvents(this),
            _ => new SplashEvents(splash),
        };
        _runtime.DebugLog($"show {ad}");
        // The true returned below means the start was handed over, not that the overlay is already
        // up.
        VekScreens.OnMain(() => VekAdShow.Start(_runtime, ad, events));
        return true;
    }

    /// <summary>
    /// Fetches the listeners anew for each event, so adding or removing one during a show counts
    /// from the next event on.
    /// </summary>
    private sealed class RewardEvents(VekMediation mediation) : IVekAdEvents
    {
        public void Show() => Each(static l => l.onRewardVideoShow());

        public void PlayError() => Each(static l => l.onRewardVideoPlayError());

        public void Reward(bool verified, float amount, string name) => Each(l => l.onRewardVerify(verified, amount, name));

        public void Click() => Each(static l => l.onRewardVideoClick());

        /// <summary>
        /// Skips and timeouts end here; of the three adapters only SplashEvents passes them on.
        /// </summary>
        public void Skip()
        {
        }

        public void TimeOver()
        {
        }

        public void Close() => Each(static l => l.onRewardVideoClose());

        private void Each(Action<IVekRewardVideoListener> call)
        {
            foreach (var l in mediation.RewardListeners())
                call(l);
        }
    }

    private sealed class FullScreenEvents(VekMediation mediation) : IVekAdEvents
    {
        public void Show() => Each(static l => l.onFullScreenVideoShow());

        /// <summary>
        /// Play errors are dropped for this kind; only RewardEvents reports them.
        /// </summary>
        public void PlayError()
        {
        }

        public void Reward(bool verified, float amount, string name)
        {
        }

        public void Click() => Each(static l => l.onFullScreenVideoClick());

        public void Skip()
        {
        }

        public void TimeOver()
        {
        }

        public void Close() => Each(static l => l.onFullScreenVideoClose());

        private void Each(Action<IVekFullScreenVideoListener> call)
        {
            foreach (var l in mediation.FullListeners())
                call(l);
        }
    }

    /// <summary>
    /// Bound to the one listener given to Show. With null the ad still starts and its events go
    /// nowhere.
    /// </summary>
    private sealed class SplashEvents(IVekSplashAdListener? listener) : IVekAdEvents
    {
        public void Show() => listener?.onSplashShow();

        public void PlayError()
        {
        }

        public void Reward(bool verified, float amount, string name)
        {
        }

        public void Click() => listener?.onSplashClick();

        public void Skip() => listener?.onSplashSkip();

        public void TimeOver() => listener?.onSplashTimeOver();

        public void Close() => listener?.onSplashClose();
    }
}
