using System;

namespace Ostrik;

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
