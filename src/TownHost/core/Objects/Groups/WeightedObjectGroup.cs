/*
 * Picks one object at random, each with a chance in proportion to its weight. GetRandomObject
 * first sums the weights of the usable entries, then draws a number below that sum and walks the
 * entries until the number falls inside one. FixWeightedObject prepares the array beforehand, so
 * that draws give components of one type.
 */
using System;
using System.Collections.Generic;
using Ostrik;

namespace Brindor.Objects.Groups.WeightedObjects;

/// <summary>A weighted random choice among objects, with an optional filter and random source.</summary>
[Serializable]
public class WeightedObjectGroup
{
    public WeightedObject?[]? m_Objects;

    [NonSerialized]
    public Func<float, float>? randomFunction;

    [NonSerialized]
    public Func<OstrikObject, float, bool>? filterFunction;

    /// <summary>
    /// Indexes rejected by the current draw. The set is shared by all draws of this group, so a
    /// filter must not draw from the same group.
    /// </summary>
    private readonly HashSet<int> _excludeWObjs = new();

    /// <summary>
    /// A custom source should return a value from 0 up to, but not including, maxFloat.
    /// </summary>
    public float GetRandomFloat(float maxFloat) => randomFunction?.Invoke(maxFloat) ?? Ostrik.Random.Range(0f, maxFloat);

    public OstrikObject? GetRandomObject()
    {
        var objects = m_Objects;
        if (objects is null || objects.Length == 0)
            return null;
        _excludeWObjs.Clear();
        var total = 0f;
        for (var i = 0; i < objects.Length; i++)
        {
            var w = objects[i];
            if (w is null || !OstrikObject.IsAlive(w.obj) || (filterFunction is not null && !filterFunction(w.obj!, w.weight)))
            {
                // Remembering the rejection keeps both passes in agreement and calls the filter
                // once per entry.
                _excludeWObjs.Add(i);
                continue;
            }
            total += w.weight;
        }
        var r = GetRandomFloat(total);
        for (var i = 0; i < objects.Length; i++)
        {
            if (_excludeWObjs.Contains(i))
                continue;
            var w = objects[i]!;
            // With weights 1, 3 and 2 the total is 6; a draw of 3.5 fails against 1, becomes 2.5
            // and falls within 3, so the second object is chosen.
            if (r < w.weight)
                return w.obj;
            r -= w.weight;
        }
        // Reached when no entry is usable or the draw is not below the total.
        return null;
    }

    /// <summary>Drops empty entries and turns scene objects and components into the component of <paramref name="objType"/>.</summary>
    public void FixWeightedObject(Type objType)
    {
        ArgumentNullException.ThrowIfNull(objType);
        if (m_Objects is null)
            return;
        var kept = new List<WeightedObject>(m_Objects.Length);
        foreach (var w in m_Objects)
        {
            if (w is null || !OstrikObject.IsAlive(w.obj))
                continue;
            var scenoid = w.obj switch
            {
                Scenoid s => s,
                Component c => c.scenoid,
                _ => null,
            };
            if (scenoid is not null)
            {
                var component = scenoid.GetComponent(objType);
                if (component is null)
                    continue;
                w.obj = component;
            }
            // Objects that are neither scenoid nor component are kept as they are, without a type
            // check.
            kept.Add(w);
        }
        m_Objects = kept.ToArray();
    }
}
