using System;

namespace Vek;

/// <summary>
/// The SDK's task dispatcher: hands a task from any thread to the main thread, where it runs at the start of
/// the next frame. Tasks posted from one thread run in the order posted.
/// </summary>
public static class MainThreadDispatcher
{
    public static void Post(Action task) => MainThreadPump.Post(task);
}
