/*
 * Wraps one private property store, so a block holds its values apart from any material. Setters
 * overwrite by name and getters fall back to a default when the name is absent. Presence therefore
 * has to be asked separately, through the Has and TryGet methods.
 */
namespace Ostrik;

/// <summary>Per-renderer overrides of material properties, so many renderers can share one material.</summary>
public sealed class MaterialPropertyBlock
{
    private readonly MaterialProperties _props = new();

    public bool isEmpty => _props.IsEmpty;

    public void Clear() => _props.Clear();

    public void SetColor(string name, Color value) => _props.colors[name] = value;

    public void SetFloat(string name, float value) => _props.floats[name] = value;

    public void SetVector(string name, Vector4 value) => _props.vectors[name] = value;

    public void SetTexture(string name, Texture value) => _props.textures[name] = value;

    /// <summary>
    /// An absent name and a stored default colour look the same here; use HasColor or TryGetColor
    /// to tell them apart.
    /// </summary>
    public Color GetColor(string name) => _props.colors.TryGetValue(name, out var c) ? c : default;

    public float GetFloat(string name) => _props.floats.TryGetValue(name, out var f) ? f : 0f;

    public Vector4 GetVector(string name) => _props.vectors.TryGetValue(name, out var v) ? v : default;

    public Texture? GetTexture(string name) => _props.textures.TryGetValue(name, out var t) ? t : null;

    public bool HasColor(string name) => _props.colors.ContainsKey(name);

    public bool HasTexture(string name) => _props.textures.ContainsKey(name);

    /// <summary>
    /// Replaces everything the other block held.
    /// </summary>
    internal void CopyTo(MaterialPropertyBlock other) => other._props.CopyFrom(_props);

    internal bool TryGetColor(string name, out Color c) => _props.colors.TryGetValue(name, out c);

    internal bool TryGetTexture(string name, out Texture? t) => _props.textures.TryGetValue(name, out t);
}
