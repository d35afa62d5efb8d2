/*
 * Turns address tables and their source files into bundles, signed catalogues and loader settings,
 * for a packaged data folder and a content-network folder. Run leads the work: it checks the
 * signing key and the fingerprint, reads setting and groups, packs each group into a bundle held
 * in memory, builds the catalogues and then writes the files. An optional update adds remote
 * groups to the network's catalogue alone. Expected faults go into BuildResult.Problems, which the
 * steps share and Run tests between them, so the order of steps matters. Sorting and byte
 * comparison keep the output stable.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ostrik;
using Ostrik.Addressables;

namespace TownHost.ContentBuilder;

/// <summary>
/// Builds the packaged data folder and the content-network folder from content/. The same input always
/// gives the same bytes: files are taken in ordinal order, archives have fixed time stamps, JSON is written
/// in a fixed order. Only the catalogue signatures differ between fresh builds (ECDSA is randomised); a
/// rebuild keeps the signatures that still verify.
/// </summary>
public static class ContentBuild
{
    /// <summary>
    /// Holds the fingerprint of the last build, which IfChanged compares. It lies in the packaged
    /// data folder or, for a network-only build, in the network folder.
    /// </summary>
    public const string StampFileName = ".content-build";
    /// <summary>
    /// Base name of the network's catalogue, hash and signature files. Settings writes the same
    /// name into the packaged loader settings, so a change here affects where players look.
    /// </summary>
    public const string RemoteCatalogName = "catalog_main";

    /// <summary>
    /// One addressable item with its final bytes. Group is the group's name, from which BundleName
    /// derives the bundle that holds the asset.
    /// </summary>
    internal sealed record Asset(string Address, string Type, List<string> Labels, byte[] Bytes, string Group);

    /// <summary>
    /// Becomes one bundle. Remote decides both the folder the bundle is written to and the root of
    /// its address in the catalogue.
    /// </summary>
    internal sealed record Group(string Name, bool Remote, List<Asset> Assets);

    /// <summary>
    /// Returns a result in which Problems tells of failure; callers have to look there, as a null
    /// setting, bad table or missing key does not throw. Until the first WriteFile call, a recorded
    /// problem ends the run with the output folders untouched.
    /// </summary>
    public static BuildResult Run(BuildOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var result = new BuildResult();
        var content = Path.GetFullPath(options.ContentFolder);
        var data = Path.GetFullPath(options.DataFolder);
        var network = Path.GetFullPath(options.NetworkFolder);
        if (!Directory.Exists(content))
        {
            result.Problems.Add($"content folder {content} does not exist");
            return result;
        }
        using var signingKey = ReadSigningKey(options, result);
        if (signingKey is null)
            return result;
        // Needs the key first, because its public half is part of the fingerprint: another key
        // means another build.
        var fingerprint = Fingerprint(content, options, signingKey);
        // A network-only build leaves the packaged data alone, so it must not mark that folder as
        // up to date.
        var stamp = Path.Combine(options.NetworkOnly ? network : data, StampFileName);
        if (options.IfChanged && File.Exists(stamp) && File.ReadAllText(stamp) == fingerprint)
        {
            result.Skipped = true;
            return result;
        }

        var setting = ReadSetting(content, options, result);
        if (setting is null)
            return result;
        // ReadSetting has already refused empty values for these three, so the fallbacks only
        // satisfy the nullable types.
        var developCode = (string?)setting["DevelopCode"] ?? string.Empty;
        var playerVersion = (string?)setting["PlayerVersion"] ?? string.Empty;
        var buildTarget = (string?)setting["BuildTarget"] ?? string.Empty;
        var remoteRel = developCode + "/" + playerVersion + "/" + buildTarget;
        var remoteFolder = Path.Combine(network, developCode, playerVersion, buildTarget);
        result.NetworkBuildFolder = remoteFolder;
        // A plain string, not an interpolated one: the parts in braces go into the catalogue as
        // they stand, while code and target are filled in now. With code "dev" and target
        // "Android" it ends in "/dev/{AASProjConfig.PlayerVersion}/Android".
        var remoteRoot = "{AASProjConfig.RemoteRootUrl}/" + developCode + "/{AASProjConfig.PlayerVersion}/" + buildTarget;

        // Copied before the update's keys are merged into setting, so the packaged app keeps the
        // base values and only the network's file gets the changed ones.
        var packagedSetting = (JsonObject)setting.DeepClone();
        var groups = ReadGroups(content, result);
        if (result.Problems.Count > 0)
            return result;
        CheckAnimations(groups, result);
        NavigationBake.AddToGroups(groups, result);
        var navigationFiles = options.NetworkOnly ? new() : NavigationBake.PackagedFiles(content, groups, result);
        if (result.Problems.Count > 0)
            return result;

        // Bundles: one per group.
        var bundleBytes = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var bundleEntries = BundleEntries(groups, remoteRoot, bundleBytes, result);
        var catalog = Catalog(groups, bundleEntries, result);
        if (catalog is null)
            return result;
        // Taken from the very bytes that are written later, so catalog.hash and the loader
        // settings agree with the file.
        result.CatalogHash = Downloader.Sha256Hex(catalog);

        // A content update: the content network's catalogue is the packaged one plus the update's groups, all
        // remote; an address the update also has moves to the update's bundle. Packaged bundles keep their bytes.
        var networkGroups = groups;
        // Without an update both sides get the same bytes and therefore the same hash.
        var networkCatalog = catalog;
        var update = ReadUpdate(content, options, result);
        if (update is not null)
            NavigationBake.AddToGroups(update.Value.groups, result);
        if (result.Problems.Count > 0)
            return result;
        if (update is not null)
        {
            var updateEntries = BundleEntries(update.Value.groups, remoteRoot, bundleBytes, result);
            // Example: packaged group "ui" has a and b, and update group "patch" has b. The
            // network's catalogue then lists a in ui.bundle and b in patch.bundle, and b occurs
            // once, as Catalog demands.
            var replaced = new HashSet<string>(update.Value.groups.SelectMany(g => g.Assets).Select(a => a.Address), StringComparer.Ordinal);
            // "with" makes new groups with shorter lists. The groups variable keeps its full
            // lists, which the packaged output and the summary still use.
            networkGroups = groups.Select(g => g with { Assets = g.Assets.Where(a => !replaced.Contains(a.Address)).ToList() }).Concat(update.Value.groups).ToList();
            networkCatalog = Catalog(networkGroups, bundleEntries.Concat(updateEntries).ToList(), result);
            if (networkCatalog is null)
                return result;
            // A JsonNode can have only one parent, so the value must be cloned before it is put
            // into another object. Keys the update does not name keep their base value.
            foreach (var (key, value) in update.Value.setting)
                setting[key] = value?.DeepClone();
        }
        result.NetworkCatalogHash = Downloader.Sha256Hex(networkCatalog);

        // Content network: setting, remote catalogue and remote bundles.
        WriteFile(Path.Combine(remoteFolder, "AASSetting.json"), JsonBytes(setting));
        WriteFile(Path.Combine(remoteFolder, RemoteCatalogName + ".json"), networkCatalog);
        WriteFile(Path.Combine(remoteFolder, RemoteCatalogName + ".hash"), Encoding.ASCII.GetBytes(result.NetworkCatalogHash));
        WriteSignature(Path.Combine(remoteFolder, RemoteCatalogName + CatalogSignature.FileExtension), networkCatalog, signingKey);
        // Groups that are not remote are left out, since their catalogue entries point into the
        // packaged data.
        WriteBundles(Path.Combine(remoteFolder, "bundles"), networkGroups.Where(g => g.Remote), bundleBytes);

        if (!options.NetworkOnly)
        {
            WriteFile(Path.Combine(data, "AAS", "AASSetting.json"), JsonBytes(packagedSetting));
            WriteLuaSetting(content, data, options, result);
            CopyTree(Path.Combine(content, "LuaScripts"), Path.Combine(data, "LuaScripts"));
            CopyTree(Path.Combine(content, "Resources"), Path.Combine(data, "Resources"));
            var aa = Path.Combine(data, AssetLoader.RuntimeFolderName);
            WriteFile(Path.Combine(aa, "catalog.json"), catalog);
            WriteFile(Path.Combine(aa, "catalog.hash"), Encoding.ASCII.GetBytes(result.CatalogHash));
            WriteSignature(Path.Combine(aa, "catalog" + CatalogSignature.FileExtension), catalog, signingKey);
            // The public key goes into the packaged settings so that the loader can check the
            // catalogue signatures made with the private key here.
            WriteFile(Path.Combine(aa, AssetLoader.SettingsFileName), Settings(result.CatalogHash, remoteRoot, CatalogSignature.ExportPublicKey(signingKey)));
            WriteBundles(Path.Combine(aa, "bundles"), groups.Where(g => !g.Remote), bundleBytes);
            WriteNavigationFiles(Path.Combine(data, NavigationBake.PackagedFolder), navigationFiles, data);
        }
        // Comes last, so that a run cut short by an exception after a content change leaves the
        // old stamp, and the next IfChanged build does not skip.
        WriteFile(stamp, Encoding.UTF8.GetBytes(fingerprint));
        result.Summary = $"Built {groups.Count} bundles, {groups.Sum(g => g.Assets.Count)} assets; catalogue {result.CatalogHash[..12]}; content network {remoteRel}"
            + (update is null ? "." : $" with an update of {update.Value.groups.Count} bundles (catalogue {result.NetworkCatalogHash[..12]}).");
        return result;
    }

    /// <summary>
    /// Reads every clip, controller and override set as the game will, so a document with problems fails the build
    /// with its address and field instead of playing nothing in the game. Controllers find clips of any group.
    /// </summary>
    private static void CheckAnimations(List<Group> groups, BuildResult result)
    {
        // An address found twice is taken from its first group here instead of throwing; Catalog
        // reports the duplicate later.
        var byAddress = groups.SelectMany(g => g.Assets).GroupBy(a => a.Address, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal);
        var resolver = new BuildAssets(byAddress);
        // Address order makes the list of problems come out the same on each run.
        foreach (var a in byAddress.Values.OrderBy(a => a.Address, StringComparer.Ordinal))
        {
            if (a.Type is AssetReaders.AnimationClipTypeName or AssetReaders.AnimatorControllerTypeName or AssetReaders.AnimatorOverrideControllerTypeName)
                AnimationDocuments.Check(a.Bytes, a.Address, a.Type, resolver, result.Problems);
        }
    }

    /// <summary>The animation documents of the build by address, read on request (other assets are not needed to check them).</summary>
    private sealed class BuildAssets : IAssetResolver
    {
        private readonly Dictionary<string, Asset> _assets;
        /// <summary>
        /// Remembers failures as null too, so a missing or faulty document is not read again for
        /// the next controller that names it.
        /// </summary>
        private readonly Dictionary<string, object?> _read = new(StringComparer.Ordinal);

        public BuildAssets(Dictionary<string, Asset> assets) => _assets = assets;

        public object? Resolve(string address, Type type)
        {
            if (!_read.TryGetValue(address, out var asset))
            {
                // Null while reading, so a controller that names itself does not recurse.
                _read[address] = null;
                // Check runs first, so FromJson sees only documents that passed. Its problems go
                // into a throwaway list here, because CheckAnimations reports them when that
                // document's own turn comes; otherwise they would be listed twice.
                asset = !_assets.TryGetValue(address, out var a) ? null : a.Type switch
                {
                    AssetReaders.AnimationClipTypeName => AnimationDocuments.Check(a.Bytes, address, a.Type, this, new List<string>()) ? AnimationClip.FromJson(a.Bytes, address, this) : null,
                    AssetReaders.AnimatorControllerTypeName => AnimationDocuments.Check(a.Bytes, address, a.Type, this, new List<string>()) ? AnimatorController.FromJson(a.Bytes, address, this) : null,
                    _ => null,
                };
                _read[address] = asset;
            }
            // An asset of another type than the one asked for counts as not found, but stays in
            // the cache for a request that fits.
            return asset is not null && type.IsInstanceOfType(asset) ? asset : null;
        }
    }

    /// <summary>The folder of the content update inside the content folder, when it has one.</summary>
    public const string UpdateFolderName = "update";

    /// <summary>
    /// Packs each group and returns its catalogue entry. Bytes go into bundleBytes for
    /// WriteBundles, hash and size into the result. Called once for the packaged groups and once
    /// more for an update.
    /// </summary>
    private static List<CatalogEntry> BundleEntries(List<Group> groups, string remoteRoot, Dictionary<string, byte[]> bundleBytes, BuildResult result)
    {
        var entries = new List<CatalogEntry>();
        foreach (var g in groups)
        {
            var bytes = ContentBundle.Write(g.Assets.Select(a => new KeyValuePair<string, byte[]>(a.Address, a.Bytes)));
            var name = BundleName(g.Name);
            // Names are lower-cased, so groups "UI" and "ui" collide. The second one is reported
            // and gets no entry.
            if (!bundleBytes.TryAdd(name, bytes))
            {
                result.Problems.Add($"two groups make the bundle {name}");
                continue;
            }
            var hash = Downloader.Sha256Hex(bytes);
            result.BundleHashes[name] = hash;
            result.BundleSizes[name] = bytes.LongLength;
            // For a group "ui" the location is "{RuntimePath}/bundles/ui.bundle" when packaged, or
            // remoteRoot plus "/bundles/ui.bundle" when remote.
            entries.Add(new CatalogEntry
            {
                keys = { name },
                internalId = (g.Remote ? remoteRoot : "{RuntimePath}") + "/bundles/" + name,
                provider = ContentCatalog.BundleProvider,
                type = AssetReaders.BundleTypeName,
                bundleName = name,
                hash = hash,
                size = bytes.LongLength,
            });
        }
        return entries;
    }

    /// <summary>The catalogue of the groups: their bundles, then every asset with the bundles it needs; null after a problem.</summary>
    private static byte[]? Catalog(List<Group> groups, List<CatalogEntry> bundleEntries, BuildResult result)
    {
        var entries = new List<CatalogEntry>(bundleEntries);
        // Address to asset over the given groups; it finds duplicates here and resolves references
        // in CollectDependencies.
        var groupOf = new Dictionary<string, Asset>(StringComparer.Ordinal);
        foreach (var a in groups.SelectMany(g => g.Assets))
        {
            if (!groupOf.TryAdd(a.Address, a))
                result.Problems.Add($"address {a.Address} is in two groups ({groupOf[a.Address].Group} and {a.Group})");
        }
        // Stops before the dependency walk, which needs unique addresses. Problems left by
        // BundleEntries end it here as well.
        if (result.Problems.Count > 0)
            return null;
        foreach (var a in groups.SelectMany(g => g.Assets).OrderBy(a => a.Address, StringComparer.Ordinal))
        {
            // Starts with the asset's own bundle. The set removes repeats and keeps ordinal order,
            // so the catalogue's bytes do not depend on the order of the walk.
            var deps = new SortedSet<string>(StringComparer.Ordinal) { BundleName(a.Group) };
            CollectDependencies(a, groupOf, deps, new HashSet<string>(StringComparer.Ordinal), result);
            var keys = new List<string> { a.Address };
            // The address is the first key. Address "ui/a" with labels "menu", "ui/a", "menu"
            // gives the keys "ui/a" and "menu".
            keys.AddRange(a.Labels.Where(l => l != a.Address).Distinct(StringComparer.Ordinal));
            entries.Add(new CatalogEntry
            {
                keys = keys,
                internalId = a.Address,
                provider = a.Type == AssetReaders.SceneTypeName ? ContentCatalog.SceneProvider : ContentCatalog.AssetProvider,
                type = a.Type,
                dependencies = deps.ToList(),
            });
        }
        // Tested again because the walk above may have met references to assets that no group has.
        return result.Problems.Count > 0 ? null : ContentCatalog.Write(AssetLoader.MainCatalogKey, entries);
    }

    /// <summary>
    /// The content update in "update/" of the content folder: its address tables (every group remote, files
    /// relative to the update folder) and the setting keys its "AAS/AASSetting.json" changes. Null without one.
    /// </summary>
    private static (List<Group> groups, JsonObject setting)? ReadUpdate(string content, BuildOptions options, BuildResult result)
    {
        var folder = Path.Combine(content, UpdateFolderName);
        // The "groups" folder is what makes an update; a setting file by itself does not count as
        // one.
        if (!options.WithUpdate || !Directory.Exists(Path.Combine(folder, "groups")))
            return null;
        // A "remote" value in the update's tables is overridden, since players who already have
        // the packaged data can get these bundles only from the network.
        var groups = ReadGroups(folder, result).Select(g => g with { Remote = true }).ToList();
        var setting = new JsonObject();
        var settingFile = Path.Combine(folder, "AAS", "AASSetting.json");
        if (File.Exists(settingFile))
        {
            try
            {
                setting = JsonNode.Parse(File.ReadAllText(settingFile)) as JsonObject ?? throw new JsonException("not an object");
            }
            catch (Exception e) when (e is IOException or JsonException)
            {
                result.Problems.Add($"{settingFile}: {e.Message}");
            }
        }
        // These keys say where the network is and which folder this build writes. An update that
        // changed them would point away from its own files.
        foreach (var key in new[] { "CDNRoots", "DevelopCode", "PlayerVersion", "BuildTarget" })
        {
            if (setting.ContainsKey(key))
                result.Problems.Add($"{settingFile}: an update cannot change {key}");
        }
        return (groups, setting);
    }

    /// <summary>
    /// The one place where a group name becomes a file name: entries, dependencies and written
    /// files must agree on it. "UI" gives "ui.bundle".
    /// </summary>
    private static string BundleName(string group) => group.ToLowerInvariant() + ".bundle";

    /// <summary>
    /// Reads the base setting and applies the network roots from the options. It gives null as soon
    /// as result holds a problem, so it relies on Run calling it while the list is still empty.
    /// </summary>
    private static JsonObject? ReadSetting(string content, BuildOptions options, BuildResult result)
    {
        var path = Path.Combine(content, "AAS", "AASSetting.json");
        JsonObject setting;
        try
        {
            setting = JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new JsonException("not an object");
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            result.Problems.Add($"{path}: {e.Message}");
            return null;
        }
        // Replaces the whole list, and does so before Run makes the packaged copy, so both setting
        // files get the given roots.
        if (options.NetworkRoots.Count > 0)
            setting["CDNRoots"] = new JsonArray(options.NetworkRoots.Select(r => (JsonNode)JsonValue.Create(r)!).ToArray());
        // These values become folder names below the network folder and parts of remoteRoot.
        foreach (var key in new[] { "DevelopCode", "PlayerVersion", "BuildTarget" })
        {
            if (string.IsNullOrEmpty((string?)setting[key]) || ((string)setting[key]!).IndexOfAny(new[] { '/', '\\', '.' }) == 0 || ((string)setting[key]!).Contains("..", StringComparison.Ordinal))
                result.Problems.Add($"{path}: {key} must be a plain non-empty name");
        }
        return result.Problems.Count == 0 ? setting : null;
    }

    private static void WriteLuaSetting(string content, string data, BuildOptions options, BuildResult result)
    {
        var path = Path.Combine(content, "Tolva", "CustomSetting.json");
        JsonObject setting;
        try
        {
            setting = File.Exists(path) ? JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? new JsonObject() : new JsonObject();
        }
        catch (JsonException e)
        {
            result.Problems.Add($"{path}: {e.Message}");
            return;
        }
        // The option beats the file's own value, and 0 is used when neither gives one.
        if (options.LuaSource is { } source)
            setting["LoadSource"] = source;
        setting["LoadSource"] ??= 0;
        WriteFile(Path.Combine(data, "Tolva", "CustomSetting.json"), JsonBytes(setting));
    }

    /// <summary>
    /// Reads the address tables in ordinal file order, which becomes the order of the groups. The
    /// root may be the content folder or the update folder; file paths in a table are relative to
    /// it.
    /// </summary>
    private static List<Group> ReadGroups(string content, BuildResult result)
    {
        var groups = new List<Group>();
        var folder = Path.Combine(content, "groups");
        if (!Directory.Exists(folder))
        {
            result.Problems.Add($"{folder}: no address tables");
            return groups;
        }
        foreach (var file in Directory.GetFiles(folder, "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            try
            {
                var node = JsonNode.Parse(File.ReadAllText(file), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
                    ?? throw new JsonException("not an object");
                var name = (string?)node["name"] ?? Path.GetFileNameWithoutExtension(file);
                // The group takes the table's file name when it has no "name", and is packaged
                // unless "remote" says otherwise.
                var group = new Group(name, (bool?)node["remote"] ?? false, new List<Asset>());
                foreach (var entry in node["entries"]?.AsArray() ?? new JsonArray())
                    ReadEntry(content, file, group, entry as JsonObject, result);
                // Makes the bundle's order independent of the order of entries in the table.
                group.Assets.Sort((a, b) => string.CompareOrdinal(a.Address, b.Address));
                groups.Add(group);
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
            {
                result.Problems.Add($"{file}: {e.Message}");
            }
        }
        return groups;
    }

    /// <summary>
    /// Adds one asset, or one per matching file when the entry names a folder. For a single asset,
    /// the first source present counts, in the order file, image, tone, melody, text, document.
    /// </summary>
    private static void ReadEntry(string content, string table, Group group, JsonObject? entry, BuildResult result)
    {
        if (entry is null)
        {
            result.Problems.Add($"{table}: an entry is not an object");
            return;
        }
        var type = (string?)entry["type"] ?? "TextAsset";
        // Bundles are made by the build itself, so a table may not list one as an asset.
        if (AssetReaders.TypeOf(type) is null || type == AssetReaders.BundleTypeName)
        {
            result.Problems.Add($"{table}: unknown type '{type}'");
            return;
        }
        var labels = entry["labels"]?.AsArray().Select(l => (string)l!).ToList() ?? new List<string>();
        if (entry["folder"] is { } folderNode)
        {
            var folder = Inside(content, (string)folderNode!, table, result);
            if (folder is null || !Directory.Exists(folder))
            {
                result.Problems.Add($"{table}: folder {(string?)folderNode} does not exist in the content folder");
                return;
            }
            var pattern = (string?)entry["pattern"] ?? "*";
            var prefix = (string?)entry["addressPrefix"] ?? string.Empty;
            foreach (var f in Directory.GetFiles(folder, pattern, SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
            {
                // Slashes are made the same on all systems, since the path becomes an address.
                // With prefix "scripts/", the file a/b.txt below the folder gets
                // "scripts/a/b.txt".
                var rel = Path.GetRelativePath(folder, f).Replace('\\', '/');
                Add(group, prefix + rel, type, labels, File.ReadAllBytes(f), table, result);
            }
            return;
        }
        var address = (string?)entry["address"];
        if (string.IsNullOrEmpty(address))
        {
            result.Problems.Add($"{table}: an entry needs an address or a folder");
            return;
        }
        byte[]? bytes = null;
        if (entry["file"] is { } fileNode)
        {
            var file = Inside(content, (string)fileNode!, table, result);
            if (file is null || !File.Exists(file))
            {
                result.Problems.Add($"{table}: {address}: file {(string?)fileNode} does not exist in the content folder");
                return;
            }
            bytes = File.ReadAllBytes(file);
        }
        else if (entry["image"] is JsonObject image)
        {
            bytes = ProceduralArt.Image(image);
        }
        else if (entry["tone"] is JsonObject tone)
        {
            bytes = ProceduralArt.Tone(tone);
        }
        else if (entry["melody"] is JsonObject melody)
        {
            bytes = ProceduralArt.Melody(melody);
        }
        else if (entry["text"] is { } text)
        {
            bytes = Encoding.UTF8.GetBytes((string)text!);
        }
        else if (entry["document"] is JsonObject document)
        {
            // A small JSON document written in the table itself (a material, a primitive mesh).
            bytes = JsonSerializer.SerializeToUtf8Bytes(document);
        }
        if (bytes is null)
        {
            result.Problems.Add($"{table}: {address}: an entry needs a file, image, tone, melody, text or document");
            return;
        }
        Add(group, address, type, labels, bytes, table, result);
    }

    /// <summary>
    /// Entries from tables pass through here, whether single or from a folder. A refused asset is
    /// reported and left out of the group.
    /// </summary>
    private static void Add(Group group, string address, string type, List<string> labels, byte[] bytes, string table, BuildResult result)
    {
        if (!ContentBundle.IsSafeEntryName(address))
        {
            result.Problems.Add($"{table}: address '{address}' is not a plain relative path");
            return;
        }
        // CollectDependencies later parses the documents that name assets without catching errors,
        // so broken JSON has to be turned into a problem here. Both places must accept the same
        // syntax: comments and trailing commas.
        if (AssetReaders.NamesAssets(type) || type == AssetReaders.AnimationClipTypeName
            || type == Ostrik.BehaviorTrees.BehaviorTreeAssets.TypeName)
        {
            try
            {
                using var _ = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            }
            catch (JsonException e)
            {
                result.Problems.Add($"{table}: {address}: not valid JSON: {e.Message}");
                return;
            }
        }
        group.Assets.Add(new Asset(address, type, labels, bytes, group.Name));
    }

    /// <summary>
    /// Gives the full path, or null with a problem when it leaves the root. GetFullPath resolves
    /// ".." before the comparison. The added separator matters: for root /w/content, the path
    /// ../content2/x would otherwise pass, as its text starts with the root's.
    /// </summary>
    private static string? Inside(string root, string relative, string table, BuildResult result)
    {
        var full = Path.GetFullPath(Path.Combine(root, relative));
        if (full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || full == root)
            return full;
        result.Problems.Add($"{table}: {relative} lies outside the content folder");
        return null;
    }

    /// <summary>
    /// Walks the references depth first and adds the bundle of each asset reached. If a scene in
    /// a.bundle names a material in m.bundle, which names a texture in t.bundle, the scene needs
    /// all three.
    /// </summary>
    private static void CollectDependencies(Asset a, Dictionary<string, Asset> byAddress, SortedSet<string> deps, HashSet<string> seen, BuildResult result)
    {
        // The seen set ends cycles and repeated visits. Types that cannot name assets stop the
        // walk before parsing, as their bytes need not be JSON.
        if (!seen.Add(a.Address) || !AssetReaders.NamesAssets(a.Type))
            return;
        using var doc = JsonDocument.Parse(a.Bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        foreach (var address in AssetAddresses(doc.RootElement))
        {
            if (!byAddress.TryGetValue(address, out var target))
            {
                result.Problems.Add($"{a.Address} names asset {address}, which no group has");
                // The walk goes on after a missing asset, so one build lists further missing ones
                // too.
                continue;
            }
            deps.Add(BundleName(target.Group));
            CollectDependencies(target, byAddress, deps, seen, result);
        }
    }

    /// <summary>
    /// Yields the text of "$asset" properties at whatever depth: {"mesh": {"$asset": "m/cube"}}
    /// gives "m/cube". It runs while the caller loops, so the JsonDocument has to stay open until
    /// the loop ends.
    /// </summary>
    private static IEnumerable<string> AssetAddresses(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    if (p.Name == "$asset" && p.Value.ValueKind == JsonValueKind.String)
                        yield return p.Value.GetString()!;
                    else
                        foreach (var a in AssetAddresses(p.Value))
                            yield return a;
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                    foreach (var a in AssetAddresses(item))
                        yield return a;
                break;
        }
    }

    /// <summary>
    /// The caller owns the returned key and must dispose it. A file that cannot be read or imported
    /// becomes a problem and null.
    /// </summary>
    private static System.Security.Cryptography.ECDsa? ReadSigningKey(BuildOptions options, BuildResult result)
    {
        var path = Path.GetFullPath(options.SigningKeyFile);
        try
        {
            return CatalogSignature.ImportPrivateKeyPem(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            result.Problems.Add($"signing key {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Writes the loader settings property by property, which fixes their order. They hold the main
    /// catalogue's location, the two hash locations it depends on, and the key for checking
    /// signatures.
    /// </summary>
    private static byte[] Settings(string catalogHash, string remoteRoot, string publicKey)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("catalogLocations");
            void Location(string key, string id, string provider, string type, string[] deps, string hash)
            {
                w.WriteStartObject();
                w.WriteStartArray("keys");
                w.WriteStringValue(key);
                w.WriteEndArray();
                w.WriteString("internalId", id);
                w.WriteString("provider", provider);
                w.WriteString("resourceType", type);
                w.WriteStartArray("dependencies");
                foreach (var d in deps)
                    w.WriteStringValue(d);
                w.WriteEndArray();
                w.WriteString("hash", hash);
                w.WriteEndObject();
            }
            // Only the packaged catalogue has a hash known at build time. The network's hash
            // changes with an update and the cached one lies on the player's device, so those two
            // get an empty string.
            Location(AssetLoader.MainCatalogKey, "{RuntimePath}/catalog.json", "Catalog", "Catalog",
                new[] { AssetLoader.MainCatalogRemoteHashKey, AssetLoader.MainCatalogCacheHashKey }, catalogHash);
            Location(AssetLoader.MainCatalogRemoteHashKey, remoteRoot + "/" + RemoteCatalogName + ".hash", "Hash", "Text", Array.Empty<string>(), string.Empty);
            Location(AssetLoader.MainCatalogCacheHashKey, "{PersistentPath}/AASCatalogs/" + RemoteCatalogName + ".hash", "Hash", "Text", Array.Empty<string>(), string.Empty);
            w.WriteEndArray();
            w.WriteString("catalogPublicKey", publicKey);
            w.WriteNumber("downloadTimeout", 30);
            w.WriteEndObject();
        }
        // Has to follow the writer's using block: disposing flushes the buffered JSON, and before
        // that the line break would land ahead of it.
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    /// <summary>
    /// Makes the folder hold exactly the bundles of the given groups. Each group must have been
    /// through BundleEntries, or the lookup in bytes throws.
    /// </summary>
    private static void WriteBundles(string folder, IEnumerable<Group> groups, Dictionary<string, byte[]> bytes)
    {
        var wanted = new HashSet<string>(StringComparer.Ordinal);
        foreach (var g in groups)
        {
            var name = BundleName(g.Name);
            wanted.Add(name);
            WriteFile(Path.Combine(folder, name), bytes[name]);
        }
        // With no groups nothing has created the folder, and listing a missing folder would throw.
        if (!Directory.Exists(folder))
            return;
        // Removes what no given group claims, such as the bundle of a group that was renamed or
        // moved to the other side.
        foreach (var stale in Directory.GetFiles(folder))
        {
            if (!wanted.Contains(Path.GetFileName(stale)))
                File.Delete(stale);
        }
    }

    /// <summary>
    /// Like WriteBundles, but the paths are relative to data, not to folder, and old files are
    /// searched for in subfolders too. Only files below folder are deleted.
    /// </summary>
    private static void WriteNavigationFiles(string folder, List<(string path, byte[] bytes)> files, string data)
    {
        var wanted = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (path, bytes) in files)
        {
            // Full paths are stored so that different separators or relative parts cannot make a
            // wanted file look stale below.
            var full = Path.GetFullPath(Path.Combine(data, path));
            wanted.Add(full);
            WriteFile(full, bytes);
        }
        if (!Directory.Exists(folder))
            return;
        foreach (var stale in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
        {
            if (!wanted.Contains(Path.GetFullPath(stale)))
                File.Delete(stale);
        }
    }

    private static byte[] JsonBytes(JsonNode node)
    {
        var text = node.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        return Encoding.UTF8.GetBytes(text + "\n");
    }

    // ECDSA draws a fresh signature every time: one that still verifies is kept, so a rebuild changes nothing.
    private static void WriteSignature(string path, byte[] catalog, System.Security.Cryptography.ECDsa key)
    {
        // The length is tested first, so an oversized file is not read into memory. A signature
        // made for other catalogue bytes or with another key does not verify and is replaced.
        if (File.Exists(path) && new FileInfo(path).Length <= CatalogSignature.MaxFileBytes && CatalogSignature.Verify(catalog, File.ReadAllBytes(path), key))
            return;
        WriteFile(path, Encoding.ASCII.GetBytes(CatalogSignature.Sign(catalog, key) + "\n"));
    }

    private static void WriteFile(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // An unchanged file is not touched and keeps its time stamp.
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            return;
        // The bytes go to a neighbouring file that is then moved over the target, so a write that
        // breaks off does not leave the target half written.
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }

    private static void CopyTree(string from, string to)
    {
        // The source folder is optional; without it nothing is copied.
        if (!Directory.Exists(from))
            return;
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            // Tests the file's own name only, so a hidden file is skipped but a plain file in a
            // hidden folder is copied.
            if (Path.GetFileName(f).StartsWith('.'))
                continue;
            WriteFile(Path.Combine(to, Path.GetRelativePath(from, f)), File.ReadAllBytes(f));
        }
    }

    /// <summary>
    /// Hashes what the output depends on: options, public key, builder, navigation bake and the
    /// content files with their names. An option added later that changes the output must be
    /// included here, or IfChanged would skip a build that is needed.
    /// </summary>
    private static string Fingerprint(string content, BuildOptions options, System.Security.Cryptography.ECDsa signingKey)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(Encoding.UTF8.GetBytes(string.Join("|", options.NetworkRoots) + "|" + options.LuaSource + "|" + options.NetworkOnly + "|" + options.WithUpdate));
        sha.AppendData(signingKey.ExportSubjectPublicKeyInfo());
        // The module's version id differs between builds of different builder code, so a changed
        // builder does not accept the old stamp.
        sha.AppendData(Encoding.UTF8.GetBytes(typeof(ContentBuild).Assembly.ManifestModule.ModuleVersionId.ToString()));
        sha.AppendData(Encoding.UTF8.GetBytes(NavigationBake.Fingerprint));
        // Relative paths let the same content give the same result in another folder, and
        // including them makes a rename count as a change. The order must be fixed because the
        // hash depends on it.
        foreach (var f in Directory.GetFiles(content, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            sha.AppendData(Encoding.UTF8.GetBytes(Path.GetRelativePath(content, f)));
            sha.AppendData(File.ReadAllBytes(f));
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }
}
