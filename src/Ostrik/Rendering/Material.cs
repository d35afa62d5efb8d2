using System;

namespace Ostrik;

/// <summary>
/// How a surface is drawn: a shader plus named properties. "_Color" and "_MainTex" are the colour and main
/// texture; other names are kept for scripts and content.
/// </summary>
public sealed class Material : OstrikObject
{
    private const string ColorName = "_Color";
    private const string MainTexName = "_MainTex";
    private readonly MaterialProperties _props = new();
    private Shader _shader;

    // "_Color" and "_MainTex" kept beside the table too: every frame reads them for every renderer.
    private Color _color;
    private Texture? _mainTexture;

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        _shader = shader;
        name = shader.name;
        SetColor(ColorName, Color.white);
    }

    /// <summary>A material of the named built-in shader; an unknown name falls back to the standard lit shader.</summary>
    public Material(string shaderName)
        : this(Shader.Find(shaderName) ?? Shader.standard)
    {
    }

    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        name = source.name;
        renderQueue = source.renderQueue;
        CopyPropertiesFromMaterial(source);
    }

    public Shader shader
    {
        get => _shader;
        set => _shader = value ?? Shader.standard;
    }

    public int renderQueue { get; set; } = 2000;

    public Color color
    {
        get => _color;
        set => SetColor(ColorName, value);
    }

    public Texture? mainTexture
    {
        get => _mainTexture;
        set => SetTexture(MainTexName, value);
    }

    public Vector2 mainTextureOffset { get; set; }

    public Vector2 mainTextureScale { get; set; } = Vector2.one;

    /// <summary>True when the shader declares the property or it has been set on this material.</summary>
    public bool HasProperty(string propertyName) => _shader.HasDeclaredProperty(propertyName) || _props.Has(propertyName);

    public bool HasProperty(int nameID) => HasProperty(Shader.NameOfID(nameID));

    public Color GetColor(string propertyName) => _props.colors.TryGetValue(propertyName, out var c) ? c : default;

    public void SetColor(string propertyName, Color value)
    {
        _props.colors[propertyName] = value;
        if (propertyName == ColorName)
            _color = value;
    }

    public float GetFloat(string propertyName) => _props.floats.TryGetValue(propertyName, out var f) ? f : 0f;

    public void SetFloat(string propertyName, float value) => _props.floats[propertyName] = value;

    public int GetInt(string propertyName) => (int)GetFloat(propertyName);

    public void SetInt(string propertyName, int value) => SetFloat(propertyName, value);

    public Vector4 GetVector(string propertyName) => _props.vectors.TryGetValue(propertyName, out var v) ? v : default;

    public void SetVector(string propertyName, Vector4 value) => _props.vectors[propertyName] = value;

    public Texture? GetTexture(string propertyName) => _props.textures.TryGetValue(propertyName, out var t) ? t : null;

    public void SetTexture(string propertyName, Texture? value)
    {
        _props.textures[propertyName] = value;
        if (propertyName == MainTexName)
            _mainTexture = value;
    }

    public void CopyPropertiesFromMaterial(Material mat)
    {
        ArgumentNullException.ThrowIfNull(mat);
        _props.CopyFrom(mat._props);
        _color = GetColor(ColorName);
        _mainTexture = GetTexture(MainTexName);
    }

    /// <summary>The default lit material renderers use when they have none.</summary>
    public static Material defaultMaterial => s_default is not null && IsAlive(s_default) ? s_default : s_default = new Material(Shader.standard) { name = "Default-Material" };

    private static Material? s_default;
}
