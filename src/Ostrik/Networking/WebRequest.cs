/*
 * Runs one transfer and turns however it ends into a single outcome that is applied once.
 * SendWebRequest starts RunAsync, which awaits TransferAsync; that reads a local file or talks
 * HTTP, copying the body to memory or to a file. The outcome is stored, then handed to Finish
 * through the captured main-thread context, or directly when there is none. WaitForCompletion can
 * apply the stored outcome earlier, and Finish ignores the second call. Timeout, headers and
 * target file must be set before sending, as the transfer reads them while it runs.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Net.Http;
using System.Threading;
using System.Threading.Tasks;

namespace Ostrik;

/// <summary>
/// One HTTP (or file://) request. The transfer runs off the main thread; the result fields change on the
/// main thread at a frame boundary, when <see cref="isDone"/> becomes true. Dispose it when done.
/// </summary>
public sealed class WebRequest : IDisposable
{
    /// <summary>
    /// Shared by all requests so that connections are pooled; the limited connection lifetime lets
    /// changed DNS entries be noticed.
    /// </summary>
    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = System.Net.DecompressionMethods.All,
    })
    {
        // Time limits are applied per request in TransferAsync. The client's own default limit
        // would otherwise cut off requests that asked to wait longer or forever.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    private readonly CancellationTokenSource _cancel = new();
    private WebRequestOperation? _operation;
    private Task? _transfer;
    /// <summary>
    /// Written by the transfer before completion is posted, so a blocked caller can apply it
    /// without waiting for the main thread to run the callback.
    /// </summary>
    private Outcome? _outcome;
    private byte[]? _upload;
    private string? _uploadContentType;
    /// <summary>
    /// Increased by the transfer while other threads may read it, hence the Interlocked access.
    /// </summary>
    private long _downloadedBytes;
    /// <summary>
    /// Stays -1 until a length is known. Progress and the length checks only use values above 0, so
    /// an unknown or zero length is not checked.
    /// </summary>
    private long _expectedBytes = -1;
    private bool _disposed;

    /// <summary>What a request says when <see cref="offline"/> refused it.</summary>
    public const string OfflineError = "offline: the game makes no network requests";

    /// <summary>
    /// When set, every HTTP request (here and in the asset loader) fails at once with <see cref="OfflineError"/>,
    /// without touching the network; file reads still work. The app's offline start, so that nothing that
    /// happens to listen on a configured address is ever used.
    /// </summary>
    public static bool offline { get; set; }

    public WebRequest(string url, string method = "GET")
    {
        this.url = url ?? throw new ArgumentNullException(nameof(url));
        this.method = method;
    }

    public static WebRequest Get(string url) => new(url);

    public static WebRequest Post(string url, string body, string contentType = "application/json")
    {
        var r = new WebRequest(url, "POST")
        {
            _upload = System.Text.Encoding.UTF8.GetBytes(body ?? string.Empty),
            _uploadContentType = contentType,
        };
        return r;
    }

    public string url { get; }

    public string method { get; }

    /// <summary>Seconds before the request fails with a time-out; 0 waits forever.</summary>
    public int timeout { get; set; }

    /// <summary>When set, the body is streamed into this file (written as a temporary file, renamed on success).</summary>
    public string? downloadToFile { get; set; }

    public bool isDone { get; private set; }

    public WebRequestResult result { get; private set; }

    /// <summary>The failure text, or null on success.</summary>
    public string? error { get; private set; }

    public long responseCode { get; private set; }

    /// <summary>The body, when not streamed to a file.</summary>
    public byte[]? data { get; private set; }

    /// <summary>
    /// Decodes the whole body again on each read, so keep the string when it is needed repeatedly.
    /// </summary>
    public string? text => data is null ? null : System.Text.Encoding.UTF8.GetString(data);

    public long downloadedBytes => Interlocked.Read(ref _downloadedBytes);

    /// <summary>0 to 1 while the length is known; 0 until then; 1 when done.</summary>
    public float downloadProgress
    {
        get
        {
            if (isDone)
                return 1f;
            var expected = Interlocked.Read(ref _expectedBytes);
            // With 25 of 100 bytes copied this gives 0.25; the clamp covers a body longer than
            // announced.
            return expected > 0 ? Math.Clamp((float)downloadedBytes / expected, 0f, 1f) : 0f;
        }
    }

    public IReadOnlyDictionary<string, string> responseHeaders { get; private set; } = new Dictionary<string, string>();

    public void SetRequestHeader(string name, string value) => _headers[name] = value;

    /// <summary>Starts the transfer; await the operation or poll <see cref="isDone"/>.</summary>
    public WebRequestOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        // A request is sent once; later calls return the same operation, finished or not.
        if (_operation is not null)
            return _operation;
        // Must be set before RunAsync starts, because a transfer that ends without waiting, such
        // as an offline refusal, can reach Finish before RunAsync returns.
        _operation = new WebRequestOperation(this);
        var context = Player.Current?.Context;
        _transfer = RunAsync(context);
        return _operation;
    }

    /// <summary>
    /// Only signals the transfer; the result still arrives through Finish. Aborting before sending
    /// makes the later transfer start with a cancelled token.
    /// </summary>
    public void Abort() => _cancel.Cancel();

    private async Task RunAsync(MainThreadContext? context)
    {
        Outcome outcome;
        try
        {
            outcome = await TransferAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Catches what TransferAsync does not handle itself, such as a malformed url, so that
            // the request still completes with an error instead of never becoming done.
            outcome = new Outcome(WebRequestResult.ConnectionError, e.Message, 0, null, null);
        }
        // Has to precede the post and the end of this task, since WaitForCompletion reads the
        // field as soon as the task ends.
        _outcome = outcome;
        if (context is null)
            Finish(outcome);
        else
            context.Post(static s => { var (r, o) = ((WebRequest, Outcome))s!; r.Finish(o); }, (this, outcome));
    }

    private sealed record Outcome(WebRequestResult result, string? error, long code, byte[]? data, IReadOnlyDictionary<string, string>? headers);

    private async Task<Outcome> TransferAsync()
    {
        // With a timeout of 0 this source never fires. Otherwise it limits the whole transfer,
        // body included, because the linked token is passed to every network and copy step.
        using var timeoutCts = timeout > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(timeout)) : new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token, timeoutCts.Token);
        var token = linked.Token;
        try
        {
            // Tested before the offline check, which is what keeps file reads working offline.
            if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile)
                return await ReadFileAsync(uri.LocalPath, token).ConfigureAwait(false);
            if (offline)
                return new Outcome(WebRequestResult.ConnectionError, OfflineError, 0, null, null);

            using var request = new HttpRequestMessage(new HttpMethod(method), url);
            // Headers that the collection does not accept are skipped without an exception.
            foreach (var (k, v) in _headers)
                request.Headers.TryAddWithoutValidation(k, v);
            if (_upload is not null)
            {
                request.Content = new ByteArrayContent(_upload);
                request.Content.Headers.TryAddWithoutValidation("Content-Type", _uploadContentType ?? "application/octet-stream");
            }
            // Returns once the headers are in, so the body is streamed below and progress can be
            // seen while it arrives.
            using var response = await s_client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var code = (long)response.StatusCode;
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in response.Headers)
                headers[h.Key] = string.Join(",", h.Value);
            // HttpClient keeps body headers such as Content-Type in a separate collection, so both
            // are merged; repeated values are joined with commas.
            foreach (var h in response.Content.Headers)
                headers[h.Key] = string.Join(",", h.Value);
            if (response.Content.Headers.ContentLength is { } len)
                Interlocked.Exchange(ref _expectedBytes, len);
            await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            byte[]? bytes = null;
            // In memory, the body of a failed response is kept so callers can read the server's
            // message. When streaming to a file, it is dropped and any existing target file stays
            // as it was.
            if (downloadToFile is null)
            {
                using var ms = new MemoryStream();
                await CopyAsync(body, ms, token).ConfigureAwait(false);
                bytes = ms.ToArray();
            }
            else if (response.IsSuccessStatusCode)
            {
                await CopyToFileAsync(body, downloadToFile, token).ConfigureAwait(false);
            }
            if (!response.IsSuccessStatusCode)
                return new Outcome(WebRequestResult.ProtocolError, $"HTTP/1.1 {code} {response.ReasonPhrase}", code, bytes, headers);
            if (_expectedBytes > 0 && downloadedBytes != _expectedBytes)
                return new Outcome(WebRequestResult.DataProcessingError, "Received fewer bytes than announced", code, bytes, headers);
            return new Outcome(WebRequestResult.Success, null, code, bytes, headers);
        }
        catch (OperationCanceledException) when (_cancel.IsCancellationRequested)
        {
            // The linked token does not tell which source fired, so the caller's own is tested
            // first; an abort wins when both have fired, and the next handler treats the rest as
            // time-outs.
            return new Outcome(WebRequestResult.ConnectionError, "Request aborted", 0, null, null);
        }
        catch (OperationCanceledException)
        {
            return new Outcome(WebRequestResult.ConnectionError, "Request timeout", 0, null, null);
        }
        catch (HttpRequestException e)
        {
            return new Outcome(WebRequestResult.ConnectionError, e.Message, 0, null, null);
        }
        catch (IOException e)
        {
            return new Outcome(WebRequestResult.ConnectionError, e.Message, 0, null, null);
        }
    }

    private async Task<Outcome> ReadFileAsync(string path, CancellationToken token)
    {
        // File reads borrow HTTP codes, 404 for a missing file and 200 for success, so callers can
        // treat both kinds of request alike.
        if (!File.Exists(path))
            return new Outcome(WebRequestResult.ConnectionError, "Cannot connect to destination host", 404, null, null);
        await using var stream = File.OpenRead(path);
        Interlocked.Exchange(ref _expectedBytes, stream.Length);
        if (downloadToFile is not null)
        {
            await CopyToFileAsync(stream, downloadToFile, token).ConfigureAwait(false);
            return new Outcome(WebRequestResult.Success, null, 200, null, null);
        }
        using var ms = new MemoryStream();
        await CopyAsync(stream, ms, token).ConfigureAwait(false);
        return new Outcome(WebRequestResult.Success, null, 200, ms.ToArray(), null);
    }

    private async Task CopyToFileAsync(Stream body, string path, CancellationToken token)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // Lies beside the target, so the final move is a rename within one directory and the
        // target never holds a partial body.
        var tmp = full + ".download";
        try
        {
            // The braceless using block closes the file before the move; it is opened unshared and
            // could not be renamed on Windows while open.
            await using (var file = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16, useAsync: true))
                await CopyAsync(body, file, token).ConfigureAwait(false);
            var expected = Interlocked.Read(ref _expectedBytes);
            // The check comes before the move, so a short body never replaces an existing file.
            // TransferAsync turns the exception into a ConnectionError.
            if (expected > 0 && downloadedBytes != expected)
                throw new IOException("Received fewer bytes than announced");
            File.Move(tmp, full, overwrite: true);
        }
        finally
        {
            // After a successful move nothing is left here; after a failure or cancellation this
            // removes the partial file.
            if (File.Exists(tmp))
                File.Delete(tmp);
        }
    }

    private async Task CopyAsync(Stream from, Stream to, CancellationToken token)
    {
        // The pool may hand out a larger array than requested, so the read uses its real length
        // and the write only the n bytes received.
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(1 << 16);
        try
        {
            int n;
            while ((n = await from.ReadAsync(buffer.AsMemory(0, buffer.Length), token).ConfigureAwait(false)) > 0)
            {
                await to.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
                Interlocked.Add(ref _downloadedBytes, n);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Sends the request if needed and blocks the calling thread until the transfer ends or
    /// <paramref name="timeout"/> passes, applying the result at once. For callers that must answer
    /// synchronously (a script loader called by the interpreter); true when done.
    /// </summary>
    public bool WaitForCompletion(TimeSpan timeout)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (isDone)
            return true;
        SendWebRequest();
        // This limit covers only the wait: on false the transfer goes on and can still complete
        // later. Blocking the main thread does not stall it, because the awaits do not resume on
        // the caller's context.
        if (!((IAsyncResult)_transfer!).AsyncWaitHandle.WaitOne(timeout))
            return false;
        // Applies the result on this thread, as the posted callback may be queued behind the very
        // caller that is blocked here.
        if (!isDone && _outcome is { } outcome)
            Finish(outcome);
        return isDone;
    }

    private void Finish(Outcome o)
    {
        // A synchronous wait may have applied the result before the posted completion runs.
        if (isDone)
            return;
        result = o.result;
        error = o.error;
        responseCode = o.code;
        data = o.data;
        if (o.headers is not null)
            responseHeaders = o.headers;
        // Set after the result fields and before Complete, so code resumed by the operation finds
        // the request done and filled in.
        isDone = true;
        _operation?.Complete();
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        // Stops a transfer still under way, and must come before the source is disposed, since
        // cancelling a disposed source throws. Results already applied remain readable.
        if (!isDone)
            _cancel.Cancel();
        _cancel.Dispose();
    }
}
