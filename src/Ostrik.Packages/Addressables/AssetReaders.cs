/*
 * Maps catalogue type names to run-time types and to the delegates that turn entry bytes into
 * assets. The static constructor fills two shared tables with the built-in types, and Register
 * adds to or replaces their contents later. A load looks up its reader by run-time type through
 * ReaderOf, while TypeOf and NameOf translate between names and types. Readers report bad content
 * by throwing, which AssetOperation converts into a failed operation.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Text.Json;

namespace Ostrik.Addressables;

/// <summary>
/// The resource types catalogues name, each with its run-time type and reader. Packages add theirs (animator
/// controllers, behaviour trees) with <see cref="Register"/>.
/// </summary>
public static class AssetReaders
{
    public const string BundleTypeName = "Bundle";
    public const string SceneTypeName = "Scene";
    public const string TemplateTypeName = "Template";

    /// <summary>
    /// Keyed by the exact, case-sensitive catalogue name, so "texture2d" does not find "Texture2D".
    /// The reader is null for types that are known by name but are not built from an entry's bytes.
    /// </summary>
    private static readonly ConcurrentDictionary<string, (Type type, AssetReader? reader)> s_byName = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds just the types that have a reader, which is why bundles and scenes are missing from
    /// it.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, AssetReader> s_byType = new();

    /// <summary>
    /// The runtime finishes this before any other code can call a method here, so a package's
    /// Register comes after the built-ins and can replace one of them.
    /// </summary>
    static AssetReaders()
    {
        // Written straight to the name table because Register refuses a null reader; ReaderOf
        // therefore yields null for both types.
        s_byName[BundleTypeName] = (typeof(IBundleResource), null);
        s_byName[SceneTypeName] = (typeof(SceneInstance), null);
        Register("TextAsset", typeof(TextAsset), static c => new TextAsset(c.Bytes) { name = NameOf(c.EntryName) });
        Register("Texture2D", typeof(Texture2D), static c => Texture2D.FromPng(c.Bytes, NameOf(c.EntryName)));
        Register("Sprite", typeof(Sprite), static c => ReadSprite(c));
        Register("SpriteAtlas", typeof(SpriteAtlas), static c => ReadAtlas(c));
        Register("AudioClip", typeof(AudioClip), static c => AudioClip.FromWav(c.Bytes, NameOf(c.EntryName)));
        // FromBytes signals bad data with null and an error text; the throw turns that into the
        // exception a reader is expected to raise.
        Register(AI.NavMeshData.AssetTypeName, typeof(AI.NavMeshData), static c => AI.NavMeshData.FromBytes(c.Bytes, NameOf(c.EntryName), out var error)
            ?? throw new FormatException(c.EntryName + ": " + error));
        Register(TemplateTypeName, typeof(Scenoid), static c => SceneDocument.BuildTemplate(c.Bytes, c.EntryName, c.Assets)
            ?? throw new FormatException(c.EntryName + ": the template document has no root object"));
        // The readers log each problem with the address and field; a document with problems does not load.
        Register(AnimationClipTypeName, typeof(AnimationClip), static c => AnimationClip.FromJson(c.Bytes, c.EntryName, c.Assets)
            ?? throw new FormatException(c.EntryName + ": the clip document has problems (logged above)"));
        Register(AnimatorControllerTypeName, typeof(AnimatorController), static c => AnimatorController.FromJson(c.Bytes, c.EntryName, c.Assets)
            ?? throw new FormatException(c.EntryName + ": the controller document has problems (logged above)"));
        Register(AnimatorOverrideControllerTypeName, typeof(AnimatorOverrideController), static c => AnimatorOverrideController.FromJson(c.Bytes, c.EntryName, c.Assets)
            ?? throw new FormatException(c.EntryName + ": the override set document has problems (logged above)"));
        Register(MaterialTypeName, typeof(Material), static c => MaterialDocument.FromJson(c.Bytes, c.EntryName, c.Assets)
            ?? throw new FormatException(c.EntryName + ": the material document has problems (logged above)"));
        Register(MeshTypeName, typeof(Mesh), static c => ReadMesh(c));
    }

    public const string MaterialTypeName = "Material";

    /// <summary>A mesh entry is Wavefront OBJ text, or <c>{"primitive": "Cube"}</c> for a built-in primitive (shared, not copied).</summary>
    public const string MeshTypeName = "Mesh";

    public const string AnimationClipTypeName = "AnimationClip";
    public const string AnimatorControllerTypeName = "AnimatorController";
    public const string AnimatorOverrideControllerTypeName = "AnimatorOverrideController";

    /// <summary>True for types whose documents name other assets by address (so their bundles are dependencies).</summary>
    public static bool NamesAssets(string typeName) =>
        typeName is SceneTypeName or TemplateTypeName or AnimatorControllerTypeName or AnimatorOverrideControllerTypeName or MaterialTypeName;

    /// <summary>
    /// The last registration wins in both tables. Registering one type under two names keeps both
    /// names, but loads by that type use the later reader.
    /// </summary>
    public static void Register(string typeName, Type type, AssetReader reader)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(reader);
        s_byName[typeName] = (type, reader);
        s_byType[type] = reader;
    }

    /// <summary>
    /// Null for an unknown name; "Bundle" and "Scene" do resolve, although they have no reader.
    /// </summary>
    public static Type? TypeOf(string typeName) => s_byName.TryGetValue(typeName, out var e) ? e.type : null;

    /// <summary>
    /// Matches the exact type: a subclass does not find the reader of its base class.
    /// AssetOperation reports null as "no reader for" the type.
    /// </summary>
    internal static AssetReader? ReaderOf(Type type) => s_byType.GetValueOrDefault(type);

    /// <summary>The catalogue name of a run-time type, or null when none is registered for it.</summary>
    public static string? NameOf(Type type)
    {
        // A linear scan with no defined order, so when a type is registered under several names,
        // any one of them may be returned.
        foreach (var (name, entry) in s_byName)
        {
            if (entry.type == type)
                return name;
        }
        return null;
    }

    /// <summary>The asset's name: the entry's file name without its extension.</summary>
    public static string NameOf(string entryName)
    {
        var slash = entryName.LastIndexOf('/');
        var file = slash < 0 ? entryName : entryName[(slash + 1)..];
        // Cuts at the first dot, not the last: "units/hero.walk.json" gives "hero". A leading dot
        // is kept, so ".hidden" stays whole, as does a name without a dot.
        var dot = file.IndexOf('.', StringComparison.Ordinal);
        return dot <= 0 ? file : file[..dot];
    }

    private static Mesh ReadMesh(AssetReadContext c)
    {
        var bytes = c.Bytes;
        // The format is decided by the first byte that is not white space: an opening brace means
        // JSON, anything else, including an empty entry, goes to the OBJ reader.
        var first = 0;
        while (first < bytes.Length && bytes[first] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')
            first++;
        if (first < bytes.Length && bytes[first] == (byte)'{')
        {
            using var doc = JsonDocument.Parse(c.Bytes);
            var name = doc.RootElement.TryGetProperty("primitive", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;
            // Enum.TryParse also accepts numbers, so the int test rejects a name such as "3",
            // leaving the document to use a primitive's name in its exact case.
            if (name is null || !Enum.TryParse<PrimitiveType>(name, ignoreCase: false, out var primitive) || int.TryParse(name, out _))
                throw new FormatException($"{c.EntryName}: a mesh document names a primitive ({string.Join(", ", Enum.GetNames<PrimitiveType>())})");
            return PrimitiveMeshes.Get(primitive);
        }
        return ObjMeshReader.Read(System.Text.Encoding.UTF8.GetString(bytes), NameOf(c.EntryName));
    }

    private static Sprite ReadSprite(AssetReadContext c)
    {
        // The whole image becomes one sprite with its pivot in the centre; a 64 by 32 PNG gives
        // the rectangle 0, 0, 64, 32.
        var texture = Texture2D.FromPng(c.Bytes, NameOf(c.EntryName));
        return Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f));
    }

    // An atlas entry is JSON: { "texture": entry name of a PNG in the same bundle, "pixelsPerUnit": 100,
    // "sprites": [ { "name": "x", "rect": [x, y, w, h], "pivot": [0.5, 0.5], "border": [l, b, r, t] } ] }.
    private static SpriteAtlas ReadAtlas(AssetReadContext c)
    {
        using var doc = JsonDocument.Parse(c.Bytes);
        var root = doc.RootElement;
        // GetProperty throws KeyNotFoundException when "texture" or "sprites" is absent, and so it
        // does for each sprite's "rect" and "name"; the other fields have defaults.
        var textureEntry = root.GetProperty("texture").GetString() ?? string.Empty;
        // Looked up by raw entry name in the atlas's own bundle, not as an address through Assets.
        var png = c.Bundle.ReadEntry(textureEntry) ?? throw new FormatException($"{c.EntryName}: texture '{textureEntry}' is not in bundle {c.Bundle.BundleName}");
        // Decoded once and shared by the sprites below, each of which is a rectangle on it.
        var texture = Texture2D.FromPng(png, NameOf(textureEntry));
        var ppu = root.TryGetProperty("pixelsPerUnit", out var p) ? p.GetSingle() : 100f;
        var sprites = new List<Sprite>();
        foreach (var s in root.GetProperty("sprites").EnumerateArray())
        {
            var r = Floats(s.GetProperty("rect"), 4);
            // Without a pivot the sprite is centred at 0.5, 0.5; without a border all four widths
            // are zero.
            var pivot = s.TryGetProperty("pivot", out var pv) ? Floats(pv, 2) : new[] { 0.5f, 0.5f };
            var border = s.TryGetProperty("border", out var bv) ? Floats(bv, 4) : new float[4];
            var sprite = Sprite.Create(texture, new Rect(r[0], r[1], r[2], r[3]), new Vector2(pivot[0], pivot[1]), ppu, new Vector4(border[0], border[1], border[2], border[3]));
            sprite.name = s.GetProperty("name").GetString() ?? string.Empty;
            sprites.Add(sprite);
        }
        return new SpriteAtlas(NameOf(c.EntryName), sprites);
    }

    private static float[] Floats(JsonElement e, int n)
    {
        var result = new float[n];
        // Checked before filling: a longer array would overrun the result with an exception
        // AssetOperation does not catch, and a shorter one would leave silent zeros. A rect of [0,
        // 0, 64] fails with "expected 4 numbers, got [0, 0, 64]".
        if (e.GetArrayLength() != n)
            throw new FormatException($"expected {n} numbers, got {e.GetRawText()}");
        var i = 0;
        foreach (var item in e.EnumerateArray())
            result[i++] = item.GetSingle();
        return result;
    }
}
