using Ostrik;

namespace Brindor.Utils;

public static class ColliderUtil
{
    /// <summary>
    /// Where a move from <paramref name="src"/> to <paramref name="dst"/> ends when it must stay inside
    /// <paramref name="collider"/>: a ray from dst back towards src, no longer than dst's distance to the collider's
    /// position, finds the surface; dst is projected onto the surface's plane there. Without a hit, or without a
    /// collider, dst.
    /// </summary>
    public static Vector3 ConfineInCollider(Vector3 src, Vector3 dst, Collider? collider)
    {
        if (!OstrikObject.IsAlive(collider) || src == dst)
            return dst;
        var ray = new Ray(dst, src - dst);
        var length = Vector3.Distance(dst, collider!.transform.position);
        if (!collider.Raycast(ray, out var hit, length))
            return dst;
        return dst + hit.normal * Vector3.Dot(hit.point - dst, hit.normal);
    }
}
