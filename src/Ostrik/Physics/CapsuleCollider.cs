/*
 * Treats a capsule as all points within a radius of a core segment. WorldShape turns the local
 * fields and the transform into that segment and radius, and the bounds, the ray test and the
 * closest-point query all work from it in world space. The ray test takes the nearest entry among
 * the cylinder side and the two end spheres.
 */
using System;

namespace Ostrik;

public sealed class CapsuleCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
    public float height = 2f;

    /// <summary>The axis of the capsule: 0 is X, 1 is Y, 2 is Z.</summary>
    public int direction = 1;

    /// <summary>World end points of the core segment and the world radius.</summary>
    internal (Vector3 a, Vector3 b, float radius) WorldShape
    {
        get
        {
            var s = transform.lossyScale;
            var axis = Math.Clamp(direction, 0, 2);
            var axisScale = MathF.Abs(s[axis]);
            // The cross-section stays round under uneven scale by taking the larger of the two
            // scales across the axis.
            var r = radius * (axis switch { 0 => MaxAbs(s.y, s.z), 1 => MaxAbs(s.x, s.z), _ => MaxAbs(s.x, s.y) });
            // The height includes both caps, so the radius is taken off each half. Height 2 and
            // radius 0.5 at scale 1 give half = 0.5; a height of 1 gives 0, and the capsule
            // becomes a sphere.
            var half = MathF.Max(height * axisScale * 0.5f - r, 0f);
            var localAxis = Vector3.zero;
            localAxis[axis] = 1f;
            var worldCenter = transform.TransformPoint(center);
            var worldAxis = (transform.rotation * localAxis).normalized;
            return (worldCenter - worldAxis * half, worldCenter + worldAxis * half, r);
        }
    }

    public override Bounds bounds
    {
        get
        {
            var (a, b, r) = WorldShape;
            var box = new Bounds(a, Vector3.zero);
            box.Encapsulate(b);
            box.Expand(2f * r);
            return box;
        }
    }

    internal override bool RaycastShape(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var (a, b, r) = WorldShape;
        if (!RayCapsule(ray.origin, ray.direction, a, b, r, out var t, out var normal) || t > maxDistance)
            return false;
        hit.point = ray.GetPoint(t);
        // t is 0 when the ray starts inside, where RayCapsule supplies no usable normal.
        hit.normal = t > 0f ? normal : -ray.direction;
        hit.distance = t;
        return true;
    }

    /// <summary>
    /// Expects d to have unit length: RaySphere solves its quadratic on that basis, and the caller
    /// uses t as a distance.
    /// </summary>
    private static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = Vector3.zero;
        var ab = b - a;
        var abLen2 = ab.sqrMagnitude;
        // Inside test against the segment.
        var inside = SegmentPoint(a, ab, abLen2, o);
        if ((o - inside).sqrMagnitude <= r * r)
            return true;
        var best = float.PositiveInfinity;
        if (abLen2 > 1e-12f)
        {
            // Infinite cylinder around the axis, limited to the segment.
            var axis = ab / MathF.Sqrt(abLen2);
            var ao = o - a;
            // Removing the part along the axis leaves a ray against a circle, solved as qa*t² +
            // qb*t + qc = 0.
            var dPerp = d - axis * Vector3.Dot(d, axis);
            var oPerp = ao - axis * Vector3.Dot(ao, axis);
            var qa = dPerp.sqrMagnitude;
            var qb = 2f * Vector3.Dot(dPerp, oPerp);
            var qc = oPerp.sqrMagnitude - r * r;
            var disc = qb * qb - 4f * qa * qc;
            // With qa near zero the ray runs along the axis and cannot enter through the side, so
            // the caps alone decide.
            if (qa > 1e-12f && disc >= 0f)
            {
                var tc = (-qb - MathF.Sqrt(disc)) / (2f * qa);
                if (tc >= 0f)
                {
                    var along = Vector3.Dot(ao + d * tc, axis);
                    // Accepts the side hit only between the segment's ends; beyond them the
                    // surface belongs to the caps.
                    if (along >= 0f && along * along <= abLen2)
                    {
                        best = tc;
                        var p = o + d * tc;
                        normal = (p - (a + axis * along)).normalized;
                    }
                }
            }
        }
        foreach (var cap in stackalloc[] { 0, 1 })
        {
            var c = cap == 0 ? a : b;
            // Whole spheres are tested. Their inner halves lie within the capsule, so an entry
            // there cannot come before the true one, and keeping the smallest distance is enough.
            if (RaySphere(o, d, c, r, out var ts) && ts < best)
            {
                best = ts;
                normal = (o + d * ts - c).normalized;
            }
        }
        if (float.IsPositiveInfinity(best))
            return false;
        t = best;
        return true;
    }

    private static Vector3 SegmentPoint(Vector3 a, Vector3 ab, float abLen2, Vector3 p)
    {
        // A segment of almost no length is treated as the point a, which avoids dividing by zero.
        if (abLen2 < 1e-12f)
            return a;
        var s = Mathf.Clamp01(Vector3.Dot(p - a, ab) / abLen2);
        return a + ab * s;
    }

    public override Vector3 ClosestPoint(Vector3 position)
    {
        var (a, b, r) = WorldShape;
        var ab = b - a;
        var core = SegmentPoint(a, ab, ab.sqrMagnitude, position);
        var d = position - core;
        // Outside the capsule, the answer lies one radius from the nearest core point, towards the
        // position.
        return d.sqrMagnitude <= r * r ? position : core + d.normalized * r;
    }
}
