using System;
using System.Collections.Generic;

namespace Ostrik;

/// <summary>
/// A named shading model and the properties it declares. The renderer knows a few built-in shaders; a material
/// reports <see cref="Material.HasProperty(string)"/> from its shader's declared properties.
/// </summary>
public sealed class Shader : OstrikObject
{
    private static readonly Dictionary<string, Shader> s_shaders = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, int> s_ids = new(StringComparer.Ordinal);
    private readonly HashSet<string> _properties;

    private Shader(string name, bool lit, params string[] properties)
    {
        this.name = name;
        isLit = lit;
        _properties = new HashSet<string>(properties, StringComparer.Ordinal);
    }

    static Shader()
    {
        Register(new Shader("Standard", true, "_Color", "_MainTex", "_Glossiness", "_Metallic", "_EmissionColor"));
        Register(new Shader("Unlit/Color", false, "_Color"));
        Register(new Shader("Unlit/Texture", false, "_MainTex"));
        Register(new Shader("UI/Default", false, "_Color", "_MainTex"));
        Register(new Shader("Sprites/Default", false, "_Color", "_MainTex"));
        Register(new Shader("Particles/Unlit", false, "_Color", "_MainTex"));
    }

    /// <summary>True when lights shade this model; false draws the colour as it is.</summary>
    public bool isLit { get; }

    private static void Register(Shader s) => s_shaders[s.name] = s;

    /// <summary>A built-in shader by name, or null.</summary>
    public static Shader? Find(string name) => s_shaders.GetValueOrDefault(name);

    public static Shader standard => s_shaders["Standard"];

    public bool HasDeclaredProperty(string property) => _properties.Contains(property);

    /// <summary>A stable integer for a property name, for the by-id material calls.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (s_ids)
        {
            if (!s_ids.TryGetValue(name, out var id))
            {
                id = s_ids.Count + 1;
                s_ids[name] = id;
            }
            return id;
        }
    }

    internal static string NameOfID(int id)
    {
        lock (s_ids)
        {
            foreach (var (n, i) in s_ids)
            {
                if (i == id)
                    return n;
            }
        }
        return string.Empty;
    }
}
