using System;
using Ostrik;

namespace AIs.BTs.Tasks;

/// <summary>For tasks that cache a component of their scene object.</summary>
public static class TaskUtil
{
    /// <summary><paramref name="cached"/> while it lives on <paramref name="current"/>; else the component of <paramref name="type"/> there (null if none).</summary>
    public static Component? CheckCacheComponent(Component? cached, Scenoid? current, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (OstrikObject.IsAlive(cached) && current is not null && ReferenceEquals(cached!.scenoid, current))
            return cached;
        return OstrikObject.IsAlive(current) ? current!.GetComponent(type) : null;
    }

    /// <exception cref="InvalidCastException">The component found is not a <typeparamref name="T"/>.</exception>
    public static T? CheckCacheComponent<T>(T? cached, Scenoid? current)
        where T : class
    {
        var found = CheckCacheComponent(cached as Component, current, typeof(T));
        return found is null ? null : (T)(object)found;
    }
}
