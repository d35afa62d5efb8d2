using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ostrik;
using Ostrik.AI;
using Ostrik.Addressables;

namespace TownHost.ContentBuilder;

/// <summary>
/// Bakes the navigation surfaces of the content's scene documents, so that shipped scenes load with their
/// navigation mesh instead of baking at start-up. A surface names the asset of its data in its
/// "m_NavMeshData" field (<c>{"$asset": "Assets/Navigation/Town.navmesh"}</c>); the bake writes that asset:
/// into the group of a scene that an address table holds, or, for a document of "scenes/" that the app reads
/// directly, as a file under "Navigation/" of the packaged data folder.
/// </summary>
public static class NavigationBake
{
    /// <summary>The packaged data folder's folder of navigation data for scene documents outside the bundles.</summary>
    public const string PackagedFolder = "Navigation";

    private const string ScenesFolder = "scenes";
    private const string SceneSuffix = ".scene.json";

    private static readonly System.Reflection.Assembly EngineAssembly = typeof(NavMeshSurface).Assembly;

    private static readonly JsonDocumentOptions DocumentOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>What else decides the bake's output: the engine's baking code and the navigation library.</summary>
    internal static string Fingerprint
    {
        get
        {
            var engine = typeof(NavMeshSurface).Assembly;
            var library = Path.Combine(Path.GetDirectoryName(engine.Location) ?? ".", "libostriknav.so");
            var libraryHash = File.Exists(library) ? Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(library))) : "none";
            return engine.ManifestModule.ModuleVersionId + "|" + libraryHash;
        }
    }

    /// <summary>Bakes the scenes of the groups and adds each surface's data to the group of its scene.</summary>
    internal static void AddToGroups(List<ContentBuild.Group> groups, BuildResult result)
    {
        foreach (var group in groups)
        {
            foreach (var scene in group.Assets.Where(a => a.Type == AssetReaders.SceneTypeName).ToList())
            {
                foreach (var (address, bytes) in Bake(scene.Bytes, scene.Address, result))
                    group.Assets.Add(new ContentBuild.Asset(address, NavMeshData.AssetTypeName, new List<string>(), bytes, group.Name));
            }
            group.Assets.Sort((a, b) => string.CompareOrdinal(a.Address, b.Address));
        }
    }

    /// <summary>
    /// Bakes the scene documents of "scenes/" that no group holds (the app loads them by file) and returns their
    /// data as files relative to the packaged data folder.
    /// </summary>
    internal static List<(string path, byte[] bytes)> PackagedFiles(string content, List<ContentBuild.Group> groups, BuildResult result)
    {
        var files = new List<(string, byte[])>();
        var folder = Path.Combine(content, ScenesFolder);
        if (!Directory.Exists(folder))
            return files;
        var bundled = groups.SelectMany(g => g.Assets).Where(a => a.Type == AssetReaders.SceneTypeName).Select(a => a.Bytes).ToList();
        foreach (var file in Directory.GetFiles(folder, "*" + SceneSuffix).OrderBy(f => f, StringComparer.Ordinal))
        {
            var bytes = File.ReadAllBytes(file);
            if (bundled.Any(b => b.AsSpan().SequenceEqual(bytes)))
                continue;
            foreach (var (address, data) in Bake(bytes, ScenesFolder + "/" + Path.GetFileName(file), result))
                files.Add((PackagedFolder + "/" + address, data));
        }
        return files;
    }

    /// <summary>The baked data of every surface of one scene document that names its asset.</summary>
    private static List<(string address, byte[] bytes)> Bake(byte[] json, string documentPath, BuildResult result)
    {
        var baked = new List<(string, byte[])>();
        List<(string path, string? address)> named;
        try
        {
            (named, json) = Surfaces(json);
        }
        catch (JsonException)
        {
            return baked; // reported by the group reader or when the scene loads
        }
        if (named.Count == 0)
            return baked;
        // Built where nothing wakes, with the current player (a test's) or one of our own.
        using var player = Player.Current is null ? new Player(new PlayerOptions { PaceFrames = false }) : null;
        var roots = SceneManager.BuildInTemplateHolder(() => SceneDocument.BuildScene(json, documentPath, BakeAssets.Instance));
        try
        {
            foreach (var surface in roots.SelectMany(r => r.GetComponentsInChildren<NavMeshSurface>(true)))
            {
                var path = PathOf(surface.transform);
                var entry = named.FindIndex(n => n.path == path);
                var address = entry >= 0 ? named[entry].address : null;
                if (entry >= 0)
                    named.RemoveAt(entry);
                if (address is null)
                {
                    Console.Error.WriteLine($"{documentPath}: the navigation surface '{path}' names no asset in m_NavMeshData, so it is not baked");
                    continue;
                }
                if (!ContentBundle.IsSafeEntryName(address))
                {
                    result.Problems.Add($"{documentPath}: the navigation surface '{path}' names '{address}', which is not a plain relative path");
                    continue;
                }
                var data = surface.BakeNavMeshData();
                if (data is null)
                {
                    result.Problems.Add($"{documentPath}: the navigation surface '{path}' could not be baked (see the message above)");
                    continue;
                }
                baked.Add((address, data.ToBytes()));
            }
        }
        finally
        {
            foreach (var root in roots)
                OstrikObject.DestroyImmediate(root);
        }
        return baked;
    }

    /// <summary>
    /// The object path of every navigation surface in the document with the asset its data field names, and the
    /// document without those fields (the data is what the bake makes, so it cannot be read yet), with only the
    /// engine's components and without what lies below objects left out of the bake.
    /// </summary>
    private static (List<(string path, string? address)> surfaces, byte[] json) Surfaces(byte[] json)
    {
        var found = new List<(string, string?)>();
        if (JsonNode.Parse(json, documentOptions: DocumentOptions) is not JsonObject doc || doc["objects"] is not JsonArray objects)
            return (found, json);
        foreach (var o in objects)
            Walk(o as JsonObject, string.Empty, found);
        return (found, Encoding.UTF8.GetBytes(doc.ToJsonString()));
    }

    private static void Walk(JsonObject? o, string parent, List<(string, string?)> found)
    {
        if (o is null)
            return;
        var name = o["name"] is JsonValue n && n.TryGetValue<string>(out var s) ? s : "Scenoid";
        var path = parent.Length == 0 ? name : parent + "/" + name;
        var components = o["components"] as JsonArray ?? new JsonArray();
        if (components.Any(IgnoredFromBuild))
        {
            // Nothing below it is baked: keep the object and its modifier, drop what only the game itself can build.
            o.Remove("children");
            o.Remove("template");
            for (var i = components.Count - 1; i >= 0; i--)
            {
                if (!IgnoredFromBuild(components[i]))
                    components.RemoveAt(i);
            }
            return;
        }
        for (var i = components.Count - 1; i >= 0; i--)
        {
            // Only the engine's components (meshes, colliders, agents, the surface and its modifiers) shape a bake;
            // the game's and the packages' (spots, actors, modules, cameras) are left out, whether known here or not.
            if (components[i] is JsonObject other && other["type"] is JsonValue u && u.TryGetValue<string>(out var typeName)
                && ComponentTypes.Find(typeName)?.Assembly != EngineAssembly)
                components.RemoveAt(i);
        }
        foreach (var c in components)
        {
            if (c is not JsonObject component || component["type"] is not JsonValue t || !t.TryGetValue<string>(out var type)
                || ComponentTypes.Find(type) != typeof(NavMeshSurface))
                continue;
            string? address = null;
            if (component["fields"] is JsonObject fields && fields["m_NavMeshData"] is JsonObject field)
            {
                if (field["$asset"] is JsonValue a && a.TryGetValue<string>(out var text))
                    address = text;
                fields.Remove("m_NavMeshData");
            }
            found.Add((path, address));
        }
        foreach (var child in o["children"] as JsonArray ?? new JsonArray())
            Walk(child as JsonObject, path, found);
    }

    private static bool IgnoredFromBuild(JsonNode? c) =>
        c is JsonObject component && component["type"] is JsonValue t && t.TryGetValue<string>(out var type) && ComponentTypes.Find(type) == typeof(NavMeshModifier)
        && component["fields"] is JsonObject fields && fields["ignoreFromBuild"] is JsonValue v && v.TryGetValue<bool>(out var ignored) && ignored;

    private static string PathOf(Transform t)
    {
        var sb = new StringBuilder(t.name);
        for (var p = t.parent; p is not null; p = p.parent)
            sb.Insert(0, p.name + "/");
        return sb.ToString();
    }

    /// <summary>
    /// The assets a document names, as far as a bake needs them: the engine's built-in meshes ("builtin/Cube"),
    /// and a plain material for every material (baking reads no material; the app's own addresses are the
    /// app's).
    /// </summary>
    private sealed class BakeAssets : IAssetResolver
    {
        public static readonly BakeAssets Instance = new();

        private Material? _material;

        public object? Resolve(string address, Type type)
        {
            if (type == typeof(Mesh) && address.StartsWith("builtin/", StringComparison.Ordinal) && Enum.TryParse<PrimitiveType>(address[8..], out var p))
                return PrimitiveMeshes.Get(p);
            if (type == typeof(Material))
                return _material is not null && OstrikObject.IsAlive(_material) ? _material : _material = new Material(Shader.standard) { name = "bake" };
            return null;
        }
    }
}
