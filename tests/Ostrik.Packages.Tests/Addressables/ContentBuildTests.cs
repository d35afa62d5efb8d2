/*
 * Runs the content build on a fixture's source folder and checks what it writes and what it
 * reports: repeatable output, skipped builds, signatures, bundle dependencies and faulty input.
 * Tests write or change source files through the fixture, run the build, and then inspect the
 * BuildResult or the files on disk. Faulty content comes back as text in BuildResult.Problems and
 * is not thrown, so the tests for it look for the file, address or field in those messages. Most
 * builds go to folders of their own under the fixture's root, which keeps them apart from the
 * build the fixture has already made.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Ostrik.Addressables;
using TownHost.ContentBuilder;
using TownHost.Tests.Shared;

namespace Ostrik.Packages.Tests.Addressables;

public sealed class ContentBuildTests : IDisposable
{
    /// <summary>
    /// The fixture arrives with a finished build in its Data and Network folders. The test of
    /// skipped builds relies on that, and so do the comparisons with _content.Result.
    /// </summary>
    private readonly ContentFixture _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Builds the fixture's content into a subfolder called name, for instance a/data and a/cdn
    /// under the root. Problems are left for the caller to check, because some tests expect them.
    /// </summary>
    private BuildResult BuildInto(string name)
    {
        var options = new BuildOptions
        {
            ContentFolder = _content.Content,
            DataFolder = Path.Combine(_content.Root, name, "data"),
            NetworkFolder = Path.Combine(_content.Root, name, "cdn"),
        };
        options.NetworkRoots.Add(_content.NetworkRoot);
        return ContentBuild.Run(options);
    }

    [Fact]
    public void The_same_content_builds_to_the_same_bytes()
    {
        // The two builds differ only in their output folders, so equal results also show that the
        // folder's path does not leak into the output.
        var a = BuildInto("a");
        var b = BuildInto("b");
        Assert.Empty(a.Problems);
        Assert.Equal(a.CatalogHash, b.CatalogHash);
        Assert.Equal(a.BundleHashes, b.BundleHashes);
        // ECDSA signatures are randomised; everything else is byte for byte the same.
        static bool NotSignature(KeyValuePair<string, string> file) => !file.Key.EndsWith(CatalogSignature.FileExtension, StringComparison.Ordinal);
        // The snapshots are compared with their file names as keys, which works only because those
        // keys do not include the a or b folder.
        Assert.Equal(ContentFixture.Snapshot(Path.Combine(_content.Root, "a")).Where(NotSignature), ContentFixture.Snapshot(Path.Combine(_content.Root, "b")).Where(NotSignature));
    }

    [Fact]
    public void An_unchanged_build_is_skipped_and_a_change_rebuilds()
    {
        // The options point at the fixture's own folders, so IfChanged compares with the build
        // already made there and the first run is skipped.
        var options = new BuildOptions { ContentFolder = _content.Content, DataFolder = _content.Data, NetworkFolder = _content.Network, IfChanged = true };
        options.NetworkRoots.Add(_content.NetworkRoot);
        Assert.True(ContentBuild.Run(options).Skipped);
        _content.ChangeRemote("news v2");
        var rebuilt = ContentBuild.Run(options);
        Assert.False(rebuilt.Skipped);
        // The catalogue records the hash of each bundle, so a change to one text inside a bundle
        // changes the catalogue's hash as well.
        Assert.NotEqual(_content.Result.CatalogHash, rebuilt.CatalogHash);
    }

    [Fact]
    public void Both_catalogues_are_signed_by_the_builds_key_and_its_public_key_goes_into_the_packaged_settings()
    {
        var keyFile = _content.NewSigningKey("release");
        _content.Build(false, keyFile);
        // The expected public key is derived from the private key file itself, independently of
        // what the build wrote into the settings.
        using var key = CatalogSignature.ImportPrivateKeyPem(File.ReadAllText(keyFile));
        var settings = JsonUtility.FromJson<RuntimeSettings>(File.ReadAllText(Path.Combine(_content.Data, "aa", AssetLoader.SettingsFileName)))!;
        Assert.Equal(CatalogSignature.ExportPublicKey(key), settings.catalogPublicKey);
        // Verification uses the key from the settings file, the one the loader would get, and not
        // the private key above.
        using var published = CatalogSignature.ImportPublicKey(settings.catalogPublicKey);
        foreach (var catalog in new[] { Path.Combine(_content.Data, "aa", "catalog.json"), Path.Combine(_content.NetworkBuild, ContentBuild.RemoteCatalogName + ".json") })
        {
            var bytes = File.ReadAllBytes(catalog);
            var signature = File.ReadAllBytes(CatalogSignature.PathOf(catalog));
            Assert.True(CatalogSignature.Verify(bytes, signature, published), catalog);
            // Flips the lowest bit of the second to last byte, so a value of 0x7D would become
            // 0x7C. Only the array in memory changes; the files must stay as built for the
            // snapshot below.
            bytes[^2] ^= 1;
            Assert.False(CatalogSignature.Verify(bytes, signature, published), catalog + " changed");
        }

        // A rebuild keeps the signatures that still verify, so nothing changes on disk.
        var before = ContentFixture.Snapshot(_content.Root);
        // A new ECDSA signature would differ even over identical bytes, so equal snapshots prove
        // that the signature files were kept and not written again.
        _content.Build(false, keyFile);
        Assert.Equal(before, ContentFixture.Snapshot(_content.Root));
    }

    [Theory]
    [InlineData("missing", "could not find", false)]
    [InlineData("not a key", "no EC private key", true)]
    [InlineData("rsa", "no EC private key", true)]
    [InlineData("p384", "not on the P-256 curve", true)]
    public void A_bad_signing_key_is_a_problem_of_the_build(string kind, string problem, bool write)
    {
        // The kind doubles as the file name. In the "missing" row nothing is written, so the build
        // is given a path that does not exist.
        var path = Path.Combine(_content.Root, kind + ".pem");
        if (write)
        {
            // The RSA and P-384 files are well-formed PEM keys, so the build has to look at the
            // algorithm and then at the curve. Any other kind is written out as the file's text,
            // which gives a file that is no key at all.
            File.WriteAllText(path, kind switch
            {
                "rsa" => System.Security.Cryptography.RSA.Create(2048).ExportPkcs8PrivateKeyPem(),
                "p384" => System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP384).ExportPkcs8PrivateKeyPem(),
                _ => kind,
            });
        }
        // The output folders are new, so the check at the end that DataFolder does not exist
        // proves that the build stopped before writing packaged data.
        var options = new BuildOptions { ContentFolder = _content.Content, DataFolder = Path.Combine(_content.Root, "k"), NetworkFolder = Path.Combine(_content.Root, "kc"), SigningKeyFile = path };
        var result = ContentBuild.Run(options);
        // The bad key must be the only problem reported, with no follow-up messages.
        var reported = Assert.Single(result.Problems);
        Assert.StartsWith("signing key " + path + ":", reported, StringComparison.Ordinal);
        Assert.Contains(problem, reported, StringComparison.OrdinalIgnoreCase);
        Assert.False(Directory.Exists(options.DataFolder));
    }

    /// <summary>
    /// The rows go from a source file outside the content folder, through an unusable address and a
    /// scene whose text is not JSON, to a table that cannot be parsed itself. For the last one the
    /// expected text is only the folder name, so the test asks no more than that the table is
    /// named.
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": \"Bad\", \"entries\": [ { \"address\": \"Assets/x.txt\", \"file\": \"../../outside.txt\" } ] }", "lies outside the content folder")]
    [InlineData("{ \"name\": \"Bad\", \"entries\": [ { \"address\": \"../x.txt\", \"text\": \"x\" } ] }", "is not a plain relative path")]
    [InlineData("{ \"name\": \"Bad\", \"entries\": [ { \"address\": \"Assets/x.json\", \"type\": \"Scene\", \"text\": \"{ nope\" } ] }", "not valid JSON")]
    [InlineData("{ not json", "groups")]
    public void Bad_address_tables_are_reported_with_their_file(string table, string problem)
    {
        _content.Write("groups/Bad.json", table);
        var result = BuildInto("bad");
        // The file name and the reason must appear in the same message; two separate problems
        // would not do.
        Assert.Contains(result.Problems, p => p.Contains("Bad.json", StringComparison.Ordinal) && p.Contains(problem, StringComparison.Ordinal));
    }

    /// <summary>
    /// These documents are constants because attribute arguments such as those of InlineData must
    /// be known at compile time.
    /// </summary>
    private const string GoodClip = "{ \"wrapMode\": \"Loop\", \"curves\": [ { \"path\": \"Arm\", \"property\": \"localEulerAngles.x\", \"keys\": [ [ 0, 0 ], [ 1, 30 ] ] } ] }";
    /// <summary>
    /// The motion's address has to equal the one WriteAnimations produces for the clip: the prefix
    /// "Assets/Anim/" followed by the file name "Wave.anim.json".
    /// </summary>
    private const string GoodController = "{ \"layers\": [ { \"name\": \"Base Layer\", \"states\": [ { \"name\": \"Wave\", \"motion\": { \"$asset\": \"Assets/Anim/Wave.anim.json\" } } ] } ] }";

    /// <summary>
    /// Writes both documents under fixed file names, whatever their content, so a test can pair a
    /// good one with a bad one.
    /// </summary>
    private void WriteAnimations(string clip, string controller)
    {
        _content.Write("anim/Wave.anim.json", clip);
        _content.Write("anim/Town.controller.json", controller);
        // The clip and the controller in two groups, so the controller's bundle needs the clip's.
        _content.Write("groups/Clips.json", "{ \"name\": \"Clips\", \"entries\": [ { \"folder\": \"anim\", \"pattern\": \"*.anim.json\", \"addressPrefix\": \"Assets/Anim/\", \"type\": \"AnimationClip\" } ] }");
        _content.Write("groups/Controllers.json", "{ \"name\": \"Controllers\", \"entries\": [ { \"folder\": \"anim\", \"pattern\": \"*.controller.json\", \"addressPrefix\": \"Assets/Anim/\", \"type\": \"AnimatorController\" } ] }");
    }

    [Fact]
    public void A_controller_depends_on_the_bundles_of_the_clips_it_names()
    {
        WriteAnimations(GoodClip, GoodController);
        var result = BuildInto("anim");

        Assert.Empty(result.Problems);
        var path = Path.Combine(_content.Root, "anim", "data", Ostrik.Addressables.AssetLoader.RuntimeFolderName, "catalog.json");
        // Reads the built catalogue directly, with no player or loader involved.
        var locator = Ostrik.Addressables.ContentCatalog.Read(File.ReadAllBytes(path), path);
        Assert.True(locator.Locate("Assets/Anim/Town.controller.json", typeof(AnimatorController), out var locations));
        var location = Assert.Single(locations!);
        // Bundles take the lower-case name of their group, so the group Clips gives clips.bundle.
        // The controller needs its own bundle and the clip's; the keys are sorted because their
        // order is not under test.
        Assert.Equal(new[] { "clips.bundle", "controllers.bundle" }, System.Linq.Enumerable.Order(System.Linq.Enumerable.Select(location.Dependencies, d => d.PrimaryKey)));
    }

    /// <summary>
    /// In the first row the clip is at fault, in the second the controller, which names a Run clip
    /// that no file provides. The messages start with the asset's address, followed by the path to
    /// the field, such as layers[0].states[0].motion.
    /// </summary>
    [Theory]
    [InlineData("{ \"curves\": [ { \"path\": \"Arm\", \"property\": \"localEulerAngles.w\", \"keys\": [ [ 0, 0 ] ] } ] }", GoodController, "Assets/Anim/Wave.anim.json: curves[0].property: 'localEulerAngles.w' is not an animatable property")]
    [InlineData(GoodClip, "{ \"layers\": [ { \"name\": \"Base Layer\", \"states\": [ { \"name\": \"Wave\", \"motion\": { \"$asset\": \"Assets/Anim/Run.anim.json\" } } ] } ] }", "Assets/Anim/Town.controller.json: layers[0].states[0].motion: asset 'Assets/Anim/Run.anim.json' (AnimationClip) is not available")]
    public void An_animation_document_with_a_problem_fails_the_build_with_its_address_and_field(string clip, string controller, string problem)
    {
        WriteAnimations(clip, controller);
        var result = BuildInto("bad-anim");

        Assert.Contains(result.Problems, p => p.StartsWith(problem, StringComparison.Ordinal));
    }
}
