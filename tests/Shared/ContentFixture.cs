/*
 * Builds a small set of content into a unique temporary folder so that tests can load real build
 * output. The constructor writes the source files and runs a full build at once, so a new fixture
 * already has its data and network folders. For a content update, a test changes the remote text
 * and then runs a build with NetworkOnly set, which replaces Result. The group files tie the rest
 * together: they map source files to the addresses that templates and tests use. Disposing deletes
 * the whole folder.
 */
using System;
using System.Collections.Generic;
using System.IO;
using TownHost.ContentBuilder;

namespace TownHost.Tests.Shared;

/// <summary>
/// A small content folder built into a packaged data folder and a content-network folder, in a temporary
/// folder of its own: local texts and scripts, an art group, a template naming a sprite, two scenes and a
/// remote group. <see cref="ChangeRemote"/> plus <see cref="BuildNetworkUpdate"/> make a content update.
/// </summary>
public sealed class ContentFixture : IDisposable
{
    /// <summary>
    /// Without a networkRoot, a loopback address on port 1 is used. luaSource goes unchanged into
    /// the LoadSource setting.
    /// </summary>
    public ContentFixture(string? networkRoot = null, int luaSource = 1)
    {
        // The GUID keeps fixtures apart, so that one fixture's Dispose cannot delete another's
        // files.
        Root = Path.Combine(Path.GetTempPath(), "townhost-content", Guid.NewGuid().ToString("N"));
        Content = Path.Combine(Root, "content");
        Data = Path.Combine(Root, "data");
        Network = Path.Combine(Root, "cdn");
        NetworkRoot = networkRoot ?? "http://127.0.0.1:1";
        WriteContent(luaSource);
        Result = Build(false);
    }

    public string Root { get; }

    public string Content { get; }

    public string Data { get; }

    public string Network { get; }

    public string NetworkRoot { get; }

    /// <summary>
    /// Set by the constructor and by BuildNetworkUpdate. A direct call to Build returns its result
    /// without changing this property.
    /// </summary>
    public BuildResult Result { get; private set; }

    /// <summary>Where the content network keeps this build: {Network}/KZPD/1.0.0/Linux.</summary>
    public string NetworkBuild => Path.Combine(Network, "KZPD", "1.0.0", "Linux");

    public const string NewsAddress = "Assets/Remote/news.txt";

    /// <summary>Builds with the development signing key, or with the PEM file <paramref name="signingKeyFile"/>.</summary>
    public BuildResult Build(bool networkOnly, string? signingKeyFile = null)
    {
        var options = new BuildOptions { ContentFolder = Content, DataFolder = Data, NetworkFolder = Network, NetworkOnly = networkOnly };
        // With no key file given, the option is left untouched so that the value BuildOptions
        // starts with stays in force.
        if (signingKeyFile is not null)
            options.SigningKeyFile = signingKeyFile;
        options.NetworkRoots.Add(NetworkRoot);
        var result = ContentBuild.Run(options);
        // The builder reports problems in its result, so they are turned into an exception here. A
        // test then stops at the build with all messages joined, not later on missing content.
        if (result.Problems.Count > 0)
            throw new InvalidOperationException(string.Join("\n", result.Problems));
        return result;
    }

