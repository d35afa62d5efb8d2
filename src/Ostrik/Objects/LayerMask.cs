/*
 * Wraps a 32-bit integer in which bit n stands for layer n, and keeps one static table that gives
 * each layer index its name. GetMask joins the two by looking up each name's index and setting
 * that bit. The implicit conversions pass the raw bits through, so a mask and an int can be used
 * interchangeably.
 */
using System;
using System.Collections.Generic;

namespace Ostrik;

/// <summary>A set of the 32 layers, with the layer name table.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    /// <summary>
    /// A layer index, not a mask; its bit is 1 &lt;&lt; 5 = 32.
    /// </summary>
    public const int UI = 5;

    private static readonly string[] s_names = CreateDefaultNames();

    private int _mask;

    public int value
    {
        readonly get => _mask;
        set => _mask = value;
    }

    private static string[] CreateDefaultNames()
    {
        var names = new string[32];
        // Entries must not be null, because NameToLayer reads their length; an empty entry marks
        // an unnamed layer.
        Array.Fill(names, string.Empty);
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        return names;
    }

    /// <summary>Names a user layer (content declares its own layers).</summary>
    public static void SetLayerName(int layer, string name)
    {
        if (layer < 0 || layer > 31)
            throw new ArgumentOutOfRangeException(nameof(layer));
        s_names[layer] = name ?? string.Empty;
    }

    public static string LayerToName(int layer) => layer is >= 0 and <= 31 ? s_names[layer] : string.Empty;

    public static int NameToLayer(string layerName)
    {
        for (var i = 0; i < 32; i++)
        {
            // Matching is case-sensitive, and when two layers share a name the lowest index wins.
            if (string.Equals(s_names[i], layerName, StringComparison.Ordinal) && s_names[i].Length > 0)
                return i;
        }
        return -1;
    }

    public static int GetMask(params string[] layerNames)
    {
        var mask = 0;
        foreach (var n in layerNames)
        {
            var layer = NameToLayer(n);
            // Unknown names add nothing. "Default" and "Water" are layers 0 and 4, so together
            // they give 1 | 16 = 17.
            if (layer >= 0)
                mask |= 1 << layer;
        }
        return mask;
    }

    internal static IReadOnlyList<string> Names => s_names;

    public static implicit operator int(LayerMask mask) => mask._mask;

    public static implicit operator LayerMask(int intVal) => new() { _mask = intVal };

    public readonly bool Equals(LayerMask other) => _mask == other._mask;

    public override readonly bool Equals(object? obj) => obj is LayerMask other && Equals(other);

    public override readonly int GetHashCode() => _mask;

    public static bool operator ==(LayerMask a, LayerMask b) => a._mask == b._mask;

    public static bool operator !=(LayerMask a, LayerMask b) => a._mask != b._mask;
}
