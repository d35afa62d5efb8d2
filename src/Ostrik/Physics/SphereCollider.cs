/*
 * Answers bounds, ray and closest-point queries for a sphere in world space. Each query first
 * turns the local center and radius into WorldShape, so they agree on one sphere however the
 * object is moved or scaled.
 */
using System;

namespace Ostrik;

public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    /// <summary>World centre and radius (the largest scale axis scales the radius).</summary>
    internal (Vector3 center, float radius) WorldShape
    {
        get
        {
            var s = transform.lossyScale;
            // Scale (-3, 1, 2) with radius 0.5 gives 1.5; the absolute value keeps a mirrored
            // object's radius positive.
            return (transform.TransformPoint(center), radius * MathF.Max(MathF.Abs(s.x), MaxAbs(s.y, s.z)));
        }
    }

    public override Bounds bounds
    {
        get
        {
            var (c, r) = WorldShape;
            return new Bounds(c, Vector3.one * (2f * r));
        }
    }

    internal override bool RaycastShape(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var (c, r) = WorldShape;
        if (!RaySphere(ray.origin, ray.direction, c, r, out var t) || t > maxDistance)
            return false;
        var p = ray.GetPoint(t);
        hit.point = p;
        // At t = 0 the hit point is the ray's origin, so the normal faces back along the ray
        // instead of out from the centre.
        hit.normal = t > 0f ? (p - c).normalized : -ray.direction;
        hit.distance = t;
        return true;
    }

    public override Vector3 ClosestPoint(Vector3 position)
    {
        var (c, r) = WorldShape;
        var d = position - c;
        // A point inside comes back unchanged, which also means a zero-length d is never
        // normalized.
        return d.sqrMagnitude <= r * r ? position : c + d.normalized * r;
    }
}
