/*
 * Loads content catalogues at start-up, looks for newer remote ones and swaps them in while the
 * program runs. InitializeOperation has to come first: it installs the verification key and
 * registers a CatalogState for each catalogue that loads. CheckCatalogsOperation then records a
 * differing remote hash in that state's PendingRemoteHash, which an UpdateCatalogsOperation
 * without ids uses to choose its work. An update writes its files to the cache paths that the next
 * start-up tries before the packaged copy. Start-up and update alike accept bytes only after a
 * SHA-256 match and a signature check, and only then parse them with ContentCatalog.Read.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using System.Threading.Tasks;

namespace Ostrik.Addressables;

/// <summary>A loaded catalogue and where its remote hash, remote copy and cached copy live.</summary>
internal sealed class CatalogState
{
    public CatalogState(ResourceLocationData location, string? remoteHashId, string? cacheHashId, ResourceLocator locator)
    {
        Location = location;
        RemoteHashId = remoteHashId;
        CacheHashId = cacheHashId;
        Locator = locator;
    }

    public ResourceLocationData Location { get; }

    /// <summary>
    /// Null when the settings give no remote hash location; the check and the update then pass this
    /// catalogue over. The id is kept unresolved and goes through ResolveInternalId at each use.
    /// </summary>
    public string? RemoteHashId { get; }

    /// <summary>
    /// Null turns caching off for this catalogue: start-up goes straight to the packaged copy, and
    /// an update is not written to disk.
    /// </summary>
    public string? CacheHashId { get; }

    public ResourceLocator Locator { get; set; }

    /// <summary>The remote hash the last check saw, when it differed from the catalogue in use.</summary>
    public string? PendingRemoteHash { get; set; }

    /// <summary>
    /// Taken from the current locator, so it can change with an update: a new catalogue with no
    /// locatorId of its own gets its URL as the id.
    /// </summary>
    public string LocatorId => Locator.LocatorId;

    /// <summary>
    /// The cached files differ only in extension: "c.hash" gives "c.json", from which
    /// CatalogSignature.PathOf gives "c.sig".
    /// </summary>
    public static string CatalogPathOf(string hashPath) => Path.ChangeExtension(hashPath, ".json");
}

/// <summary>
/// Start-up: reads the settings file, then each catalogue. A cached catalogue (from an earlier update)
/// is used when it matches its cached hash and signature; otherwise the packaged one, checked against its
/// recorded hash and its signature.
/// </summary>
internal sealed class InitializeOperation : AsyncOperationBase<ResourceLocator>
{
    /// <summary>
    /// 64 × 1,048,576 = 67,108,864 bytes, the limit handed to the downloader for packaged and
    /// remote catalogues alike.
    /// </summary>
    public const long MaxCatalogBytes = 64L << 20;

    public override string DebugName => "Initialize";

    protected internal override void Execute() => Run(InitializeAsync);

    private static async Task<ResourceLocator?> InitializeAsync()
    {
        var path = AssetLoader.SettingsPath;
        RuntimeSettings settings;
        try
        {
            var text = await File.ReadAllTextAsync(path).ConfigureAwait(true);
            // A null result becomes a FormatException here so that the second catch below reports
            // it in the same way as malformed JSON.
            settings = JsonUtility.FromJson<RuntimeSettings>(text) ?? throw new FormatException("the file is empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Report($"The asset loader's settings {path} could not be read: {e.Message}", e);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or InvalidCastException)
        {
            throw Report($"The asset loader's settings {path} are not valid JSON: {e.Message}", e);
        }
        try
        {
            // Must precede the loop over catalogues: CheckSignature is passed no key, and without
            // a usable one start-up stops here instead of loading anything unverified.
            AssetLoader.SetCatalogKey(CatalogSignature.ImportPublicKey(settings.catalogPublicKey));
        }
        catch (System.Security.Cryptography.CryptographicException e)
        {
            throw Report($"The asset loader's settings {path} carry no valid content-signing key ({e.Message}); no catalogue can be checked", e);
        }
        // Zero or a negative number leaves the downloader's present timeout as it is.
        if (settings.downloadTimeout > 0)
            Downloader.idleTimeoutSeconds = settings.downloadTimeout;
        var byKey = new Dictionary<string, ResourceLocationData>(StringComparer.Ordinal);
        foreach (var l in settings.catalogLocations)
        {
            // A location can be found under each of its keys; when two locations share a key, the
            // first in the settings wins.
            foreach (var k in l.keys)
                byKey.TryAdd(k, l);
        }
        ResourceLocator? first = null;
        foreach (var l in settings.catalogLocations)
        {
            if (l.provider != "Catalog")
                continue;
            string? remoteHash = null, cacheHash = null;
            // A catalogue's dependencies are keys of other settings locations, and the key's
            // suffix tells which role each plays. Keys that match no location or neither suffix
            // are ignored, so the ids may stay null.
            foreach (var d in l.dependencies)
            {
                if (!byKey.TryGetValue(d, out var dep))
                    continue;
                if (d.EndsWith(AssetLoader.RemoteHashKeySuffix, StringComparison.Ordinal))
                    remoteHash = dep.internalId;
                else if (d.EndsWith(AssetLoader.CacheHashKeySuffix, StringComparison.Ordinal))
                    cacheHash = dep.internalId;
            }
            var locator = await LoadCatalogAsync(l, cacheHash).ConfigureAwait(true);
            // A catalogue that fails to load is left out and the rest still load; start-up fails
            // only when none did. The first one loaded becomes the operation's result.
            if (locator is null)
                continue;
            AssetLoader.AddCatalog(new CatalogState(l, remoteHash, cacheHash, locator));
            first ??= locator;
        }
        return first ?? throw Report($"{path} names no catalogue that could be loaded; no assets can be found", null);
    }

    /// <summary>
    /// Turns the exception of a failed signature check into false. I/O errors are not caught here
    /// but reach the catch in LoadCatalogAsync, which also drops the cached copy.
    /// </summary>
    private static bool HasValidSignature(string jsonPath, byte[] json)
    {
        var signaturePath = CatalogSignature.PathOf(jsonPath);
        // The length is tested before reading, so an oversized file never gets into memory.
        if (!File.Exists(signaturePath) || new FileInfo(signaturePath).Length > CatalogSignature.MaxFileBytes)
            return false;
        try
        {
            AssetLoader.CheckSignature(jsonPath, json, File.ReadAllBytes(signaturePath));
            return true;
        }
        catch (AssetOperationException)
        {
            return false;
        }
    }

    /// <summary>
    /// Logs, then returns the exception instead of throwing it, so that callers write "throw
    /// Report(...)" and the compiler sees that the path ends there.
    /// </summary>
    private static AssetOperationException Report(string message, Exception? inner)
    {
        Debug.LogError(message);
        return inner is null ? new AssetOperationException(message) : new AssetOperationException(message, inner);
    }

    /// <summary>
    /// Tries the cached copy, then the packaged one. A cache problem is never fatal: it is logged,
    /// the files are deleted and control falls through to the packaged copy. Null means that copy
    /// failed too, with the reason already logged.
    /// </summary>
    private static async Task<ResourceLocator?> LoadCatalogAsync(ResourceLocationData l, string? cacheHashId)
    {
        if (cacheHashId is not null)
        {
            var hashPath = AssetLoader.ResolveInternalId(cacheHashId);
            var jsonPath = CatalogState.CatalogPathOf(hashPath);
            if (File.Exists(hashPath) && File.Exists(jsonPath))
            {
                try
                {
                    var hash = (await File.ReadAllTextAsync(hashPath).ConfigureAwait(true)).Trim();
                    var json = await File.ReadAllBytesAsync(jsonPath).ConfigureAwait(true);
                    if (!string.Equals(Downloader.Sha256Hex(json), hash, StringComparison.OrdinalIgnoreCase))
                    {
                        Debug.LogError($"Cached catalogue {jsonPath} does not match its hash file; it is deleted and the packaged catalogue is used.");
                    }
                    else if (!HasValidSignature(jsonPath, json))
                    {
                        Debug.LogError($"Cached catalogue {jsonPath} does not match its signature; it is deleted and the packaged catalogue is used.");
                    }
                    else
                    {
                        return ContentCatalog.Read(json, jsonPath);
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or FormatException)
                {
                    Debug.LogError($"Cached catalogue {jsonPath} could not be read ({e.Message}); it is deleted and the packaged catalogue is used.");
                }
                // Reached only when the cached copy was refused or unreadable, since a good one
                // has returned above. Removing the three files together keeps the next start-up
                // from repeating the failure.
                BundleCache.TryDelete(jsonPath);
                BundleCache.TryDelete(CatalogSignature.PathOf(jsonPath));
                BundleCache.TryDelete(hashPath);
            }
        }
        var url = AssetLoader.ResolveInternalId(l.internalId);
        try
        {
            var json = await Downloader.GetBytesAsync(url, MaxCatalogBytes).ConfigureAwait(true);
            var expected = l.hash;
            // The hash recorded in the settings comes first; without one, the ".hash" file beside
            // the catalogue is used. A missing local hash file is refused here with a clear
            // message, while a remote one can only be found missing by fetching it.
            if (string.IsNullOrEmpty(expected))
            {
                var hashFile = Path.ChangeExtension(url, ".hash");
                if (!ResourcePath.IsRemote(url) && !File.Exists(hashFile))
                    throw new AssetOperationException($"{url} has no recorded SHA-256 and no hash file beside it; it is not used unchecked");
                expected = Encoding.UTF8.GetString(await Downloader.GetBytesAsync(hashFile, 1024).ConfigureAwait(true)).Trim();
            }
            var actual = Downloader.Sha256Hex(json);
            if (!string.Equals(actual, expected, StringComparison.OrdinalIgnoreCase))
                throw new AssetOperationException($"catalogue {url} failed its SHA-256 check (expected {expected}, got {actual})");
            var signature = await Downloader.GetBytesAsync(CatalogSignature.PathOf(url), CatalogSignature.MaxFileBytes).ConfigureAwait(true);
            AssetLoader.CheckSignature(url, json, signature);
            return ContentCatalog.Read(json, url);
        }
        catch (Exception e) when (e is AssetOperationException or System.Text.Json.JsonException or FormatException)
        {
            Debug.LogError($"Catalogue {url} was not loaded: {e.Message}");
            return null;
        }
    }
}

/// <summary>Compares each catalogue's remote hash file with the catalogue in use; yields the ids that differ.</summary>
internal sealed class CheckCatalogsOperation : AsyncOperationBase<List<string>>
{
    public override string DebugName => "CheckCatalogs";

    protected internal override void Execute() => Run(CheckAsync);

    /// <summary>
    /// Yields the locator ids whose remote hash differs from the SHA-256 of the catalogue in use,
    /// ignoring letter case. Only the small hash files are fetched. A malformed one ends the whole
    /// check with an exception, though states already visited keep what was recorded for them.
    /// </summary>
    private static async Task<List<string>?> CheckAsync()
    {
        var outdated = new List<string>();
        foreach (var state in AssetLoader.Catalogs)
        {
            if (state.RemoteHashId is null)
                continue;
            var url = AssetLoader.ResolveInternalId(state.RemoteHashId);
            var remote = Encoding.UTF8.GetString(await Downloader.GetBytesAsync(url, 1024).ConfigureAwait(true)).Trim();
            if (!BundleCache.IsHexHash(remote))
                throw new AssetOperationException($"{url} is not a SHA-256 hash file");
            if (string.Equals(remote, state.Locator.Hash, StringComparison.OrdinalIgnoreCase))
            {
                // Clears a difference found by an earlier check, so that an update without ids no
                // longer picks this catalogue.
                state.PendingRemoteHash = null;
                continue;
            }
            state.PendingRemoteHash = remote;
            outdated.Add(state.LocatorId);
        }
        return outdated;
    }
}

/// <summary>
/// Fetches the remote copy of each named catalogue (hash file first), checks its hash and its signature, keeps it in the cache and puts
/// it in place of the old locator. A failed catalogue leaves the old one in use.
/// </summary>
internal sealed class UpdateCatalogsOperation : AsyncOperationBase<List<ResourceLocator>>
{
    private readonly List<string>? _ids;

    /// <summary>
    /// Null means "whatever the last check found outdated"; an empty sequence selects nothing. The
    /// ids are copied, so later changes to the caller's collection have no effect.
    /// </summary>
    public UpdateCatalogsOperation(IEnumerable<string>? ids) => _ids = ids is null ? null : new List<string>(ids);

    public override string DebugName => "UpdateCatalogs";

    protected internal override void Execute() => Run(UpdateAsync);

    private async Task<List<ResourceLocator>?> UpdateAsync()
    {
        var updated = new List<ResourceLocator>();
        // Looping over a copy keeps the enumeration valid if the catalogue list changes during an
        // await.
        foreach (var state in new List<CatalogState>(AssetLoader.Catalogs))
        {
            // A catalogue named by id is fetched even if no check has marked it as outdated.
            var wanted = _ids is null ? state.PendingRemoteHash is not null : _ids.Contains(state.LocatorId);
            if (!wanted || state.RemoteHashId is null)
                continue;
            var hashUrl = AssetLoader.ResolveInternalId(state.RemoteHashId);
            var catalogUrl = Path.ChangeExtension(hashUrl, ".json");
            ResourceLocator locator;
            byte[] json;
            byte[] signature;
            string hash;
            try
            {
                // The hash is fetched afresh instead of taken from PendingRemoteHash, as the
                // remote catalogue may have changed again since the check.
                hash = Encoding.UTF8.GetString(await Downloader.GetBytesAsync(hashUrl, 1024).ConfigureAwait(true)).Trim();
                json = await Downloader.GetBytesAsync(catalogUrl, InitializeOperation.MaxCatalogBytes).ConfigureAwait(true);
                var actual = Downloader.Sha256Hex(json);
                if (!BundleCache.IsHexHash(hash) || !string.Equals(actual, hash, StringComparison.OrdinalIgnoreCase))
                    throw new AssetOperationException($"catalogue {catalogUrl} failed its SHA-256 check (expected {hash}, got {actual})");
                signature = await Downloader.GetBytesAsync(CatalogSignature.PathOf(catalogUrl), CatalogSignature.MaxFileBytes).ConfigureAwait(true);
                AssetLoader.CheckSignature(catalogUrl, json, signature);
                // Parsing comes before caching and replacing, so a catalogue that cannot be read
                // touches neither the cache nor the locator in use.
                locator = ContentCatalog.Read(json, catalogUrl);
            }
            catch (Exception e) when (e is AssetOperationException or System.Text.Json.JsonException or FormatException)
            {
                // The first failure ends the operation: catalogues handled earlier in the loop
                // keep their new locators, and later ones are not tried.
                var message = $"Catalogue {state.LocatorId} was not updated: {e.Message}. The catalogue in use stays.";
                AssetLoader.LogRefusal(message, e);
                throw new AssetOperationException(message, e);
            }
            if (state.CacheHashId is not null)
                WriteCache(AssetLoader.ResolveInternalId(state.CacheHashId), json, signature, hash);
            AssetLoader.ReplaceLocator(state, locator);
            state.PendingRemoteHash = null;
            updated.Add(locator);
        }
        return updated;
    }

    // The catalogue and its signature go first and the hash last, each renamed into place: a cut-off write leaves
    // files that do not match, which start-up ignores.
    private static void WriteCache(string hashPath, byte[] json, byte[] signature, string hash)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(hashPath)!);
            var jsonPath = CatalogState.CatalogPathOf(hashPath);
            File.WriteAllBytes(jsonPath + ".tmp", json);
            File.Move(jsonPath + ".tmp", jsonPath, overwrite: true);
            var signaturePath = CatalogSignature.PathOf(jsonPath);
            File.WriteAllBytes(signaturePath + ".tmp", signature);
            File.Move(signaturePath + ".tmp", signaturePath, overwrite: true);
            File.WriteAllText(hashPath + ".tmp", hash);
            File.Move(hashPath + ".tmp", hashPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Swallowed on purpose: the caller goes on to replace the locator, so a full or
            // read-only disk costs only the cached copy.
            Debug.LogWarning($"The updated catalogue could not be cached at {hashPath}: {e.Message}; it is used for this run only.");
        }
    }
}
