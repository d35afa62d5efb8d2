using System;
using System.Globalization;
using Ostrik;

namespace Brindor.Utils;

public static class MathUtil
{
    public const float Epsilon = 0.0001f;

    private static readonly string[] _defaultBKMGT = { "B", "KB", "MB", "GB", "TB" };

    /// <summary>Identity for a near-zero direction; the rotation from forward when it is parallel to up; else the look rotation.</summary>
    public static Quaternion LookRotation(Vector3 dir, Vector3 up)
    {
        if (dir.magnitude <= Epsilon)
            return Quaternion.identity;
        if (Vector3.Cross(dir, up).magnitude < Epsilon)
            return Quaternion.FromToRotation(Vector3.forward, dir);
        return Quaternion.LookRotation(dir, up);
    }

    /// <summary>v.x when both ends are equal; else uniform between the smaller and the larger end.</summary>
    public static float RandomInVector2(Vector2 v)
    {
        if (v.x == v.y)
            return v.x;
        return Ostrik.Random.Range(MathF.Min(v.x, v.y), MathF.Max(v.x, v.y));
    }

    /// <summary>
    /// The size as a whole number of the largest unit that keeps it at least 1 (integer division by 1024 per
    /// step, stopping once the value before the step was below 1,048,576): 1,536 is "1KB", 5,000,000 "4MB".
    /// </summary>
    public static string FormatBytes(long bytes, string format = "{0:0.##}{1}", string[]? units = null)
    {
        units ??= _defaultBKMGT;
        var unit = 0;
        var value = bytes;
        if (value >= 1024)
        {
            while (unit < units.Length - 1)
            {
                var before = value;
                value /= 1024;
                unit++;
                if (before < 1_048_576)
                    break;
            }
        }
        return string.Format(CultureInfo.InvariantCulture, format, value, units[unit]);
    }

    public static int NewGuidHash() => Guid.NewGuid().GetHashCode();
}
