/*
 * Checks which catalogues the asset loader accepts by their signature, whether they are packaged,
 * cached or downloaded. The constructor starts a loopback server on the fixture's network folder
 * and registers the path variables that lead the loader to it. A test then alters files on disk,
 * runs a loader operation by pumping a player until its handle is done, and judges the outcome by
 * the status, the captured log and the hash of the catalogue in use. Update and NewsText work on
 * the catalogue that a successful Initialize has put in place, so they come after it. The last
 * test needs no loader and calls CatalogSignature directly.
 */
using System;
using System.IO;
using System.Linq;
using System.Security.Cryptography;
using Ostrik.Addressables;
using Ostrik.Testing;
using TownHost.ContentBuilder;
using TownHost.ContentServer;
using TownHost.Tests.Shared;

namespace Ostrik.Packages.Tests.Addressables;

/// <summary>
/// A content network that can serve catalogues and their hash files still cannot make the game use a
/// catalogue that the build's key did not sign: packaged, cached or downloaded.
/// </summary>
public sealed class CatalogSignatureTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so files altered by one case
    /// are not seen by the next.
    /// </summary>
    private readonly ContentFixture _content = new();
    private readonly LoopbackContentServer _server;
    private readonly TestPlayer _player = new();
    private readonly LogCapture _log = new();

    public CatalogSignatureTests()
    {
        _server = LoopbackContentServer.Start(_content.Network);
        // The variable is registered as a delegate, so the server's address is read when a path is
        // resolved. It has to be registered before a test asks for remote content.
        PathVariables.Register("AASProjConfig.RemoteRootUrl", () => _server.BaseUrl);
        PathVariables.Register("AASProjConfig.PlayerVersion", () => "1.0.0");
        // Field initialisers run before the constructor body, so this assignment comes after the
        // player was created. The test that creates a second player sets the path again in the
        // same order.
        Application.streamingAssetsPath = _content.Data;
    }

    public void Dispose()
    {
        // The server is stopped before the fixture whose network folder it serves.
        _log.Dispose();
        _player.Dispose();
        _server.Dispose();
        _content.Dispose();
    }

    private string RemoteSignature => Path.Combine(_content.NetworkBuild, ContentBuild.RemoteCatalogName + CatalogSignature.FileExtension);

    private string PackagedSignature => Path.Combine(_content.Data, AssetLoader.RuntimeFolderName, "catalog" + CatalogSignature.FileExtension);

    /// <summary>
    /// Takes the player as a parameter because one test runs two of them. It checks only that the
    /// operation ended, not that it succeeded, so tests that expect a refusal can use it too.
    /// </summary>
    private OperationHandle<T> Finish<T>(TestPlayer player, OperationHandle<T> handle)
    {
        Assert.True(handle.IsValid());
        Assert.True(player.PumpUntil(() => handle.IsDone), handle.DebugName + " did not finish");
        return handle;
    }

    /// <summary>
    /// Returns the status instead of asserting success, since several tests expect Failed. The
    /// status is read before the handle is released.
    /// </summary>
    private OperationStatus Initialize(TestPlayer player)
    {
        var init = Finish(player, AssetLoader.InitializeAsync());
        var status = init.Status;
        init.Release();
        return status;
    }

    /// <summary>
    /// Tells which catalogue is in force by its content: the text is "news v1" before an update and
    /// "news v2" after one. It is copied to a local while the handle still holds the asset.
    /// </summary>
    private string NewsText()
    {
        var news = Finish(_player, AssetLoader.LoadAssetAsync<TextAsset>(ContentFixture.NewsAddress));
        Assert.Equal(OperationStatus.Succeeded, news.Status);
        var text = news.Result!.text;
        news.Release();
        return text;
    }

    private OperationStatus Update()
    {
        var update = Finish(_player, AssetLoader.UpdateCatalogs(new[] { AssetLoader.MainCatalogKey }, false));
        var status = update.Status;
        update.Release();
        return status;
    }

    /// <summary>
    /// Each row holds a label, an action that publishes the bad update, and the text the log must
    /// contain. The data is static and exists without a test instance, so the actions receive the
    /// instance as an argument. The row with the old signature must read it before
    /// BuildNetworkUpdate, because the build writes the new signature to the same path.
    /// </summary>
    public static TheoryData<string, Action<CatalogSignatureTests>, string> RemoteForgeries => new()
    {
        { "signed with another key", t => t._content.BuildNetworkUpdate(t._content.NewSigningKey("other")), "failed its signature check" },
        { "without a signature", t => { t._content.BuildNetworkUpdate(); File.Delete(t.RemoteSignature); }, "answered HTTP 404" },
        { "with the old catalogue's signature", t => { var old = File.ReadAllBytes(t.RemoteSignature); t._content.BuildNetworkUpdate(); File.WriteAllBytes(t.RemoteSignature, old); }, "failed its signature check" },
        { "with a damaged signature", t => { t._content.BuildNetworkUpdate(); File.WriteAllText(t.RemoteSignature, "bm90IGEgc2lnbmF0dXJl"); }, "failed its signature check" },
    };

    [Theory]
    [MemberData(nameof(RemoteForgeries))]
    public void A_downloaded_catalogue_without_the_builds_signature_is_refused_and_the_old_one_stays(string forgery, Action<CatalogSignatureTests> serve, string reason)
    {
        Assert.Equal(OperationStatus.Succeeded, Initialize(_player));
        Assert.Equal("news v1", NewsText());
        // Taken before anything is published, so that the hash after the refusal can be compared
        // with it.
        var oldHash = AssetLoader.ResourceLocators[0].Hash;
        // This changes only the source content. The row's action then builds the update, so the
        // order of these two lines matters.
        _content.ChangeRemote("news v2");
        serve(this);

        Assert.Equal(OperationStatus.Failed, Update());

        // A signature the network did not deliver is a warning, one that does not verify an error; both refuse.
        Assert.Contains(_log.Errors.Concat(_log.Messages(LogType.Warning)), e => e.StartsWith("Catalogue MainCatalog was not updated:", StringComparison.Ordinal)
            && e.Contains(reason, StringComparison.Ordinal) && e.EndsWith("The catalogue in use stays.", StringComparison.Ordinal));
        // The refusal is checked in three places: the catalogue in memory, the cache on disk,
        // which the next start would read, and the content that actually loads.
        Assert.Equal(oldHash, AssetLoader.ResourceLocators[0].Hash);
        Assert.Empty(AssetLoader.CachedCatalogFiles());
        Assert.Equal("news v1", NewsText());
        Assert.False(string.IsNullOrEmpty(forgery));
    }

    [Fact]
    public void A_signed_update_is_cached_with_its_signature_and_a_cached_catalogue_that_fails_it_gives_way_to_the_packaged_one()
    {
        Assert.Equal(OperationStatus.Succeeded, Initialize(_player));
        var packagedHash = AssetLoader.ResourceLocators[0].Hash;
        _content.ChangeRemote("news v2");
        _content.BuildNetworkUpdate();
        Assert.Equal(OperationStatus.Succeeded, Update());
        Assert.Equal("news v2", NewsText());
        // Exactly one catalogue may be cached. The paths of its signature, JSON and hash file
        // differ only in their extension, so the others are derived from this one.
        var cachedSignature = CatalogSignature.PathOf(Assert.Single(AssetLoader.CachedCatalogFiles()));
        Assert.True(File.Exists(cachedSignature));

        // Somebody who can write the data folder swaps in a catalogue of their own, with a hash file to match.
        var cachedJson = Path.ChangeExtension(cachedSignature, ".json");
        // The replacement has the same length and touches only letters, so the file keeps its size
        // and its JSON syntax.
        var forged = File.ReadAllText(cachedJson).Replace("news", "nevs", StringComparison.Ordinal);
        File.WriteAllText(cachedJson, forged);
        // The hash file is recomputed over the forged text. With the old hash left in place, a
        // plain hash mismatch could explain the refusal and the test would say nothing about the
        // signature.
        File.WriteAllText(Path.ChangeExtension(cachedSignature, ".hash"), Downloader.Sha256Hex(System.Text.Encoding.UTF8.GetBytes(forged)));

        // A second player on the same data folder acts as the next start of the game and finds the
        // altered cache there.
        using var next = new TestPlayer(persistentDataPath: _player.DataFolder);
        using var nextLog = new LogCapture();
        Application.streamingAssetsPath = _content.Data;
        Assert.Equal(OperationStatus.Succeeded, Initialize(next));

        Assert.Contains(nextLog.Errors, e => e == $"Cached catalogue {cachedJson} does not match its signature; it is deleted and the packaged catalogue is used.");
        // Initialization succeeds although the cached file is refused, and the hash shows that the
        // packaged catalogue took its place. The empty cache below confirms the deletion that the
        // log reports.
        Assert.Equal(packagedHash, AssetLoader.ResourceLocators[0].Hash);
        Assert.Empty(AssetLoader.CachedCatalogFiles());
    }

    [Fact]
    public void A_packaged_catalogue_whose_signature_does_not_verify_is_not_loaded()
    {
        // Only the signature file is overwritten, so catalog.json still has the content the build
        // wrote. Here initialization itself fails, whereas a bad cached catalogue falls back to
        // the packaged one.
        File.WriteAllText(PackagedSignature, "bm90IGEgc2lnbmF0dXJl");

        Assert.Equal(OperationStatus.Failed, Initialize(_player));

        var catalog = Path.Combine(_content.Data, AssetLoader.RuntimeFolderName, "catalog.json");
        Assert.Contains(_log.Errors, e => e == $"Catalogue {catalog} was not loaded: catalogue {catalog} failed its signature check");
        Assert.Empty(AssetLoader.ResourceLocators);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not base64 at all")]
    [InlineData("MFkwEwYHKoZIzj0CAQYIKoZIzj0DAQcDQgAE")]
    public void Settings_without_a_valid_signing_key_load_no_catalogue(string key)
    {
        // The settings written by the build are read, changed in one field and written back, so
        // the key is what separates these cases from a working start.
        var path = Path.Combine(_content.Data, AssetLoader.RuntimeFolderName, AssetLoader.SettingsFileName);
        var settings = JsonUtility.FromJson<RuntimeSettings>(File.ReadAllText(path))!;
        settings.catalogPublicKey = key;
        File.WriteAllText(path, JsonUtility.ToJson(settings));

        Assert.Equal(OperationStatus.Failed, Initialize(_player));

        // The match stops at the opening bracket, so one assertion serves all the keys whatever
        // detail follows it.
        Assert.Contains(_log.Errors, e => e.StartsWith($"The asset loader's settings {path} carry no valid content-signing key (", StringComparison.Ordinal));
        Assert.Empty(AssetLoader.ResourceLocators);
    }

    [Fact]
    public void Signatures_are_P256_over_the_exact_bytes()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var catalog = "{\"entries\":[]}"u8.ToArray();
        // The signature is text, and the added newline shows that Verify accepts a line end after
        // it.
        var signature = System.Text.Encoding.ASCII.GetBytes(CatalogSignature.Sign(catalog, key) + "\n");
        // The public key goes through its exported form and back, as it does when the loader reads
        // it from the settings.
        using var published = CatalogSignature.ImportPublicKey(CatalogSignature.ExportPublicKey(key));

        Assert.True(CatalogSignature.Verify(catalog, signature, published));
        // The refusals cover another key on the same curve, one space added inside the brackets, a
        // signature cut to 40 characters, and text that is not base64. The last two must return
        // false and not throw.
        Assert.False(CatalogSignature.Verify(catalog, signature, other));
        Assert.False(CatalogSignature.Verify("{\"entries\":[ ]}"u8, signature, published));
        Assert.False(CatalogSignature.Verify(catalog, signature.AsSpan(0, 40), published));
        Assert.False(CatalogSignature.Verify(catalog, "%%%"u8, published));
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        // Both calls run inside the lambda, so the test holds whichever of them rejects the P-384
        // key.
        Assert.Throws<CryptographicException>(() => CatalogSignature.ImportPublicKey(CatalogSignature.ExportPublicKey(p384)));
    }
}
