using System;

namespace Ostrik;

public enum QueryTriggerInteraction
{
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    public Vector3 point { get; set; }

    public Vector3 normal { get; set; }

    public float distance { get; set; }

    public Collider? collider { get; set; }

    public readonly Transform? transform => collider?.transform;

    public readonly Scenoid? scenoid => collider?.scenoid;
}

/// <summary>
/// A shape that ray queries can hit. Shapes are given in the object's local space and follow its position,
/// rotation and scale. Triggers are hit only when the query asks for them.
/// </summary>
public abstract class Collider : Behaviour, IRegistryMember
{
    public bool isTrigger;

    int IRegistryMember.RegistryIndex { get; set; } = -1;

    internal static readonly ComponentRegistry<Collider> All = new();

    /// <summary>World-space box around the shape.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>Casts a ray against this collider alone (triggers included).</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        if (!isActiveAndEnabled || !RaycastShape(ray, maxDistance, out hitInfo))
        {
            hitInfo = default;
            return false;
        }
        hitInfo.collider = this;
        return true;
    }

    /// <summary>The shape's test; <paramref name="hit"/> gets point, normal and distance (world units).</summary>
    internal abstract bool RaycastShape(Ray ray, float maxDistance, out RaycastHit hit);

    /// <summary>The point of the shape nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public abstract Vector3 ClosestPoint(Vector3 position);

    protected internal override void EngineEnable() => All.Add(this);

    protected internal override void EngineDisable() => All.Remove(this);

    protected internal override void EngineDestroy() => All.Remove(this);

    internal static float MaxAbs(float a, float b) => Math.Max(Math.Abs(a), Math.Abs(b));

    /// <summary>Ray against a sphere; the nearest entry at or after the origin.</summary>
    internal static bool RaySphere(Vector3 origin, Vector3 dir, Vector3 center, float radius, out float t)
    {
        var oc = origin - center;
        var b = Vector3.Dot(oc, dir);
        var c = oc.sqrMagnitude - radius * radius;
        t = 0f;
        if (c <= 0f)
            return true; // inside
        if (b > 0f)
            return false;
        var disc = b * b - c;
        if (disc < 0f)
            return false;
        t = -b - MathF.Sqrt(disc);
        return true;
    }
}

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
        var d = toLocal.MultiplyVector(ray.direction);
        var min = center - size * 0.5f;
        var max = center + size * 0.5f;
        var tMin = float.NegativeInfinity;
        var tMax = float.PositiveInfinity;
        var axis = -1;
        var sign = 0f;
        for (var i = 0; i < 3; i++)
        {
            if (MathF.Abs(d[i]) < 1e-12f)
            {
                if (o[i] < min[i] || o[i] > max[i])
                    return false;
                continue;
            }
            var t1 = (min[i] - o[i]) / d[i];
            var t2 = (max[i] - o[i]) / d[i];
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
            if (tMin > tMax)
                return false;
        }
        if (tMax < 0f)
            return false;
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
        hit.normal = t > 0f ? (p - c).normalized : -ray.direction;
        hit.distance = t;
        return true;
    }

    public override Vector3 ClosestPoint(Vector3 position)
    {
        var (c, r) = WorldShape;
        var d = position - c;
        return d.sqrMagnitude <= r * r ? position : c + d.normalized * r;
    }
}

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
            var r = radius * (axis switch { 0 => MaxAbs(s.y, s.z), 1 => MaxAbs(s.x, s.z), _ => MaxAbs(s.x, s.y) });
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
        hit.normal = t > 0f ? normal : -ray.direction;
        hit.distance = t;
        return true;
    }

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
            var dPerp = d - axis * Vector3.Dot(d, axis);
            var oPerp = ao - axis * Vector3.Dot(ao, axis);
            var qa = dPerp.sqrMagnitude;
            var qb = 2f * Vector3.Dot(dPerp, oPerp);
            var qc = oPerp.sqrMagnitude - r * r;
            var disc = qb * qb - 4f * qa * qc;
            if (qa > 1e-12f && disc >= 0f)
            {
                var tc = (-qb - MathF.Sqrt(disc)) / (2f * qa);
                if (tc >= 0f)
                {
                    var along = Vector3.Dot(ao + d * tc, axis);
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
        return d.sqrMagnitude <= r * r ? position : core + d.normalized * r;
    }
}
