using System;
using System.Collections.Generic;

namespace Tolva.Binding;

/// <summary>
/// Finds host types by their dotted script name, cached for the process (misses included). Generated
/// bindings are asked first, then each loaded assembly by exact name; generic definitions are found by
/// their plain name ("System.Collections.Generic.List" is List`1).
/// </summary>
internal static class TypeResolver
{
    private static readonly object s_gate = new();
    private static readonly Dictionary<string, Type?> s_cache = new(StringComparer.Ordinal);

    internal static Type? Find(string name)
    {
        lock (s_gate)
        {
            if (!s_cache.TryGetValue(name, out var type))
            {
                type = Resolve(name);
                s_cache.Add(name, type);
            }
            return type;
        }
    }

    private static Type? Resolve(string name)
    {
        var generated = LuaBindings.FindByName(name);
        if (generated is not null)
            return generated;
        var exact = ByClrName(name);
        if (exact is not null)
            return exact;
        for (var arity = 1; arity <= 4; arity++)
        {
            var generic = ByClrName(name + "`" + arity);
            if (generic is not null)
                return generic;
        }
        return null;
    }

    private static Type? ByClrName(string name)
    {
        var type = Type.GetType(name, throwOnError: false);
        if (type is not null)
            return type;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic)
                continue;
            type = assembly.GetType(name, throwOnError: false);
            if (type is not null && type.IsPublic)
                return type;
        }
        return null;
    }
}
