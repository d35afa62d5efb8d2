using System;
using System.IO;
using System.Net.Http;
using System.Threading.Tasks;
using BenchmarkDotNet.Attributes;
using Ostrik.Addressables;
using TownHost.ContentServer;

namespace Assets.Benchmarks;

/// <summary>
/// One 8 MiB bundle fetched over loopback into a file: the loader's download (SHA-256 computed while the
/// bytes stream in, temporary file renamed into place after the check) against a plain HttpClient copy of
/// the same bytes into a file.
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
    private readonly ByteCounter _received = new();

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "townhost-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_root, "cdn"));
        var bytes = new byte[Size];
        new Random(7).NextBytes(bytes);
        File.WriteAllBytes(Path.Combine(_root, "cdn", "town.bundle"), bytes);
        _hash = Downloader.Sha256Hex(bytes);
        _server = LoopbackContentServer.Start(Path.Combine(_root, "cdn"));
        _url = _server.BaseUrl + "/town.bundle";
        _client = new HttpClient();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Dispose();
        _server.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Description = "Loader download (SHA-256 checked, renamed into place)")]
    public async Task LoaderDownload()
    {
        _received.Reset();
        await Downloader.DownloadFileAsync(_url, Path.Combine(_root, "loader.bundle"), _hash, Size, _received).ConfigureAwait(false);
    }

    [Benchmark(Baseline = true, Description = "HttpClient copy to a file (peer)")]
    public async Task PlainDownload()
    {
        using var response = await _client.GetAsync(_url, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        await using var body = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
        await using var file = new FileStream(Path.Combine(_root, "plain.bundle"), FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16, FileOptions.Asynchronous);
        await body.CopyToAsync(file).ConfigureAwait(false);
    }
}
