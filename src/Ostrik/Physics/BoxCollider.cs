/*
 * Ray, bounds and closest-point queries for a box given by a local center and size. The queries
 * move their input into local space with the inverse of the object's matrix, solve the problem
 * against an axis-aligned box, and carry the result back to world space.
 */
using System;

namespace Ostrik;

public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.one;

    public override Bounds bounds => Renderer.TransformBounds(new Bounds(center, size), transform.localToWorldMatrix);

    internal override bool RaycastShape(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        // Work in the box's local space: rotation and non-uniform scale become an axis-aligned box.
        var toWorld = transform.localToWorldMatrix;
        var toLocal = Matrix4x4.Inverse(toWorld);
        var o = toLocal.MultiplyPoint3x4(ray.origin);
        // The direction is not normalised, so the same t marks matching points on the local and
        // the world ray.
        var d = toLocal.MultiplyVector(ray.direction);
        var min = center - size * 0.5f;
        var max = center + size * 0.5f;
        var tMin = float.NegativeInfinity;
        var tMax = float.PositiveInfinity;
        var axis = -1;
        var sign = 0f;
        for (var i = 0; i < 3; i++)
        {
            // The ray runs parallel to this pair of faces. It misses if it starts outside them;
            // otherwise they set no limit, and dividing by almost zero is avoided.
            if (MathF.Abs(d[i]) < 1e-12f)
            {
                if (o[i] < min[i] || o[i] > max[i])
                    return false;
                continue;
            }
            var t1 = (min[i] - o[i]) / d[i];
            var t2 = (max[i] - o[i]) / d[i];
            // The sign of the entry face's normal. For a unit box at the origin with o.x = -2 and
            // d.x = 1, t1 is 1.5 and t2 is 2.5, so the ray enters through the min face and the
            // normal points to -X. Swapping means entry through the max face.
            var s = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                s = 1f;
            }
            if (t1 > tMin)
            {
                tMin = t1;
                axis = i;
                sign = s;
            }
            tMax = MathF.Min(tMax, t2);
            // The ray has left one pair of faces before entering another, so it misses the box.
            if (tMin > tMax)
                return false;
        }
        if (tMax < 0f)
            return false;
        // A negative tMin means the ray starts inside. The hit is then the origin itself, at
        // distance 0, with the reversed ray direction as normal.
        var tLocal = MathF.Max(tMin, 0f);
        var localPoint = o + d * tLocal;
        var worldPoint = toWorld.MultiplyPoint3x4(localPoint);
        var distance = Vector3.Distance(ray.origin, worldPoint);
        if (distance > maxDistance)
            return false;
        var localNormal = Vector3.zero;
        if (axis >= 0 && tMin >= 0f)
            localNormal[axis] = sign;
        // Normals transform with the inverse transpose so they stay perpendicular under non-uniform scale.
        var worldNormal = tMin >= 0f ? new Vector3(
            toLocal.m00 * localNormal.x + toLocal.m10 * localNormal.y + toLocal.m20 * localNormal.z,
            toLocal.m01 * localNormal.x + toLocal.m11 * localNormal.y + toLocal.m21 * localNormal.z,
            toLocal.m02 * localNormal.x + toLocal.m12 * localNormal.y + toLocal.m22 * localNormal.z).normalized : -ray.direction;
        hit.point = worldPoint;
        hit.normal = worldNormal;
        hit.distance = distance;
        return true;
    }

    public override Vector3 ClosestPoint(Vector3 position)
    {
        var toWorld = transform.localToWorldMatrix;
        var local = Matrix4x4.Inverse(toWorld).MultiplyPoint3x4(position);
        var half = size * 0.5f;
        var clamped = Vector3.Min(Vector3.Max(local, center - half), center + half);
        return toWorld.MultiplyPoint3x4(clamped);
    }
}
