/*
 * Answers ray queries by going through the registry of enabled colliders one by one. Accepts
 * filters by layer and trigger setting, then the collider's own RaycastShape gives the exact hit.
 * Raycast keeps the nearest hit, RaycastNonAlloc fills the caller's array, and RaycastAll returns
 * a sorted array. The remaining overloads build a Ray or discard the hit and forward to these.
 */
using System;
using System.Collections.Generic;

namespace Ostrik;

/// <summary>Ray queries against the enabled colliders of active objects.</summary>
public static class Physics
{
    /// <summary>
    /// Masks hold one bit per layer. This is the bit of layer 2, value 4, and the default mask is
    /// every bit except that one.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = -1;

    static Physics()
    {
        // Restores the default when the player resets. The subscription is made when the class is
        // first used; until then the property cannot have been changed.
        Player.Resetting += static () => queriesHitTriggers = true;
    }

    /// <summary>Whether queries that say <see cref="QueryTriggerInteraction.UseGlobal"/> hit triggers.</summary>
    public static bool queriesHitTriggers { get; set; } = true;

    private static bool Accepts(Collider c, int layerMask, QueryTriggerInteraction triggers)
    {
        // Layer 3 tests bit 8 of the mask. Layers must lie in 0 to 31, since C# uses only the low
        // five bits of the shift count and layer 32 would test the bit of layer 0.
        if ((layerMask & (1 << c.scenoid.layer)) == 0)
            return false;
        if (!c.isTrigger)
            return true;
        // An explicit Collide overrides the global setting, and UseGlobal defers to it; any other
        // value leaves triggers out.
        return triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(new Ray(origin, direction), out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(new Ray(origin, direction), out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The nearest hit along the ray.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        var found = false;
        // Doubles as the search limit, shrinking with each hit. After a hit at 4, a collider whose
        // box is entered at 6 is skipped without running its shape test.
        var best = maxDistance;
        var items = Collider.All.Items;
        for (var i = 0; i < items.Length; i++)
        {
            var c = items[i];
            // The box test is a cheap rejection before the exact one. It relies on bounds
            // enclosing the whole shape, or real hits would be lost.
            if (!Accepts(c, layerMask, queryTriggerInteraction) || !c.bounds.IntersectRay(ray, out var entry) || entry > best)
                continue;
            // Equal distances are accepted, so of two colliders hit at the same distance the later
            // one in the registry wins.
            if (c.RaycastShape(ray, best, out var hit) && hit.distance <= best)
            {
                // The shape test fills in point, normal and distance; the collider has to be set
                // here.
                hit.collider = c;
                hitInfo = hit;
                best = hit.distance;
                found = true;
            }
        }
        return found;
    }

    /// <summary>
    /// Fills <paramref name="results"/> with hits in no particular order (the order colliders were enabled, not
    /// by distance) and returns how many; allocates nothing. When more colliders are crossed than fit, the first ones found are kept.
    /// </summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        var n = 0;
        var items = Collider.All.Items;
        // Stops as soon as the array is full, so an empty array gives 0. Elements from the
        // returned count onwards keep their old contents and must not be read as hits.
        for (var i = 0; i < items.Length && n < results.Length; i++)
        {
            var c = items[i];
            if (!Accepts(c, layerMask, queryTriggerInteraction) || !c.bounds.IntersectRay(ray, out var entry) || entry > maxDistance)
                continue;
            if (c.RaycastShape(ray, maxDistance, out var hit))
            {
                hit.collider = c;
                results[n++] = hit;
            }
        }
        return n;
    }

    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastNonAlloc(new Ray(origin, direction), results, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<RaycastHit>();
        var items = Collider.All.Items;
        for (var i = 0; i < items.Length; i++)
        {
            var c = items[i];
            // Goes straight to the shape test, which applies maxDistance itself.
            if (Accepts(c, layerMask, queryTriggerInteraction) && c.RaycastShape(ray, maxDistance, out var hit))
            {
                hit.collider = c;
                list.Add(hit);
            }
        }
        // List.Sort is not stable, so hits at equal distance come in no guaranteed order.
        list.Sort(static (a, b) => a.distance.CompareTo(b.distance));
        // With no hits the result is an empty array, not null.
        return list.ToArray();
    }
}