    /// <summary>
    /// Creates missing parent folders and overwrites an existing file, which is how ChangeRemote
    /// replaces the first news text. The path is relative to the content folder.
    /// </summary>
    public void Write(string relative, string text)
    {
        var path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Changes the remote text, so the content network's catalogue differs from the packaged one.</summary>
    public void ChangeRemote(string news) => Write("remote/news.txt", news);

    /// <summary>
    /// Needs changed content beforehand to give a catalogue that differs from the packaged one.
    /// </summary>
    public BuildResult BuildNetworkUpdate(string? signingKeyFile = null) => Result = Build(true, signingKeyFile);

    /// <summary>Writes a new ECDSA P-256 private key as PEM into the fixture's folder and returns its path.</summary>
    public string NewSigningKey(string name)
    {
        using var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        // The key lies in Root, beside the content folder and not inside it, so it is not among
        // the build's source files, and Dispose removes it with the rest.
        var path = Path.Combine(Root, name + ".pem");
        File.WriteAllText(path, key.ExportPkcs8PrivateKeyPem());
        return path;
    }

    private void WriteContent(int luaSource)
    {
        // DevelopCode, PlayerVersion and BuildTarget are the three folder names that NetworkBuild
        // joins, so change both places together. The root listed here is fixed; a caller's
        // networkRoot reaches the build through the options instead.
        Write("AAS/AASSetting.json", """{ "CDNRoots": [ "http://127.0.0.1:1" ], "PlayerVersion": "1.0.0", "BundleCode": 7, "AssetVersion": "res2", "DevelopCode": "KZPD", "BuildTarget": "Linux" }""");
        Write("Tolva/CustomSetting.json", "{ \"LoadSource\": " + luaSource + " }");
        Write("LuaScripts/Framework/init.lua", "return { name = 'init' }\n");
        Write("LuaScripts/GameLogic/init.lua", "g = g or {}\n");
        Write("texts/hello.txt", "hello town");
        Write("remote/news.txt", "news v1");
        // The type is found by its full name and "label" by its field name, so renaming CartProbe
        // or that field means editing this text as well.
        Write("templates/Cart.json", """
            { "root": { "name": "Cart", "components": [ { "type": "TownHost.Tests.Shared.CartProbe", "fields": { "label": "cart" } } ],
              "children": [ { "name": "Wheel" } ] } }
            """);
        // The sprite is named by address, which must match the entry in the Art group below.
        Write("templates/Sign.json", """
            { "root": { "name": "Sign", "components": [ { "type": "TownHost.Tests.Shared.SpriteHolder", "fields": { "sprite": { "$asset": "Assets/Art/sign.png" } } } ] } }
            """);
        Write("scenes/Square.json", """{ "objects": [ { "name": "SquareRoot" }, { "name": "Fountain" } ] }""");
        Write("scenes/Market.json", """{ "objects": [ { "name": "MarketRoot" } ] }""");
        // This group takes a folder and a pattern in place of single files, so a new .lua file
        // under LuaScripts needs no entry of its own.
        Write("groups/Lua.json", """
            { "name": "Lua", "entries": [ { "folder": "LuaScripts", "pattern": "*.lua", "addressPrefix": "Assets/LuaCodes/", "type": "TextAsset", "labels": [ "LuaCode" ] } ] }
            """);
        Write("groups/Texts.json", """
            { "name": "Texts", "entries": [ { "address": "Assets/Texts/hello.txt", "file": "texts/hello.txt", "type": "TextAsset", "labels": [ "Greetings" ] } ] }
            """);
        // The sprite has no source file; the entry describes it by size and fill colour.
        Write("groups/Art.json", """
            { "name": "Art", "entries": [ { "address": "Assets/Art/sign.png", "type": "Sprite", "image": { "width": 8, "height": 4, "fill": "#FF0000" } } ] }
            """);
        Write("groups/Templates.json", """
            { "name": "Templates", "entries": [
              { "address": "Assets/Templates/Cart.json", "file": "templates/Cart.json", "type": "Template" },
              { "address": "Assets/Templates/Sign.json", "file": "templates/Sign.json", "type": "Template" } ] }
            """);
        Write("groups/Scenes.json", """
            { "name": "Scenes", "entries": [
              { "address": "Assets/Scenes/Square.json", "file": "scenes/Square.json", "type": "Scene" },
              { "address": "Assets/Scenes/Market.json", "file": "scenes/Market.json", "type": "Scene" } ] }
            """);
        // The one group marked remote. It holds the news text that ChangeRemote rewrites, under
        // the same address as NewsAddress.
        Write("groups/Remote.json", """
            { "name": "Remote", "remote": true, "entries": [
              { "address": "Assets/Remote/news.txt", "file": "remote/news.txt", "type": "TextAsset", "labels": [ "Remote" ] },
              { "address": "Assets/Remote/flag.png", "type": "Sprite", "image": { "width": 16, "height": 16, "fill": "#0000FF" } } ] }
            """);
    }

    /// <summary>All files of a folder with their bytes, by relative path (for comparing builds).</summary>
    public static SortedDictionary<string, string> Snapshot(string folder)
    {
        // Ordinal order does not depend on the machine's culture, so two snapshots of equal
        // folders list their files in the same order.
        var result = new SortedDictionary<string, string>(StringComparer.Ordinal);
        // The value is the SHA-256 of the file's bytes in hex, not the bytes themselves, so a
        // difference shows which file changed but not how.
        foreach (var f in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
            result[Path.GetRelativePath(folder, f)] = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)));
        return result;
    }

    public void Dispose()
    {
        // Clean-up is best effort: a file still in use or protected leaves the folder behind and
        // does not fail the test.
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
