using System;
using System.Collections.Concurrent;
using System.Threading;

namespace Ostrik;

/// <summary>
/// The main thread's synchronisation context. Posts from any thread run on the main thread at one point of
/// the frame (after Update), so <c>await</c> in host code always resumes there, at a frame boundary.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback callback, object? state)> _queue = new();
    private readonly int _mainThreadId;
    private readonly ManualResetEventSlim _posted = new(false);
    private readonly CancellationTokenSource _closed = new();

    internal MainThreadContext(int mainThreadId)
    {
        _mainThreadId = mainThreadId;
    }

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public override void Post(SendOrPostCallback d, object? state)
    {
        _queue.Enqueue((d, state));
        _posted.Set();
    }

    /// <summary>
    /// Blocks until something is posted (or was posted since the last frame ran the queue), at most
    /// <paramref name="timeout"/>. For hosts and tests that wait for work finishing on other threads.
    /// </summary>
    public bool WaitForPost(TimeSpan timeout) => !_queue.IsEmpty || _posted.Wait(timeout);

    /// <summary>
    /// Runs <paramref name="d"/> on the main thread and waits for it. Throws when the loop has quit, or quits
    /// before running it: a quit loop runs nothing more, so waiting on would never end.
    /// </summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread)
        {
            d(state);
            return;
        }
        if (_closed.IsCancellationRequested)
            throw new InvalidOperationException("The main loop has quit; a call sent to it cannot run.");
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(
            _ =>
            {
                try
                {
                    d(state);
                }
                catch (Exception e)
                {
                    error = e;
                }
                finally
                {
                    done.Set();
                }
            },
            null);
        try
        {
            done.Wait(_closed.Token);
        }
        catch (OperationCanceledException) when (!done.IsSet)
        {
            throw new InvalidOperationException("The main loop quit before a call sent to it ran.");
        }
        if (error is not null)
            throw new InvalidOperationException("A call sent to the main thread failed.", error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was posted before this call; later posts wait for the next frame.</summary>
    internal void RunPending()
    {
        _posted.Reset();
        var n = _queue.Count;
        for (var i = 0; i < n && _queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.callback(item.state);
            }
            catch (Exception e)
            {
                // An async void method that throws ends up here: report it, keep the frame going.
                Debug.LogException(e);
            }
        }
    }

    /// <summary>The loop has quit: nothing posted runs any more, and callers waiting in <see cref="Send"/> are let go.</summary>
    internal void Close() => _closed.Cancel();

    internal void Drop()
    {
        Close();
        while (_queue.TryDequeue(out _))
        {
        }
    }

    /// <summary>Posts waiting for the next frame.</summary>
    public int PendingCount => _queue.Count;
}
