/*
 * Represents rotations as four-component quaternions and converts them to and from Euler angles,
 * axis and angle, and direction vectors. The product combines rotations with the right-hand one
 * acting first, and the same operator rotates a vector. Most of the maths assumes unit length, so
 * builders and blends normalize where their formula does not already give it, while the
 * constructor, the fields and Set take values as they are. A quaternion and its negation describe
 * the same rotation, which is why several methods test the sign of a dot product or of w.
 */
using System;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Ostrik;

/// <summary>
/// A rotation. Euler angles are in degrees and applied Z, then X, then Y, so
/// <c>Euler(x, y, z) == AngleAxis(y, up) * AngleAxis(x, right) * AngleAxis(z, forward)</c>.
/// </summary>
public struct Quaternion : IEquatable<Quaternion>
{
    public const float kEpsilon = 0.000001f;

    public float x;
    public float y;
    public float z;
    public float w;

    public Quaternion(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public static Quaternion identity => new(0f, 0f, 0f, 1f);

    /// <summary>
    /// Setting replaces the whole rotation. Reading may give other angles than those set: they are
    /// wrapped to 0 to 360, so -90 about one axis reads back as 270.
    /// </summary>
    public Vector3 eulerAngles
    {
        readonly get => ToEulerAngles(this);
        set => this = Euler(value);
    }

    public readonly Quaternion normalized => Normalize(this);

    public void Set(float newX, float newY, float newZ, float newW)
    {
        x = newX;
        y = newY;
        z = newZ;
        w = newW;
    }

    public void Normalize() => this = Normalize(this);

    public void SetLookRotation(Vector3 view, Vector3 up) => this = LookRotation(view, up);

    public void SetFromToRotation(Vector3 fromDirection, Vector3 toDirection) => this = FromToRotation(fromDirection, toDirection);

    public readonly void ToAngleAxis(out float angle, out Vector3 axis)
    {
        var q = Normalize(this);
        // Negating all four components keeps the rotation but makes w positive, so the angle comes
        // out as at most 180 degrees.
        if (q.w < 0f)
            q = new Quaternion(-q.x, -q.y, -q.z, -q.w);
        angle = 2f * MathF.Acos(Mathf.Clamp(q.w, -1f, 1f)) * Mathf.Rad2Deg;
        // This is the sine of half the angle, which scales the axis inside the quaternion. Near
        // zero there is no turn to take an axis from, so X stands in for it.
        var s = MathF.Sqrt(MathF.Max(0f, 1f - q.w * q.w));
        axis = s < 0.0001f ? Vector3.right : new Vector3(q.x / s, q.y / s, q.z / s);
    }

    public static Quaternion Normalize(Quaternion q)
    {
        var mag = MathF.Sqrt(Dot(q, q));
        // A near-zero quaternion, such as the default value, has no direction to scale, so it
        // becomes the identity.
        if (mag < Mathf.Epsilon)
            return identity;
        return new Quaternion(q.x / mag, q.y / mag, q.z / mag, q.w / mag);
    }

    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        var n = axis.normalized;
        if (n.sqrMagnitude < Mathf.Epsilon)
            return identity;
        // Quaternions store the half angle: 90 degrees about Y uses 45 and gives about (0, 0.707,
        // 0, 0.707).
        var half = angle * Mathf.Deg2Rad * 0.5f;
        var s = MathF.Sin(half);
        return new Quaternion(n.x * s, n.y * s, n.z * s, MathF.Cos(half));
    }

    public static Quaternion Euler(float x, float y, float z)
    {
        var hx = x * Mathf.Deg2Rad * 0.5f;
        var hy = y * Mathf.Deg2Rad * 0.5f;
        var hz = z * Mathf.Deg2Rad * 0.5f;
        var qx = new Quaternion(MathF.Sin(hx), 0f, 0f, MathF.Cos(hx));
        var qy = new Quaternion(0f, MathF.Sin(hy), 0f, MathF.Cos(hy));
        var qz = new Quaternion(0f, 0f, MathF.Sin(hz), MathF.Cos(hz));
        // The rightmost factor acts first, so the order of this product sets the Z, X, Y order
        // that ToEulerAngles undoes.
        return qy * qx * qz;
    }

    public static Quaternion Euler(Vector3 euler) => Euler(euler.x, euler.y, euler.z);

