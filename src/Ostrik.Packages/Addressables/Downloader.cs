using System;
using System.Buffers;
using System.IO;
using System.Net.Http;
using System.Security.Cryptography;
using System.Threading;
using System.Threading.Tasks;

namespace Ostrik.Addressables;

/// <summary>
/// The loader's transfers: small files into memory and bundles straight to disk with the SHA-256 computed
/// while the bytes stream in. A bundle is written to a temporary file and renamed into place only when its
/// size and hash are right; otherwise the temporary file is deleted and the transfer fails.
/// </summary>
public static class Downloader
{
    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        MaxConnectionsPerServer = 8,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// Seconds a transfer may go without a byte arriving (the answer's headers count) before it fails; 0 or less
    /// waits as long as it takes. A slow transfer that keeps making progress is never cut off.
    /// </summary>
    public static float idleTimeoutSeconds { get; set; } = 30f;

    public static string Sha256Hex(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(SHA256.HashData(data));

    /// <summary>The body of a small file (a hash or a catalogue); a file or http(s) URL, or a plain path.</summary>
    public static async Task<byte[]> GetBytesAsync(string url, long maxBytes, CancellationToken cancel = default)
    {
        if (!ResourcePath.IsRemote(url))
            return await ReadLocalAsync(url, maxBytes, cancel).ConfigureAwait(false);
        if (WebRequest.offline)
            throw new TransferFailedException($"{url} could not be fetched: {WebRequest.OfflineError}");
        using var timeout = new IdleTimeout(cancel, idleTimeoutSeconds);
        try
        {
            using var response = await s_client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            timeout.Arrived(0);
            if (!response.IsSuccessStatusCode)
                throw new TransferFailedException($"{url} answered HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
            var announced = response.Content.Headers.ContentLength;
            if (announced > maxBytes)
                throw new AssetOperationException($"{url} is larger than the {maxBytes} bytes allowed");
            await using var body = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
            using var ms = new MemoryStream();
            var buffer = ArrayPool<byte>.Shared.Rent(1 << 16);
            try
            {
                int n;
                while ((n = await body.ReadAsync(buffer.AsMemory(), timeout.Token).ConfigureAwait(false)) > 0)
                {
                    timeout.Arrived(n);
                    if (ms.Length + n > maxBytes)
                        throw new AssetOperationException($"{url} is larger than the {maxBytes} bytes allowed");
                    ms.Write(buffer, 0, n);
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
            if (announced is { } len && ms.Length != len)
                throw new TransferFailedException($"{url} was cut short: {ms.Length} of {len} bytes arrived");
            return ms.ToArray();
        }
        catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException)
        {
            throw new TransferFailedException($"{url} could not be fetched: {timeout.Reason(e)}", e);
        }
    }

    private static async Task<byte[]> ReadLocalAsync(string pathOrUrl, long maxBytes, CancellationToken cancel)
    {
        var path = Uri.TryCreate(pathOrUrl, UriKind.Absolute, out var uri) && uri.IsFile ? uri.LocalPath : pathOrUrl;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
                throw new AssetOperationException($"{path} does not exist");
            if (info.Length > maxBytes)
                throw new AssetOperationException($"{path} is larger than the {maxBytes} bytes allowed");
            return await File.ReadAllBytesAsync(path, cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AssetOperationException($"{path} could not be read: {e.Message}", e);
        }
    }

    /// <summary>
    /// Streams <paramref name="url"/> to <paramref name="finalPath"/>, counting bytes into <paramref name="received"/>.
    /// Fails (and leaves no file behind) on an error status, a short body, a wrong size or a wrong SHA-256.
    /// </summary>
    public static async Task DownloadFileAsync(string url, string finalPath, string expectedHash, long expectedSize, ByteCounter received, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(received);
        Directory.CreateDirectory(Path.GetDirectoryName(finalPath)!);
        if (WebRequest.offline)
            throw new TransferFailedException($"{url} could not be downloaded: {WebRequest.OfflineError}");
        var tmp = finalPath + ".part";
        using var timeout = new IdleTimeout(cancel, idleTimeoutSeconds);
        try
        {
            using var response = await s_client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            timeout.Arrived(0);
            if (!response.IsSuccessStatusCode)
                throw new TransferFailedException($"{url} answered HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            long total = 0;
            await using (var body = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false))
            // Chunks are large: the stream writes them straight through, without a buffer of its own.
            await using (var file = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 0, FileOptions.Asynchronous))
            {
                // A ring of buffers: while a chunk is written to the file and hashed on a pool thread, the next
                // ones arrive in the others, so the hash takes no time of the transfer's own. A buffer is read
                // into again only once its write and hash have ended; the hashes run one after another, in order.
                var buffers = new byte[Ring][];
                var busy = new Task[Ring];
                var digest = Task.CompletedTask;
                for (var i = 0; i < Ring; i++)
                {
                    buffers[i] = ArrayPool<byte>.Shared.Rent(ChunkSize);
                    busy[i] = Task.CompletedTask;
                }
                try
                {
                    for (var slot = 0; ; slot = (slot + 1) % Ring)
                    {
                        await busy[slot].ConfigureAwait(false);
                        var n = await body.ReadAsync(buffers[slot].AsMemory(0, ChunkSize), timeout.Token).ConfigureAwait(false);
                        if (n == 0)
                            break;
                        timeout.Arrived(n);
                        total += n;
                        if (expectedSize > 0 && total > expectedSize)
                            throw new AssetOperationException($"{url} sent more than the {expectedSize} bytes expected");
                        received.Add(n);
                        var write = file.WriteAsync(buffers[slot].AsMemory(0, n), timeout.Token).AsTask();
                        digest = HashAfter(digest, hash, buffers[slot], n);
                        busy[slot] = Task.WhenAll(write, digest);
                    }
                    await digest.ConfigureAwait(false);
                }
                finally
                {
                    // Nothing may still use a buffer when it goes back to the pool.
                    foreach (var task in busy)
                        await task.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
                    foreach (var buffer in buffers)
                        ArrayPool<byte>.Shared.Return(buffer);
                }
            }
            if (expectedSize > 0 && total != expectedSize)
                throw new TransferFailedException($"{url} was cut short: {total} of {expectedSize} bytes arrived");
            var actual = Convert.ToHexStringLower(hash.GetHashAndReset());
            if (!string.Equals(actual, expectedHash, StringComparison.OrdinalIgnoreCase))
                throw new AssetOperationException($"{url} failed its SHA-256 check (expected {expectedHash}, got {actual})");
            File.Move(tmp, finalPath, overwrite: true);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException)
        {
            throw new TransferFailedException($"{url} could not be downloaded: {timeout.Reason(e)}", e);
        }
        finally
        {
            if (File.Exists(tmp))
                BundleCache.TryDelete(tmp);
        }
    }

    /// <summary>Bytes read, written and hashed at a time by <see cref="DownloadFileAsync"/>.</summary>
    public const int ChunkSize = 1 << 18;

    /// <summary>Buffers of <see cref="ChunkSize"/> in flight at once (one arriving, the others written and hashed).</summary>
    private const int Ring = 3;

    // On a pool thread once the previous chunk's hash has ended, so the chunks go into the hash in order.
    private static Task HashAfter(Task previous, IncrementalHash hash, byte[] chunk, int count) =>
        previous.ContinueWith(static (_, s) =>
        {
            var (h, c, n) = ((IncrementalHash, byte[], int))s!;
            h.AppendData(c, 0, n);
        }, (hash, chunk, count), CancellationToken.None, TaskContinuationOptions.DenyChildAttach, TaskScheduler.Default);

    /// <summary>
    /// Cancels a transfer that has gone <c>seconds</c> without a byte; every arrival starts the wait again.
    /// Says what happened in words: no answer at all, or an answer that stopped part way.
    /// </summary>
    private sealed class IdleTimeout : IDisposable
    {
        private readonly CancellationTokenSource _cts;
        private readonly CancellationToken _caller;
        private readonly TimeSpan _idle;
        private long _received = -1;

        public IdleTimeout(CancellationToken caller, float seconds)
        {
            _caller = caller;
            _cts = CancellationTokenSource.CreateLinkedTokenSource(caller);
            _idle = seconds > 0 ? TimeSpan.FromSeconds(seconds) : Timeout.InfiniteTimeSpan;
            _cts.CancelAfter(_idle);
        }

        public CancellationToken Token => _cts.Token;

        /// <summary>Something arrived (0 bytes: the answer's headers).</summary>
        public void Arrived(int bytes)
        {
            _received = Math.Max(_received, 0) + bytes;
            _cts.CancelAfter(_idle);
        }

        public string Reason(Exception e)
        {
            if (e is not TaskCanceledException || !_cts.IsCancellationRequested || _caller.IsCancellationRequested)
                return e.Message;
            var seconds = _idle.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
            return _received < 0
                ? $"no answer within {seconds} s"
                : $"stalled: nothing arrived for {seconds} s after {_received} bytes";
        }

        public void Dispose() => _cts.Dispose();
    }
}
