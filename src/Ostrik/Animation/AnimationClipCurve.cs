/*
 * Holds one animated channel of a clip: the object's path, the property's text, the kind and
 * component parsed from that text, and the keys. AnimationClip.SetCurve and AnimationDocuments
 * call TryParseProperty first and hand its results to the constructor, which checks nothing
 * itself. Fits serves SetCurve, which is given a component type; a JSON curve names none.
 */
using System;

namespace Ostrik;

/// <summary>One curve of a clip: the path below the animator, the property and its keys.</summary>
public sealed class AnimationClipCurve
{
    internal AnimationClipCurve(string path, string propertyName, AnimatedProperty kind, int component, AnimationCurve curve)
    {
        this.path = path;
        this.propertyName = propertyName;
        this.kind = kind;
        this.component = component;
        this.curve = curve;
    }

    public string path { get; }

    public string propertyName { get; }

    public AnimationCurve curve { get; }

    internal AnimatedProperty kind { get; }

    /// <summary>x, y, z, w (or r, g, b, a) as 0 to 3; 0 for the active flag.</summary>
    internal int component { get; }

    /// <summary>
    /// A false result can leave kind or component half set (component is -1 for an unknown letter),
    /// so use them only on true.
    /// </summary>
    internal static bool TryParseProperty(string? name, out AnimatedProperty kind, out int component)
    {
        kind = default;
        component = 0;
        if (string.IsNullOrEmpty(name))
            return false;
        if (name is "m_IsActive" or "active")
        {
            kind = AnimatedProperty.Active;
            return true;
        }
        var dot = name.LastIndexOf('.');
        // Exactly one letter must follow the last dot: in "localScale.y" the dot is at 10 and the
        // length is 12.
        if (dot <= 0 || dot != name.Length - 2)
            return false;
        var head = name.AsSpan(0, dot);
        var letter = name[^1];
        switch (head)
        {
            case "localPosition" or "m_LocalPosition":
                kind = AnimatedProperty.Position;
                break;
            case "localEulerAngles" or "localEulerAnglesRaw":
                kind = AnimatedProperty.Euler;
                break;
            case "localRotation" or "m_LocalRotation":
                kind = AnimatedProperty.Rotation;
                break;
            case "localScale" or "m_LocalScale":
                kind = AnimatedProperty.Scale;
                break;
            case "material._Color":
                kind = AnimatedProperty.Color;
                component = letter switch { 'r' => 0, 'g' => 1, 'b' => 2, 'a' => 3, _ => -1 };
                return component >= 0;
            default:
                return false;
        }
        component = letter switch { 'x' => 0, 'y' => 1, 'z' => 2, 'w' => 3, _ => -1 };
        // Only a quaternion has a w, so "localScale.w" fails here.
        return component >= 0 && (component < 3 || kind == AnimatedProperty.Rotation);
    }

    /// <summary>
    /// The active flag takes exactly Scenoid; the other kinds also accept derived types.
    /// </summary>
    internal static bool Fits(AnimatedProperty kind, Type type) => kind switch
    {
        AnimatedProperty.Active => type == typeof(Scenoid),
        AnimatedProperty.Color => typeof(Renderer).IsAssignableFrom(type),
        _ => typeof(Transform).IsAssignableFrom(type),
    };
}
