using System;
using System.Collections.Generic;
using System.Threading;
using Ostrik;

namespace Vek;

/// <summary>
/// The SDK's own thread. Jobs run one at a time in due order (ties in the order scheduled), so callbacks
/// reach the host off the main thread, as a device SDK's would. Time comes from a <see cref="TimeProvider"/>
/// so tests can move it by exact amounts.
/// </summary>
internal sealed class VekWorker : IDisposable
{
    private readonly TimeProvider _time;
    private readonly object _gate = new();
    private readonly PriorityQueue<Action, (long due, long seq)> _jobs = new();
    private readonly Thread _thread;
    private readonly AutoResetEvent _wake = new(false);
    private static readonly TimeSpan IdleCheck = TimeSpan.FromSeconds(1);
    private ITimer? _timer;
    private long _timerDue;
    private volatile bool _timerFired;
    private long _seq;
    private bool _busy;
    private bool _stopped;

    public VekWorker(TimeProvider time, string name)
    {
        _time = time;
        _thread = new Thread(Loop) { IsBackground = true, Name = name };
        _thread.Start();
    }

    public bool IsWorkerThread => Environment.CurrentManagedThreadId == _thread.ManagedThreadId;

    public void Schedule(Action job) => Schedule(TimeSpan.Zero, job);

    public void Schedule(TimeSpan delay, Action job)
    {
        ArgumentNullException.ThrowIfNull(job);
        if (delay < TimeSpan.Zero)
            delay = TimeSpan.Zero;
        lock (_gate)
        {
            if (_stopped)
                return;
            _jobs.Enqueue(job, (Now + ToTimestamp(delay), _seq++));
            Monitor.PulseAll(_gate);
        }
        _wake.Set();
    }

    /// <summary>
    /// Blocks until no job is running and none is due at the provider's current time; false when that did
    /// not happen within <paramref name="timeout"/> of real time. Jobs due later do not count.
    /// </summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_gate)
        {
            while (!_stopped && (_busy || HasDueJob()))
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0 || !Monitor.Wait(_gate, TimeSpan.FromMilliseconds(left)))
                    return !_busy && !HasDueJob();
            }
            return true;
        }
    }

    private long Now => _time.GetTimestamp();

    private long ToTimestamp(TimeSpan span) => (long)(span.TotalSeconds * _time.TimestampFrequency);

    private bool HasDueJob() => _jobs.TryPeek(out _, out var key) && key.due <= Now;

    private void Loop()
    {
        while (true)
        {
            Action? job = null;
            long armFor = 0;
            lock (_gate)
            {
                if (_stopped)
                    return;
                if (_jobs.TryPeek(out var next, out var key))
                {
                    if (key.due <= Now)
                    {
                        _jobs.Dequeue();
                        job = next;
                        _busy = true;
                    }
                    else
                    {
                        armFor = key.due;
                    }
                }
            }
            if (job is null)
            {
                // Woken by Schedule, the timer and Dispose; the time-out only makes the loop look again.
                if (armFor == 0 || Arm(armFor))
                    _wake.WaitOne(IdleCheck);
                continue;
            }
            try
            {
                job();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
            lock (_gate)
            {
                _busy = false;
                Monitor.PulseAll(_gate);
            }
        }
    }

    // Worker thread only, and outside the gate: a provider may run timer callbacks under its own lock.
    // False when the job fell due, or time moved while the timer was made (its wait would then be off):
    // the loop looks again instead of sleeping.
    private bool Arm(long due)
    {
        if (_timer is not null && _timerDue == due && !_timerFired)
            return true;
        _timer?.Dispose();
        _timer = null;
        var before = Now;
        if (due <= before)
            return false;
        var wait = TimeSpan.FromSeconds((due - before) / (double)_time.TimestampFrequency);
        var timer = _time.CreateTimer(static s => ((VekWorker)s!).OnTimer(), this, wait, Timeout.InfiniteTimeSpan);
        var after = Now;
        if (due <= after || after - before > _time.TimestampFrequency / 1000)
        {
            timer.Dispose();
            return false;
        }
        _timer = timer;
        _timerDue = due;
        _timerFired = false;
        return true;
    }

    private void OnTimer()
    {
        _timerFired = true;
        _wake.Set();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_stopped)
                return;
            _stopped = true;
            _jobs.Clear();
            Monitor.PulseAll(_gate);
        }
        _wake.Set();
        if (!IsWorkerThread && _thread.Join(TimeSpan.FromSeconds(5)))
            _timer?.Dispose();
    }
}
