/*
 * Parses JSON values into vectors, quaternions, colours and rectangles. Most types take two forms,
 * an array of numbers or an object with named members, which TryFloats and TryNamed reduce to a
 * float array for the public type's constructor. The methods return false on a bad value and log
 * nothing; the caller reports the problem with its own field path.
 */
using System;
using System.Globalization;
using System.Text.Json;

namespace Ostrik;

public sealed partial class SceneDocument
{
    /// <summary>
    /// On success the array has exactly as many entries as the JSON, so a caller that allows a
    /// range must check its length. After a failure the contents may be empty or half filled and
    /// are not to be used.
    /// </summary>
    private static bool TryFloats(JsonElement e, out float[] values, int min, int max)
    {
        values = Array.Empty<float>();
        if (e.ValueKind != JsonValueKind.Array)
            return false;
        var n = e.GetArrayLength();
        if (n < min || n > max)
            return false;
        values = new float[n];
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number)
                return false;
            values[i++] = item.GetSingle();
        }
        return true;
    }

    /// <summary>
    /// A missing name leaves 0 in its place, so {"y": 2} read with XY gives 0 and 2, and an empty
    /// object succeeds with zeros. A member that is present but not a number fails the whole value.
    /// </summary>
    private static bool TryNamed(JsonElement e, string[] names, out float[] values)
    {
        values = new float[names.Length];
        if (e.ValueKind != JsonValueKind.Object)
            return false;
        for (var i = 0; i < names.Length; i++)
        {
            if (!e.TryGetProperty(names[i], out var v))
                continue;
            if (v.ValueKind != JsonValueKind.Number)
                return false;
            values[i] = v.GetSingle();
        }
        return true;
    }

    /// <summary>
    /// The order of the names in these tables is the order of the floats that the constructors
    /// below take by index.
    /// </summary>
    private static readonly string[] XY = { "x", "y" };
    private static readonly string[] XYZ = { "x", "y", "z" };
    private static readonly string[] XYZW = { "x", "y", "z", "w" };
    private static readonly string[] RGBA = { "r", "g", "b", "a" };
    private static readonly string[] XYWH = { "x", "y", "width", "height" };

    internal static bool TryVector2(JsonElement e, out Vector2 v)
    {
        v = default;
        // When TryFloats succeeds, && skips TryNamed, so f still holds the array values; otherwise
        // TryNamed overwrites f.
        if (!TryFloats(e, out var f, 2, 2) && !TryNamed(e, XY, out f))
            return false;
        v = new Vector2(f[0], f[1]);
        return true;
    }

    internal static bool TryVector3(JsonElement e, out Vector3 v)
    {
        v = default;
        if (!TryFloats(e, out var f, 3, 3) && !TryNamed(e, XYZ, out f))
            return false;
        v = new Vector3(f[0], f[1], f[2]);
        return true;
    }

    internal static bool TryVector4(JsonElement e, out Vector4 v)
    {
        v = default;
        if (!TryFloats(e, out var f, 4, 4) && !TryNamed(e, XYZW, out f))
            return false;
        v = new Vector4(f[0], f[1], f[2], f[3]);
        return true;
    }

    internal static bool TryQuaternion(JsonElement e, out Quaternion q)
    {
        q = Quaternion.identity;
        // An "euler" member decides the outcome alone: if it is malformed the value fails, even
        // when x, y, z and w are there too.
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("euler", out var euler))
        {
            if (!TryVector3(euler, out var angles))
                return false;
            q = Quaternion.Euler(angles);
            return true;
        }
        if (!TryFloats(e, out var f, 4, 4))
        {
            // TryNamed would read a missing w as 0, so w must be present. The others may be left
            // out: {"w": 1} gives 0, 0, 0, 1.
            if (!TryNamed(e, XYZW, out f) || !e.TryGetProperty("w", out _))
                return false;
        }
        q = new Quaternion(f[0], f[1], f[2], f[3]);
        return true;
    }

    internal static bool TryColor(JsonElement e, out Color c)
    {
        c = default;
        if (e.ValueKind == JsonValueKind.String)
            return TryHexColor(e.GetString()!, out c);
        // Three numbers are a colour with alpha 1; a fourth is the alpha.
        if (TryFloats(e, out var f, 3, 4))
        {
            c = new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
            return true;
        }
        if (!TryNamed(e, RGBA, out f))
            return false;
        // f[3] is 0 both for a missing "a" and for a written 0, so the member is looked up again
        // to give only the missing one alpha 1.
        c = new Color(f[0], f[1], f[2], e.TryGetProperty("a", out _) ? f[3] : 1f);
        return true;
    }

    private static bool TryHexColor(string s, out Color c)
    {
        c = default;
        if (s.Length is not (7 or 9) || s[0] != '#' || !uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            return false;
        // Six digits are moved up one byte and given a full alpha byte, so both lengths unpack
        // alike: #102030 becomes 0x102030FF.
        if (s.Length == 7)
            v = (v << 8) | 0xFF;
        // Each cast keeps the lowest byte after the shift, so 0x102030FF gives 0x10, 0x20, 0x30
        // and 0xFF.
        c = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    internal static bool TryRect(JsonElement e, out Rect r)
    {
        r = default;
        if (!TryFloats(e, out var f, 4, 4) && !TryNamed(e, XYWH, out f))
            return false;
        r = new Rect(f[0], f[1], f[2], f[3]);
        return true;
    }
}
