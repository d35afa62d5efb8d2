using System.Runtime.CompilerServices;
using RColor = Raylib_cs.Color;

namespace Ostrik.Raylib;

/// <summary>Conversions between engine values and Raylib's.</summary>
internal static class Convert
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static RColor ToRaylib(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    public static RColor ToRaylib(Color32 c) => new(c.r, c.g, c.b, c.a);

    private static byte ToByte(float f) => (byte)(f <= 0f ? 0 : f >= 1f ? 255 : (int)(f * 255f + 0.5f));

    /// <summary>Raylib's matrix holds the same maths (column vectors) laid out row by row.</summary>
    public static System.Numerics.Matrix4x4 ToRaylib(in Matrix4x4 m) => new(
        m.m00, m.m01, m.m02, m.m03,
        m.m10, m.m11, m.m12, m.m13,
        m.m20, m.m21, m.m22, m.m23,
        m.m30, m.m31, m.m32, m.m33);
}
