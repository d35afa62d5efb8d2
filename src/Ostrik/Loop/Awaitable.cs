using System;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;

namespace Ostrik;

/// <summary>
/// Frame-based waits for asynchronous host code. Each completes on the main thread in the frame's
/// continuation step, so code after the await runs there.
/// </summary>
public static class Awaitable
{
    private static readonly List<(TaskCompletionSource tcs, int frame)> s_nextFrame = new();
    private static readonly List<TaskCompletionSource> s_ready = new();
    private static readonly List<(TaskCompletionSource tcs, double due)> s_gameTimers = new();
    private static readonly List<(TaskCompletionSource tcs, double due)> s_realTimers = new();
    private static readonly List<(TaskCompletionSource tcs, Func<bool> condition)> s_conditions = new();
    private static readonly List<TaskCompletionSource> s_endOfFrame = new();

    internal static void Reset()
    {
        s_nextFrame.Clear();
        s_ready.Clear();
        s_gameTimers.Clear();
        s_realTimers.Clear();
        s_conditions.Clear();
        s_endOfFrame.Clear();
    }

    /// <summary>Completes in the continuation step of the next frame (never the current one).</summary>
    public static Task NextFrame()
    {
        var tcs = new TaskCompletionSource();
        s_nextFrame.Add((tcs, Time.frameCount));
        return tcs.Task;
    }

    /// <summary>Waits the given seconds of game time, checked once per frame.</summary>
    public static Task WaitForSecondsAsync(float seconds)
    {
        var tcs = new TaskCompletionSource();
        s_gameTimers.Add((tcs, Time.timeAsDouble + seconds));
        return tcs.Task;
    }

    /// <summary>Waits the given seconds of real time, checked once per frame.</summary>
    public static Task WaitForSecondsRealtimeAsync(float seconds)
    {
        var tcs = new TaskCompletionSource();
        s_realTimers.Add((tcs, Time.realtimeSinceStartupAsDouble + seconds));
        return tcs.Task;
    }

    /// <summary>Completes on the first frame where the condition holds (tested once per frame).</summary>
    public static Task Until(Func<bool> condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var tcs = new TaskCompletionSource();
        s_conditions.Add((tcs, condition));
        return tcs.Task;
    }

    /// <summary>Completes after the frame's GUI pass.</summary>
    public static Task EndOfFrame()
    {
        var tcs = new TaskCompletionSource();
        s_endOfFrame.Add(tcs);
        return tcs.Task;
    }

    /// <summary>Runs a task without waiting for it; a failure is logged as an exception, never lost.</summary>
    public static void Forget(this Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompleted)
        {
            if (task.IsFaulted)
                Debug.LogException(task.Exception!.InnerException ?? task.Exception);
            return;
        }
        _ = task.ContinueWith(
            static t => Debug.LogException(t.Exception!.InnerException ?? t.Exception),
            CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    internal static void Tick()
    {
        if (s_nextFrame.Count > 0)
        {
            var frame = Time.frameCount;
            for (var i = 0; i < s_nextFrame.Count; i++)
            {
                if (s_nextFrame[i].frame < frame)
                    s_ready.Add(s_nextFrame[i].tcs);
            }
            s_nextFrame.RemoveAll(w => w.frame < frame);
            // Continuations run inline here and may register new waits; those belong to this frame.
            foreach (var tcs in s_ready)
                tcs.TrySetResult();
            s_ready.Clear();
        }
        CompleteDue(s_gameTimers, Time.timeAsDouble);
        CompleteDue(s_realTimers, Time.realtimeSinceStartupAsDouble);
        if (s_conditions.Count > 0)
        {
            var batch = s_conditions.ToArray();
            foreach (var (tcs, condition) in batch)
            {
                bool done;
                try
                {
                    done = condition();
                }
                catch (Exception e)
                {
                    s_conditions.Remove((tcs, condition));
                    tcs.TrySetException(e);
                    continue;
                }
                if (done)
                {
                    s_conditions.Remove((tcs, condition));
                    tcs.TrySetResult();
                }
            }
        }
    }

    internal static void TickEndOfFrame()
    {
        if (s_endOfFrame.Count == 0)
            return;
        var batch = s_endOfFrame.ToArray();
        s_endOfFrame.Clear();
        foreach (var tcs in batch)
            tcs.TrySetResult();
    }

    private static void CompleteDue(List<(TaskCompletionSource tcs, double due)> timers, double now)
    {
        if (timers.Count == 0)
            return;
        List<TaskCompletionSource>? due = null;
        for (var i = timers.Count - 1; i >= 0; i--)
        {
            if (timers[i].due <= now)
            {
                (due ??= new List<TaskCompletionSource>()).Add(timers[i].tcs);
                timers.RemoveAt(i);
            }
        }
        if (due is null)
            return;
        // Oldest first, as they were added.
        for (var i = due.Count - 1; i >= 0; i--)
            due[i].TrySetResult();
    }

    /// <summary>Fails every pending wait; the player is shutting down.</summary>
    internal static void CancelAll()
    {
        foreach (var (t, _) in s_nextFrame)
            t.TrySetCanceled();
        foreach (var (t, _) in s_gameTimers)
            t.TrySetCanceled();
        foreach (var (t, _) in s_realTimers)
            t.TrySetCanceled();
        foreach (var (t, _) in s_conditions)
            t.TrySetCanceled();
        foreach (var t in s_endOfFrame)
            t.TrySetCanceled();
        Reset();
    }
}
