using System;

namespace Vek;

/// <summary>
/// The SDK's queue-on-main-thread utility: runs an action on the main thread once the given seconds of
/// unscaled frame time have passed (counted from the next frame start; 0 runs it then).
/// </summary>
public static class MainThreadQueue
{
    public static void QueueOnMainThread(Action action) => MainThreadPump.Queue(action, 0f);

    public static void QueueOnMainThread(Action action, float delaySeconds) => MainThreadPump.Queue(action, delaySeconds);
}
