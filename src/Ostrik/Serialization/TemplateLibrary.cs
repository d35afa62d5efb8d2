using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;

namespace Ostrik;

/// <summary>
/// Object templates by name, for code that instantiates a template it knows only by name (a list view's item
/// template, a UI root shipped as a document). A name stands for a template document, built into
/// <see cref="SceneManager.TemplateHolder"/> on first use, or for a template object registered as it is.
/// A new player forgets every name. Main thread only.
/// </summary>
public static class TemplateLibrary
{
    /// <summary>The file ending of template documents that <see cref="AddFolder"/> registers.</summary>
    public const string DocumentSuffix = ".template.json";

    private sealed class Entry
    {
        public ReadOnlyMemory<byte> json;
        public string path = string.Empty;
        public IAssetResolver? assets;
        public Scenoid? built;
        public bool failed;
    }

    private static readonly Dictionary<string, Entry> s_entries = new(StringComparer.Ordinal);

    static TemplateLibrary()
    {
        Player.Resetting += static () => s_entries.Clear();
    }

    /// <summary>Names a template object (a scene object to copy from; it is not moved or changed).</summary>
    public static void Add(string name, Scenoid template)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(template);
        s_entries[name] = new Entry { built = template, path = name };
    }

    /// <summary>Names a template document (one "root" object); it is read when the template is first asked for.</summary>
    public static void AddDocument(string name, ReadOnlyMemory<byte> json, string documentPath, IAssetResolver? assets)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(documentPath);
        s_entries[name] = new Entry { json = json, path = documentPath, assets = assets };
    }

    /// <summary>
    /// Registers every "NAME.template.json" file directly in <paramref name="folder"/> under NAME, its path shown
    /// relative to <paramref name="displayRoot"/> in messages. Returns how many; a missing folder gives 0.
    /// </summary>
    public static int AddFolder(string folder, IAssetResolver? assets, string? displayRoot = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        if (!Directory.Exists(folder))
            return 0;
        var n = 0;
        foreach (var file in Directory.EnumerateFiles(folder, "*" + DocumentSuffix, SearchOption.TopDirectoryOnly))
        {
            var fileName = Path.GetFileName(file);
            var name = fileName[..^DocumentSuffix.Length];
            if (name.Length == 0)
                continue;
            byte[] json;
            try
            {
                json = File.ReadAllBytes(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"The template document '{fileName}' could not be read: {e.Message}");
                continue;
            }
            var shown = displayRoot is null ? fileName : Path.GetRelativePath(displayRoot, file).Replace('\\', '/');
            AddDocument(name, json, shown, assets);
            n++;
        }
        return n;
    }

    public static bool Contains(string? name) => name is not null && s_entries.ContainsKey(name);

    public static bool Remove(string name) => s_entries.Remove(name);

    /// <summary>
    /// The template of that name, built from its document on first use; null for an unknown name, a destroyed
    /// template, or a document that has no root object or is not JSON (reported once, when it is read).
    /// </summary>
    public static Scenoid? Get(string? name)
    {
        if (name is null || !s_entries.TryGetValue(name, out var entry))
            return null;
        if (entry.built is not null)
            return OstrikObject.IsAlive(entry.built) ? entry.built : null;
        if (entry.failed)
            return null;
        try
        {
            entry.built = SceneDocument.BuildTemplate(entry.json, entry.path, entry.assets);
        }
        catch (JsonException e)
        {
            Debug.LogError($"{entry.path}: the template document is not valid JSON ({e.Message})");
        }
        // Either way the text is read once: a broken document is not reported on every request.
        entry.failed = entry.built is null;
        entry.json = default;
        return entry.built;
    }
}