    /// <summary>The rotation whose Z axis looks along <paramref name="forward"/> and whose Y axis is as close to <paramref name="upwards"/> as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
    {
        var f = forward.normalized;
        if (f.sqrMagnitude < Mathf.Epsilon)
            return identity;
        var r = Vector3.Cross(upwards, f);
        // When upwards is parallel to forward, or zero, the cross product vanishes and gives no
        // right axis, so the shortest turn from Z is used and roll is left to it.
        if (r.sqrMagnitude < 1e-12f)
            return FromToRotation(Vector3.forward, f);
        r = r.normalized;
        // Recomputed from the other two axes, so it is perpendicular to both even if upwards was
        // not.
        var u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.up);

    /// <summary>Builds the rotation whose columns are the given orthonormal axes.</summary>
    internal static Quaternion FromBasis(Vector3 right, Vector3 up, Vector3 forward)
    {
        float m00 = right.x, m10 = right.y, m20 = right.z;
        float m01 = up.x, m11 = up.y, m21 = up.z;
        float m02 = forward.x, m12 = forward.y, m22 = forward.z;
        // The four cases solve for a component that is large enough to divide by, since a small
        // one would magnify rounding. In each, s is four times that component. For the identity
        // the trace is 3, s is 4 and w is 0.25 * 4 = 1.
        var trace = m00 + m11 + m22;
        Quaternion q;
        if (trace > 0f)
        {
            var s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            var s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            var s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            var s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return Normalize(q);
    }

    public static Quaternion FromToRotation(Vector3 fromDirection, Vector3 toDirection)
    {
        var from = fromDirection.normalized;
        var to = toDirection.normalized;
        var dot = Vector3.Dot(from, to);
        if (dot >= 1f - kEpsilon)
            return identity;
        if (dot <= -1f + kEpsilon)
        {
            // Opposite directions: any axis perpendicular to "from" does.
            var axis = Vector3.Cross(Vector3.right, from);
            // If "from" lies along X, its cross product with X vanishes, so Y is used instead.
            if (axis.sqrMagnitude < 1e-6f)
                axis = Vector3.Cross(Vector3.up, from);
            return AngleAxis(180f, axis);
        }
        // The cross product has length sin(angle) and 1 + dot is 1 + cos(angle), which are in the
        // ratio of the half angle's sine and cosine. Normalizing therefore gives the rotation
        // without trigonometry. Opposite directions make all four parts zero, hence the case
        // above.
        var c = Vector3.Cross(from, to);
        var q = new Quaternion(c.x, c.y, c.z, 1f + dot);
        return Normalize(q);
    }

    public static Quaternion Inverse(Quaternion q)
    {
        var n = Dot(q, q);
        if (n < Mathf.Epsilon)
            return identity;
        // Dividing the conjugate by the squared length makes this a true inverse for lengths other
        // than 1 as well.
        return new Quaternion(-q.x / n, -q.y / n, -q.z / n, q.w / n);
    }

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // The absolute value treats q and -q as one rotation, and the cap keeps rounding from
        // pushing Acos out of its range.
        var dot = MathF.Min(MathF.Abs(Dot(a, b)), 1f);
        return dot > 1f - kEpsilon ? 0f : MathF.Acos(dot) * 2f * Mathf.Rad2Deg;
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        var cos = Dot(a, b);
        if (cos < 0f)
        {
            // A negative dot means the blend would go the long way round; negating b keeps its
            // rotation and takes the short way.
            b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
            cos = -cos;
        }
        float k0, k1;
        // Close rotations make sin nearly zero and the division below imprecise, so linear weights
        // are used; over so small an angle the difference is tiny.
        if (cos > 0.9995f)
        {
            k0 = 1f - t;
            k1 = t;
        }
        else
        {
            var theta = MathF.Acos(cos);
            var sin = MathF.Sin(theta);
            k0 = MathF.Sin((1f - t) * theta) / sin;
            k1 = MathF.Sin(t * theta) / sin;
        }
        return Normalize(new Quaternion(a.x * k0 + b.x * k1, a.y * k0 + b.y * k1, a.z * k0 + b.z * k1, a.w * k0 + b.w * k1));
    }

    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// Blends the components in a straight line and normalizes. It follows the same short path as
    /// SlerpUnclamped, but the turning speed is not constant along t.
    /// </summary>
    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        if (Dot(a, b) < 0f)
            b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        return Normalize(new Quaternion(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t));
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        var angle = Angle(from, to);
        // Also keeps the division below from dividing by zero.
        if (angle == 0f)
            return to;
        // With 60 degrees to go and a limit of 15, t is 0.25. The cap at 1 stops the turn at the
        // target.
        return SlerpUnclamped(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }

