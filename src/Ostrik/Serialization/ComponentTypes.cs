using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Reflection;

namespace Ostrik;

/// <summary>
/// Finds component types by the names documents use: the full name, or the simple name when only one loaded
/// type has it. Only concrete components qualify, so a document cannot create anything else.
/// </summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type?> s_cache = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<(Type baseType, string name), Type?> s_derived = new();

    public static Type? Find(string typeName)
    {
        if (string.IsNullOrWhiteSpace(typeName))
            return null;
        return s_cache.GetOrAdd(typeName, static n => Search(n, IsComponent));
    }

    /// <summary>A concrete type derived from <paramref name="baseType"/> by the same names (for documents that create other engine objects).</summary>
    internal static Type? FindDerived(string typeName, Type baseType)
    {
        if (string.IsNullOrWhiteSpace(typeName))
            return null;
        return s_derived.GetOrAdd((baseType, typeName), static key =>
            Search(key.name, t => !t.IsAbstract && !t.IsGenericTypeDefinition && key.baseType.IsAssignableFrom(t)));
    }

    private static Type? Search(string typeName, Func<Type, bool> qualifies)
    {
        Type? bySimpleName = null;
        var ambiguous = false;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic)
                continue;
            foreach (var t in SafeTypes(assembly))
            {
                if (!qualifies(t))
                    continue;
                if (t.FullName == typeName)
                    return t;
                if (t.Name == typeName)
                {
                    ambiguous |= bySimpleName is not null && bySimpleName != t;
                    bySimpleName = t;
                }
            }
        }
        return ambiguous ? null : bySimpleName;
    }

    private static bool IsComponent(Type t) =>
        !t.IsAbstract && !t.IsGenericTypeDefinition && typeof(Component).IsAssignableFrom(t) && !typeof(Transform).IsAssignableFrom(t);

    private static IEnumerable<Type> SafeTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return Array.FindAll(e.Types, static t => t is not null)!;
        }
    }

    /// <summary>Forgets earlier answers (a test or tool loaded more assemblies).</summary>
    public static void ClearCache()
    {
        s_cache.Clear();
        s_derived.Clear();
    }
}
