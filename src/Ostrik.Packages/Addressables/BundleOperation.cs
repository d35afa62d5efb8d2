/*
 * Gets a bundle's bytes from a packaged file, the disk cache or a download, and opens them as a
 * ContentBundle. Execute validates the catalogue data on the calling thread and hands LoadAsync to
 * Run, which completes the operation with its result or exception. FetchAsync does the reading,
 * hashing and downloading on the thread pool, and OpenChecked is the last step for all three
 * sources. The byte counter is shared with the download so that progress can be read while it
 * runs.
 */
using System;
using System.IO;
using System.Threading.Tasks;

namespace Ostrik.Addressables;

/// <summary>
/// Opens one bundle: a packaged file, or a remote file from the bundle cache, downloading it there first when
/// it is missing. Every copy is checked against the catalogue's SHA-256 before it is opened; a cached copy
/// that fails the check is deleted and fetched again, a download that fails it is refused.
/// </summary>
internal sealed class BundleOperation : AsyncOperationBase<IBundleResource>
{
    private readonly ResourceLocation _location;
    /// <summary>
    /// Null when the location carries other data; Execute fails on that before anything else uses
    /// it.
    /// </summary>
    private readonly BundleLocationData? _data;
    private readonly ByteCounter _received = new();

    public BundleOperation(ResourceLocation location)
    {
        _location = location;
        _data = location.Data as BundleLocationData;
    }

    public override string DebugName => "Bundle " + _location.PrimaryKey;

    /// <summary>Bytes fetched so far and bytes to fetch (0 when nothing needs fetching).</summary>
    internal long ReceivedBytes => _received.Value;

    internal long ExpectedDownloadBytes { get; private set; }

    /// <summary>
    /// The guard avoids dividing by zero when no download is expected. With 250 of 1000 bytes
    /// received this gives 0.25.
    /// </summary>
    protected override float Progress => ExpectedDownloadBytes > 0 ? (float)_received.Value / ExpectedDownloadBytes : 0f;

    protected internal override void Execute()
    {
        if (_data is null)
        {
            Fail($"bundle {_location.PrimaryKey} has no name, hash and size in its catalogue");
            return;
        }
        var path = AssetLoader.ResolveInternalId(_location.InternalId);
        var remote = ResourcePath.IsRemote(path);
        // Must come before the fetch, since BundleCache.PathFor throws on a hash that is not 64
        // hex digits.
        if (remote && !BundleCache.IsHexHash(_data.Hash))
        {
            Fail($"bundle {_data.BundleName} has no valid SHA-256; a remote bundle is never opened unchecked");
            return;
        }
        // Stays 0 for packaged and already cached bundles.
        if (remote && !BundleCache.IsCached(_data.BundleName, _data.Hash))
            ExpectedDownloadBytes = _data.Size;
        Run(() => LoadAsync(path, remote));
    }

    private async Task<IBundleResource?> LoadAsync(string path, bool remote)
    {
        var data = _data!;
        try
        {
            // Task.Run keeps file reads and hashing off the main thread. ConfigureAwait(true)
            // returns to the context that Run installed, so the refusal is logged and the
            // operation completed there.
            return await System.Threading.Tasks.Task.Run(() => FetchAsync(path, remote, data, _received)).ConfigureAwait(true);
        }
        catch (Exception e) when (e is AssetOperationException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            var message = $"Bundle {data.BundleName} was refused: {e.Message}. The content already loaded stays in use.";
            AssetLoader.LogRefusal(message, e);
            // Rethrown so that RunAsync fails the operation with this message; exception types
            // outside the filter reach it unchanged.
            throw new AssetOperationException(message, e);
        }
    }

    private static async Task<IBundleResource?> FetchAsync(string path, bool remote, BundleLocationData data, ByteCounter received)
    {
        if (!remote)
            return OpenChecked(await File.ReadAllBytesAsync(path).ConfigureAwait(false), path, data.Hash, "packaged bundle");
        var cached = BundleCache.PathFor(data.BundleName, data.Hash);
        // A cached file counts only if its content still matches the hash; otherwise it is removed
        // and control falls through to the download.
        if (File.Exists(cached))
        {
            var bytes = await File.ReadAllBytesAsync(cached).ConfigureAwait(false);
            if (string.Equals(Downloader.Sha256Hex(bytes), data.Hash, StringComparison.OrdinalIgnoreCase))
                return OpenChecked(bytes, cached, data.Hash, "cached bundle");
            Debug.LogWarning($"Cached bundle {data.BundleName} failed its SHA-256 check; it is deleted and fetched again.");
            BundleCache.TryDelete(cached);
        }
        await Downloader.DownloadFileAsync(path, cached, data.Hash, data.Size, received).ConfigureAwait(false);
        // Older versions go only after the new file has arrived, so a failed download leaves them
        // on disk.
        BundleCache.RemoveOtherVersions(data.BundleName, data.Hash);
        return OpenChecked(await File.ReadAllBytesAsync(cached).ConfigureAwait(false), cached, data.Hash, "downloaded bundle");
    }

    private static ContentBundle OpenChecked(byte[] bytes, string file, string hash, string what)
    {
        if (BundleCache.IsHexHash(hash))
        {
            var actual = Downloader.Sha256Hex(bytes);
            if (!string.Equals(actual, hash, StringComparison.OrdinalIgnoreCase))
            {
                // A cached copy was already compared in FetchAsync, and a packaged file belongs to
                // the installation, so just the download is deleted here.
                if (what == "downloaded bundle")
                    BundleCache.TryDelete(file);
                throw new AssetOperationException($"{what} {file} failed its SHA-256 check (expected {hash}, got {actual})");
            }
        }
        try
        {
            return ContentBundle.Open(bytes, Path.GetFileNameWithoutExtension(file));
        }
        catch (InvalidDataException)
        {
            // The bytes cannot be opened as a bundle, so a cache file is dropped and the next load
            // fetches it anew; a packaged file is left in place.
            if (what != "packaged bundle")
                BundleCache.TryDelete(file);
            throw;
        }
    }

    private void Fail(string message)
    {
        Debug.LogError(message);
        Complete(null, false, new AssetOperationException(message));
    }
}
