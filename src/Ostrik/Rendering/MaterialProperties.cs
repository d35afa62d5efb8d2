/*
 * Keeps four separate name-to-value tables, one per value type, behind materials and property
 * blocks. Owners read and write the tables directly; the methods here cover only what spans all
 * four.
 */
using System.Collections.Generic;

namespace Ostrik;

/// <summary>Named colours, floats, vectors and textures; shared by materials and property blocks.</summary>
internal sealed class MaterialProperties
{
    public readonly Dictionary<string, Color> colors = new();
    public readonly Dictionary<string, float> floats = new();
    public readonly Dictionary<string, Vector4> vectors = new();
    public readonly Dictionary<string, Texture?> textures = new();

    /// <summary>
    /// Counts entries, not values: a texture name stored with null still makes the set non-empty.
    /// </summary>
    public bool IsEmpty => colors.Count == 0 && floats.Count == 0 && vectors.Count == 0 && textures.Count == 0;

    public bool Has(string name) => colors.ContainsKey(name) || floats.ContainsKey(name) || vectors.ContainsKey(name) || textures.ContainsKey(name);

    public void Clear()
    {
        colors.Clear();
        floats.Clear();
        vectors.Clear();
        textures.Clear();
    }

    public void CopyFrom(MaterialProperties other)
    {
        // Clearing first makes the copy a replacement, not a merge: names absent from the source
        // do not survive.
        Clear();
        foreach (var (k, v) in other.colors)
            colors[k] = v;
        foreach (var (k, v) in other.floats)
            floats[k] = v;
        foreach (var (k, v) in other.vectors)
            vectors[k] = v;
        foreach (var (k, v) in other.textures)
            textures[k] = v;
    }
}
