using System;
using System.Collections.Generic;
using System.Net.Http;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

namespace Vek;

/// <summary>
/// Posts the kept events to the collector as JSON arrays of at most <see cref="VekSettings.BatchSize"/> events:
/// when a batch is full, and every flush interval for what is left. A failed post keeps the events where they
/// are and is retried after a delay that doubles up to the maximum.
/// </summary>
internal sealed class EventUploader : IDisposable
{
    private readonly EventStore _store;
    private readonly Uri _url;
    private readonly VekSettings _settings;
    private readonly TimeProvider _time;
    private readonly HttpClient _http;
    private readonly SemaphoreSlim _batchFull = new(0, 1);
    private readonly CancellationTokenSource _stop = new();
    private readonly object _attemptGate = new();
    private int _tried;
    private int _waitingAfter = -1;
    private bool _down;
    private bool _started;

    public EventUploader(EventStore store, Uri url, VekSettings settings, TimeProvider time, HttpMessageHandler? handler)
    {
        _store = store;
        _url = url;
        _settings = settings;
        _time = time;
        _http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        _http.Timeout = TimeSpan.FromSeconds(15);
    }

    /// <summary>Posts tried so far, failed ones included.</summary>
    public int Attempts => Volatile.Read(ref _tried);

    public void Start()
    {
        _started = true;
        _ = Task.Run(RunAsync);
    }

    /// <summary>Called after each new event: a full batch goes out without waiting for the interval.</summary>
    public void OnEventAdded()
    {
        if (_store.PendingCount >= _settings.BatchSize && _batchFull.CurrentCount == 0)
        {
            try
            {
                StopWaiting();
                _batchFull.Release();
            }
            catch (Exception e) when (e is SemaphoreFullException or ObjectDisposedException)
            {
                // Already signalled, or stopped.
            }
        }
    }

