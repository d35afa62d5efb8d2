/*
 * Stores a box as its center and half its size, and derives the corners, size and queries from
 * those two vectors. Changes made through a corner or by encapsulating go through SetMinMax, which
 * converts corners back to center and extents. The tests count the faces as part of the box.
 */
using System;
using System.Globalization;

namespace Ostrik;

/// <summary>An axis-aligned box.</summary>
public struct Bounds : IEquatable<Bounds>
{
    private Vector3 _center;
    private Vector3 _extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        _center = center;
        _extents = size * 0.5f;
    }

    public Vector3 center { readonly get => _center; set => _center = value; }

    public Vector3 extents { readonly get => _extents; set => _extents = value; }

    public Vector3 size
    {
        readonly get => _extents * 2f;
        set => _extents = value * 0.5f;
    }

    /// <summary>
    /// Setting one corner keeps the opposite one in place, so both center and extents change;
    /// setting center or size moves or resizes the box about its center instead.
    /// </summary>
    public Vector3 min
    {
        readonly get => _center - _extents;
        set => SetMinMax(value, max);
    }

    public Vector3 max
    {
        readonly get => _center + _extents;
        set => SetMinMax(min, value);
    }

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        _extents = (max - min) * 0.5f;
        _center = min + _extents;
    }

    /// <summary>
    /// Grows the box just enough to hold the point. A default box is a single point at the origin,
    /// so growing from it keeps the origin inside; start from a box at the first point to avoid
    /// that.
    /// </summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(min, point), Vector3.Max(max, point));

    public void Encapsulate(Bounds bounds)
    {
        Encapsulate(bounds.min);
        Encapsulate(bounds.max);
    }

    /// <summary>
    /// The amount is added to the full size, half on each side: a size of 2 expanded by 1 becomes
    /// 3.
    /// </summary>
    public void Expand(float amount) => _extents += new Vector3(amount, amount, amount) * 0.5f;

    public readonly bool Contains(Vector3 point)
    {
        var mn = min;
        var mx = max;
        return point.x >= mn.x && point.x <= mx.x && point.y >= mn.y && point.y <= mx.y && point.z >= mn.z && point.z <= mx.z;
    }

    public readonly bool Intersects(Bounds other)
    {
        var mn = min;
        var mx = max;
        var omn = other.min;
        var omx = other.max;
        return mn.x <= omx.x && mx.x >= omn.x && mn.y <= omx.y && mx.y >= omn.y && mn.z <= omx.z && mx.z >= omn.z;
    }

    /// <summary>
    /// Clamps each axis to the box, so a point inside comes back unchanged and its SqrDistance is
    /// 0.
    /// </summary>
    public readonly Vector3 ClosestPoint(Vector3 point) => Vector3.Min(Vector3.Max(point, min), max);

    public readonly float SqrDistance(Vector3 point) => (ClosestPoint(point) - point).sqrMagnitude;

    /// <summary>Slab test; the distance along the ray to the entry point (0 when the origin is inside).</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        distance = 0f;
        // The range of ray distances inside all slabs checked so far; each axis narrows it, and an
        // empty range means a miss.
        var tMin = float.NegativeInfinity;
        var tMax = float.PositiveInfinity;
        var mn = min;
        var mx = max;
        for (var i = 0; i < 3; i++)
        {
            var o = ray.origin[i];
            var d = ray.direction[i];
            // A ray parallel to this slab never crosses its faces, and dividing by a near-zero d
            // could give infinity or NaN. It misses if the origin is outside the slab; otherwise
            // this axis sets no limit.
            if (MathF.Abs(d) < 1e-8f)
            {
                if (o < mn[i] || o > mx[i])
                    return false;
                continue;
            }
            var t1 = (mn[i] - o) / d;
            var t2 = (mx[i] - o) / d;
            // A negative direction reaches the max face first, so the two are swapped to keep t1
            // as the entry.
            if (t1 > t2)
                (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
                return false;
        }
        // The box lies wholly behind the origin.
        if (tMax < 0f)
            return false;
        // From z = -5 along +z, a box from -1 to 1 is entered at 4 and left at 6, giving 4. From
        // inside, tMin is negative and becomes 0.
        distance = MathF.Max(0f, tMin);
        return true;
    }

    public readonly bool IntersectRay(Ray ray) => IntersectRay(ray, out _);

    public readonly bool Equals(Bounds other) => _center.Equals(other._center) && _extents.Equals(other._extents);

    public override readonly bool Equals(object? obj) => obj is Bounds other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(_center, _extents);

    public static bool operator ==(Bounds lhs, Bounds rhs) => lhs._center == rhs._center && lhs._extents == rhs._extents;

    public static bool operator !=(Bounds lhs, Bounds rhs) => !(lhs == rhs);

    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"Center: {_center}, Extents: {_extents}");
}
