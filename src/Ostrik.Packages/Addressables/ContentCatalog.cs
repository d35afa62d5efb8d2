/*
 * Converts between catalogue JSON and the in-memory locator that finds locations by key. Write
 * serialises entries in the order given. Read goes the other way in three steps: ReadEntry checks
 * each JSON element by itself, one pass then turns bundles into locations, and a second pass links
 * assets and scenes to those bundles. A bad entry costs only itself, whereas text without a
 * "locations" list fails the whole read. The locator also carries the SHA-256 of the exact bytes
 * read, which update checks compare with the remote hash.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;

namespace Ostrik.Addressables;

/// <summary>
/// A catalogue file: a locator id and its locations. Reading reports each bad entry with the file's path and
/// skips it; the builder writes catalogues with <see cref="Write"/>, which gives the same bytes for the same entries.
/// </summary>
public static class ContentCatalog
{
    /// <summary>
    /// These strings are stored in catalogue files, so changing one makes Read skip the matching
    /// entries of catalogues already written.
    /// </summary>
    public const string BundleProvider = "Bundle";
    public const string AssetProvider = "Asset";
    public const string SceneProvider = "Scene";

    /// <summary>
    /// Entries are written unchecked and unsorted: their order shows in the bytes, and so in the
    /// catalogue's hash and signature.
    /// </summary>
    public static byte[] Write(string locatorId, IReadOnlyList<CatalogEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("locatorId", locatorId);
            w.WriteStartArray("locations");
            foreach (var e in entries)
            {
                w.WriteStartObject();
                w.WriteStartArray("keys");
                foreach (var k in e.keys)
                    w.WriteStringValue(k);
                w.WriteEndArray();
                w.WriteString("internalId", e.internalId);
                w.WriteString("provider", e.provider);
                w.WriteString("type", e.type);
                // Left out when empty; ReadEntry gives an entry without this property an empty
                // list, so nothing is lost.
                if (e.dependencies.Count > 0)
                {
                    w.WriteStartArray("dependencies");
                    foreach (var d in e.dependencies)
                        w.WriteStringValue(d);
                    w.WriteEndArray();
                }
                if (e.provider == BundleProvider)
                {
                    w.WriteString("bundleName", e.bundleName);
                    w.WriteString("hash", e.hash);
                    w.WriteNumber("size", e.size);
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        // Added after the inner using block, whose end flushes the JSON writer; any earlier and
        // the newline could land ahead of buffered text.
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    /// <summary>
    /// Reads a catalogue into a locator. Throws <see cref="JsonException"/> when the text is not JSON and
    /// <see cref="FormatException"/> when it is not a catalogue; bad entries are logged and skipped.
    /// </summary>
    public static ResourceLocator Read(ReadOnlySpan<byte> json, string path)
    {
        // JsonDocument needs memory it can hold on to, which a span cannot give, hence the copy.
        // Trailing commas are accepted, but comments still raise a JsonException.
        using var doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { AllowTrailingCommas = true });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("locations", out var locations) || locations.ValueKind != JsonValueKind.Array)
            throw new FormatException(path + ": not a catalogue (no \"locations\" list)");
        var locatorId = root.TryGetProperty("locatorId", out var id) && id.ValueKind == JsonValueKind.String ? id.GetString()! : path;
        var entries = new List<(CatalogEntry entry, int index)>();
        var index = 0;
        foreach (var e in locations.EnumerateArray())
        {
            var entry = ReadEntry(e, path, index);
            if (entry is not null)
                entries.Add((entry, index));
            // Counts skipped entries too, so the number in a message is the zero-based position in
            // the file's list.
            index++;
        }
        // Serves only to resolve dependencies, while byKey below becomes the locator's lookup
        // table. If two bundles share the key "a", a dependency on "a" gets the first, but a
        // lookup of "a" finds both.
        var bundles = new Dictionary<string, ResourceLocation>(StringComparer.Ordinal);
        var byKey = new Dictionary<string, List<ResourceLocation>>(StringComparer.Ordinal);
        var keys = new List<string>();
        // Files a location under a key, noting each key in "keys" once, in order of first
        // appearance.
        void Add(string key, ResourceLocation l)
        {
            if (!byKey.TryGetValue(key, out var list))
            {
                byKey[key] = list = new List<ResourceLocation>(1);
                keys.Add(key);
            }
            list.Add(l);
        }
        // Bundles go first so that an asset may depend on a bundle listed after it in the file.
        foreach (var (e, i) in entries)
        {
            if (e.provider != BundleProvider)
                continue;
            var l = new ResourceLocation(e.keys[0], e.internalId, e.provider, typeof(IBundleResource), null, new BundleLocationData(e.bundleName, e.hash, e.size));
            foreach (var k in e.keys)
            {
                bundles.TryAdd(k, l);
                Add(k, l);
            }
        }
        foreach (var (e, i) in entries)
        {
            if (e.provider == BundleProvider)
                continue;
            var deps = new List<ResourceLocation>(e.dependencies.Count);
            var ok = true;
            foreach (var d in e.dependencies)
            {
                if (bundles.TryGetValue(d, out var dep))
                {
                    deps.Add(dep);
                }
                else
                {
                    Debug.LogError($"{path}: location {i} ({e.keys[0]}) depends on unknown bundle '{d}'; skipped");
                    // The loop carries on after a miss so that each unknown bundle is logged; the
                    // entry is then dropped, as it could not be loaded without them.
                    ok = false;
                }
            }
            if (!ok)
                continue;
            // Cannot be null here: ReadEntry has already refused non-bundle entries whose type is
            // unknown.
            var type = AssetReaders.TypeOf(e.type)!;
            var l = new ResourceLocation(e.keys[0], e.internalId, e.provider, type, deps);
            foreach (var k in e.keys)
                Add(k, l);
        }
        // Hashes the original bytes, not the parsed content, so a change of white space alone
        // counts as a different catalogue.
        return new ResourceLocator(locatorId, Downloader.Sha256Hex(json), byKey, keys);
    }

    private static CatalogEntry? ReadEntry(JsonElement e, string path, int index)
    {
        string? Str(string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        // Has to come before the first call of Str, because TryGetProperty throws on an element
        // that is not an object.
        if (e.ValueKind != JsonValueKind.Object)
        {
            Debug.LogError($"{path}: location {index} is not a JSON object; skipped");
            return null;
        }
        var entry = new CatalogEntry
        {
            internalId = Str("internalId") ?? string.Empty,
            provider = Str("provider") ?? string.Empty,
            type = Str("type") ?? string.Empty,
            bundleName = Str("bundleName") ?? string.Empty,
            hash = Str("hash") ?? string.Empty,
        };
        if (e.TryGetProperty("keys", out var keys) && keys.ValueKind == JsonValueKind.Array)
        {
            foreach (var k in keys.EnumerateArray())
            {
                // Other values are dropped silently. An entry left with no keys is refused below,
                // which is why Read can use keys[0] freely.
                if (k.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(k.GetString()))
                    entry.keys.Add(k.GetString()!);
            }
        }
        if (e.TryGetProperty("dependencies", out var deps) && deps.ValueKind == JsonValueKind.Array)
        {
            foreach (var d in deps.EnumerateArray())
            {
                if (d.ValueKind == JsonValueKind.String)
                    entry.dependencies.Add(d.GetString()!);
            }
        }
        if (e.TryGetProperty("size", out var size) && size.ValueKind == JsonValueKind.Number)
            entry.size = size.GetInt64();
        // Holds the first problem found; the provider is checked before the rules that depend on
        // it. Only assets and scenes need a plain relative internalId: "Textures/a.png" passes,
        // while "../a.png" fails on its ".." segment.
        string? problem = null;
        if (entry.keys.Count == 0)
            problem = "has no keys";
        else if (entry.internalId.Length == 0)
            problem = "has no internalId";
        else if (entry.provider is not (BundleProvider or AssetProvider or SceneProvider))
            problem = $"names unknown provider '{entry.provider}'";
        else if (entry.provider == BundleProvider && (!BundleCache.IsHexHash(entry.hash) || entry.size < 0 || entry.bundleName.Length == 0))
            problem = "is a bundle without a name, a SHA-256 or a size";
        else if (entry.provider != BundleProvider && AssetReaders.TypeOf(entry.type) is null)
            problem = $"names unknown resource type '{entry.type}'";
        else if (entry.provider != BundleProvider && !ContentBundle.IsSafeEntryName(entry.internalId))
            problem = $"names entry '{entry.internalId}', which is not a plain relative path";
        if (problem is null)
            return entry;
        Debug.LogError($"{path}: location {index} ({(entry.keys.Count > 0 ? entry.keys[0] : "?")}) {problem}; skipped");
        return null;
    }
}
