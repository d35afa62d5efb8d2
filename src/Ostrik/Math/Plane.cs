/*
 * Describes a plane as the points where dot(normal, p) + distance is 0, and answers side,
 * projection and ray queries from that sum. The queries need a unit normal: the constructors
 * normalize it, the setter does not.
 */
namespace Ostrik;

/// <summary>A plane given by its normal and its distance from the origin along it.</summary>
public struct Plane
{
    private Vector3 _normal;
    private float _distance;

    public Plane(Vector3 inNormal, Vector3 inPoint)
    {
        _normal = inNormal.normalized;
        // A plane facing up through height 3 stores -3.
        _distance = -Vector3.Dot(_normal, inPoint);
    }

    public Plane(Vector3 inNormal, float d)
    {
        _normal = inNormal.normalized;
        _distance = d;
    }

    public Vector3 normal { readonly get => _normal; set => _normal = value; }

    public float distance { readonly get => _distance; set => _distance = value; }

    public readonly float GetDistanceToPoint(Vector3 point) => Vector3.Dot(_normal, point) + _distance;

    public readonly bool GetSide(Vector3 point) => GetDistanceToPoint(point) > 0f;

    public readonly Vector3 ClosestPointOnPlane(Vector3 point) => point - _normal * GetDistanceToPoint(point);

    public readonly bool Raycast(Ray ray, out float enter)
    {
        var vdot = Vector3.Dot(ray.direction, _normal);
        var ndot = -Vector3.Dot(ray.origin, _normal) - _distance;
        if (Mathf.Approximately(vdot, 0f))
        {
            enter = 0f;
            return false;
        }
        // A negative value means the plane is behind the origin; enter still holds it though the
        // result is false.
        enter = ndot / vdot;
        return enter > 0f;
    }
}
