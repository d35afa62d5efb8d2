using System;
using System.Buffers;
using System.IO;
using System.Net.Http;
using System.Security.Cryptography;
using System.Threading;
using System.Threading.Tasks;
using BenchmarkDotNet.Attributes;
using Ostrik.Addressables;
using TownHost.ContentServer;

namespace Assets.Benchmarks;

/// <summary>
/// One 8 MiB bundle fetched over loopback from the content server (which streams it from its file) into a file:
/// the loader's download (SHA-256 computed while the bytes stream in, temporary file renamed into place after the
/// check) against a plain copy of the same bytes with the same I/O shape (client settings, chunk size, unbuffered
/// asynchronous file, the next read under way while a chunk is written), and the SHA-256 of 8 MiB alone.
/// </summary>
[MemoryDiagnoser]
public class BundleDownloadBenchmarks
{
    private const int Size = 8 << 20;

    private string _root = string.Empty;
    private LoopbackContentServer _server = null!;
    private HttpClient _client = null!;
    private string _url = string.Empty;
    private string _hash = string.Empty;
    private byte[] _bytes = Array.Empty<byte>();
    private readonly ByteCounter _received = new();

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "townhost-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_root, "cdn"));
        _bytes = new byte[Size];
        new Random(7).NextBytes(_bytes);
        File.WriteAllBytes(Path.Combine(_root, "cdn", "town.bundle"), _bytes);
        _hash = Downloader.Sha256Hex(_bytes);
        _server = LoopbackContentServer.Start(Path.Combine(_root, "cdn"));
        _url = _server.BaseUrl + "/town.bundle";
        // The loader's client settings.
        _client = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2), MaxConnectionsPerServer = 8 })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        _client.Dispose();
        await _server.DisposeAsync().ConfigureAwait(false);
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Description = "Loader download (SHA-256 checked, renamed into place)")]
    public async Task LoaderDownload()
    {
        _received.Reset();
        await Downloader.DownloadFileAsync(_url, Path.Combine(_root, "loader.bundle"), _hash, Size, _received).ConfigureAwait(false);
    }

    [Benchmark(Baseline = true, Description = "Plain copy to a file, same I/O shape (peer)")]
    public async Task PlainDownload()
    {
        using var response = await _client.GetAsync(_url, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        await using var body = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
        await using var file = new FileStream(Path.Combine(_root, "plain.bundle"), FileMode.Create, FileAccess.Write, FileShare.None, 0, FileOptions.Asynchronous);
        var current = ArrayPool<byte>.Shared.Rent(Downloader.ChunkSize);
        var next = ArrayPool<byte>.Shared.Rent(Downloader.ChunkSize);
        try
        {
            var n = await body.ReadAsync(current.AsMemory(0, Downloader.ChunkSize)).ConfigureAwait(false);
            while (n > 0)
            {
                var write = file.WriteAsync(current.AsMemory(0, n));
                var following = await body.ReadAsync(next.AsMemory(0, Downloader.ChunkSize)).ConfigureAwait(false);
                await write.ConfigureAwait(false);
                (current, next) = (next, current);
                n = following;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(current);
            ArrayPool<byte>.Shared.Return(next);
        }
    }

    [Benchmark(Description = "Floor: SHA-256 of 8 MiB in memory")]
    public byte[] HashOnly() => SHA256.HashData(_bytes);
}