    /// <summary>
    /// Blocks until at least <paramref name="count"/> posts have been tried and the loop is waiting for its next
    /// turn (its delay started, so moving a test clock now reaches it); false after the timeout.
    /// </summary>
    /// <remarks>
    /// A delay that runs out ends the wait on the thread that moved the clock, before the move returns: right
    /// after moving a test clock, <see cref="IsWaitingAfter"/> tells whether the loop's turn has come.
    /// </remarks>
    public bool WaitForAttempts(int count, TimeSpan timeout)
    {
        var deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_attemptGate)
        {
            while (_waitingAfter < count)
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0 || !Monitor.Wait(_attemptGate, TimeSpan.FromMilliseconds(left)))
                    return _waitingAfter >= count;
            }
            return true;
        }
    }

    /// <summary>True while the loop waits for its next turn after exactly <paramref name="count"/> posts.</summary>
    public bool IsWaitingAfter(int count)
    {
        lock (_attemptGate)
            return _waitingAfter == count && _tried == count;
    }

    // Called by the loop once its next delay runs (unless that has already ended).
    private void Waiting(Delay wait)
    {
        lock (_attemptGate)
        {
            if (wait.ended)
                return;
            _waitingAfter = _tried;
            Monitor.PulseAll(_attemptGate);
        }
    }

    private void StopWaiting()
    {
        lock (_attemptGate)
            _waitingAfter = -1;
    }

    private async Task RunAsync()
    {
        try
        {
            await LoopAsync(_stop.Token).ConfigureAwait(false);
        }
        finally
        {
            // The loop owns the client: it is disposed only once nothing can use it any more.
            _http.Dispose();
            _batchFull.Dispose();
            _stop.Dispose();
        }
    }

    private async Task LoopAsync(CancellationToken token)
    {
        var failures = 0;
        while (!token.IsCancellationRequested)
        {
            try
            {
                if (failures == 0)
                    await WaitForBatchOrIntervalAsync(token).ConfigureAwait(false);
                else
                    await DelayAsync(RetryDelay(failures), token).ConfigureAwait(false);
                failures = await UploadPendingAsync(token).ConfigureAwait(false) ? 0 : failures + 1;
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (VekFiles.IsIoFailure(e))
            {
                VekLog.Warning($"Could not read the kept events: {e.Message}");
                failures++;
            }
        }
    }

    private TimeSpan RetryDelay(int failures)
    {
        var seconds = _settings.RetryDelaySeconds * Math.Pow(2, Math.Min(failures - 1, 16));
        return TimeSpan.FromSeconds(Math.Min(seconds, Math.Max(_settings.RetryDelaySeconds, _settings.MaxRetryDelaySeconds)));
    }

    private async Task WaitForBatchOrIntervalAsync(CancellationToken token)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(token);
        var interval = new Delay();
        await using var timer = StartTimer(TimeSpan.FromSeconds(_settings.FlushIntervalSeconds), interval).ConfigureAwait(false);
        using var cancel = linked.Token.Register(static d => ((Delay)d!).Fired.TrySetCanceled(), interval);
        var full = _batchFull.WaitAsync(linked.Token);
        Waiting(interval);
        var first = await Task.WhenAny(interval.Fired.Task, full).ConfigureAwait(ConfigureAwaitOptions.ForceYielding);
        StopWaiting();
        await linked.CancelAsync().ConfigureAwait(false);
        token.ThrowIfCancellationRequested();
        await first.ConfigureAwait(false);
    }

    private async Task DelayAsync(TimeSpan delay, CancellationToken token)
    {
        var retry = new Delay();
        await using var timer = StartTimer(delay, retry).ConfigureAwait(false);
        using var cancel = token.Register(static d => ((Delay)d!).Fired.TrySetCanceled(), retry);
        Waiting(retry);
        await retry.Fired.Task.ConfigureAwait(false);
    }

    /// <summary>One wait of the loop on the provider's clock.</summary>
    private sealed class Delay
    {
        // Continuations run off the thread that moved the clock (a test clock fires timers on the mover's thread).
        public readonly TaskCompletionSource Fired = new(TaskCreationOptions.RunContinuationsAsynchronously);

        // Under the attempt gate.
        public bool ended;
    }

    /// <summary>
    /// A timer whose callback ends the loop's wait (see <see cref="IsWaitingAfter"/>) on the thread that moved the
    /// clock, before that move returns.
    /// </summary>
    private ITimer StartTimer(TimeSpan delay, Delay wait) => _time.CreateTimer(
        static state =>
        {
            var (self, d) = ((EventUploader, Delay))state!;
            lock (self._attemptGate)
            {
                d.ended = true;
                self._waitingAfter = -1;
            }
            d.Fired.TrySetResult();
        },
        (this, wait),
        delay,
        Timeout.InfiniteTimeSpan);

    /// <summary>Sends everything pending, batch by batch; false when a post failed.</summary>
    private async Task<bool> UploadPendingAsync(CancellationToken token)
    {
        while (true)
        {
            var (lines, file, end) = _store.ReadBatch(_settings.BatchSize);
            if (lines.Count == 0)
                return true;
            var ok = await PostAsync(lines, token).ConfigureAwait(false);
            if (ok)
                _store.Commit(file, end, lines.Count);
            Interlocked.Increment(ref _tried);
            if (!ok)
                return false;
        }
    }

    private async Task<bool> PostAsync(List<string> lines, CancellationToken token)
    {
        var body = new StringBuilder(lines.Count * 128).Append('[');
        for (var i = 0; i < lines.Count; i++)
        {
            if (i > 0)
                body.Append(',');
            body.Append(lines[i]);
        }
        body.Append(']');
        string problem;
        try
        {
            using var content = new StringContent(body.ToString(), Encoding.UTF8, "application/json");
            using var response = await _http.PostAsync(_url, content, token).ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
            {
                if (_down)
                    VekLog.Info($"Analytics collector {_url} answers again; kept events are being sent.");
                _down = false;
                return true;
            }
            problem = $"HTTP {(int)response.StatusCode}";
        }
        catch (HttpRequestException e)
        {
            problem = e.Message;
        }
        catch (TaskCanceledException) when (!token.IsCancellationRequested)
        {
            problem = "no answer in time";
        }
        if (!_down)
            VekLog.Warning($"Analytics collector {_url} failed ({problem}); events stay in {_store.EventsPath} and are sent later.");
        _down = true;
        return false;
    }

    /// <summary>Stops the loop; a post in flight is cancelled and its events stay pending.</summary>
    public void Dispose()
    {
        if (!_started)
        {
            _http.Dispose();
            _batchFull.Dispose();
            _stop.Dispose();
            return;
        }
        try
        {
            _stop.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }
}