    private static Vector3 ToEulerAngles(Quaternion q)
    {
        // An element of the rotation matrix equal to minus the sine of the X angle. Near 1 or -1
        // the Y and Z axes line up and can no longer be told apart.
        var m12 = 2f * (q.y * q.z - q.w * q.x);
        float ex, ey, ez;
        if (MathF.Abs(m12) > 0.99999f)
        {
            // Gimbal lock: X is +-90 degrees; fold Z into Y.
            ex = m12 < 0f ? 90f : -90f;
            // With Z taken as 0, these elements are minus the sine and the cosine of the Y angle.
            var m20 = 2f * (q.x * q.z - q.w * q.y);
            var m00 = 1f - 2f * (q.y * q.y + q.z * q.z);
            ey = MathF.Atan2(-m20, m00) * Mathf.Rad2Deg;
            ez = 0f;
        }
        else
        {
            ex = MathF.Asin(-m12) * Mathf.Rad2Deg;
            // Each pair holds the sine and cosine of one angle, both times cos X. That factor is
            // positive here, so Atan2 cancels it and finds the right quadrant.
            var m02 = 2f * (q.x * q.z + q.w * q.y);
            var m22 = 1f - 2f * (q.x * q.x + q.y * q.y);
            ey = MathF.Atan2(m02, m22) * Mathf.Rad2Deg;
            var m10 = 2f * (q.x * q.y + q.w * q.z);
            var m11 = 1f - 2f * (q.x * q.x + q.z * q.z);
            ez = MathF.Atan2(m10, m11) * Mathf.Rad2Deg;
        }
        return new Vector3(Wrap360(ex), Wrap360(ey), Wrap360(ez));
    }

    private static float Wrap360(float angle)
    {
        var a = angle % 360f;
        // The remainder keeps the sign of the angle, so -90 stays -90 and becomes 270 here.
        if (a < 0f)
            a += 360f;
        // Values a hair below 360 read better as 0.
        return a >= 359.9999f ? 0f : a;
    }

    public static Quaternion operator *(Quaternion lhs, Quaternion rhs) => new(
        lhs.w * rhs.x + lhs.x * rhs.w + lhs.y * rhs.z - lhs.z * rhs.y,
        lhs.w * rhs.y + lhs.y * rhs.w + lhs.z * rhs.x - lhs.x * rhs.z,
        lhs.w * rhs.z + lhs.z * rhs.w + lhs.x * rhs.y - lhs.y * rhs.x,
        lhs.w * rhs.w - lhs.x * rhs.x - lhs.y * rhs.y - lhs.z * rhs.z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 operator *(Quaternion rotation, Vector3 point)
    {
        // Expands the rotation into the same matrix terms as Matrix4x4.TRS, so it too needs a unit
        // quaternion to preserve lengths.
        var x2 = rotation.x * 2f;
        var y2 = rotation.y * 2f;
        var z2 = rotation.z * 2f;
        var xx = rotation.x * x2;
        var yy = rotation.y * y2;
        var zz = rotation.z * z2;
        var xy = rotation.x * y2;
        var xz = rotation.x * z2;
        var yz = rotation.y * z2;
        var wx = rotation.w * x2;
        var wy = rotation.w * y2;
        var wz = rotation.w * z2;
        return new Vector3(
            (1f - (yy + zz)) * point.x + (xy - wz) * point.y + (xz + wy) * point.z,
            (xy + wz) * point.x + (1f - (xx + zz)) * point.y + (yz - wx) * point.z,
            (xz - wy) * point.x + (yz + wx) * point.y + (1f - (xx + yy)) * point.z);
    }

    /// <summary>True when both describe (nearly) the same rotation.</summary>
    public static bool operator ==(Quaternion lhs, Quaternion rhs) => Dot(lhs, rhs) > 1f - kEpsilon;

    public static bool operator !=(Quaternion lhs, Quaternion rhs) => !(lhs == rhs);

    /// <summary>
    /// Exact per component, unlike the tolerant == operator; GetHashCode goes with this one.
    /// </summary>
    public readonly bool Equals(Quaternion other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);

    public override readonly bool Equals(object? obj) => obj is Quaternion other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"({x:F5}, {y:F5}, {z:F5}, {w:F5})");
}
