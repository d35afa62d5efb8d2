using System;
using System.Collections.Generic;
using System.ComponentModel;

namespace Tolva.Binding;

/// <summary>The generated bindings of all loaded assemblies; each registers itself when its assembly loads.</summary>
public static class LuaBindings
{
    private static readonly object s_gate = new();
    private static readonly Dictionary<Type, LuaTypeBinder> s_binders = new();
    private static readonly Dictionary<string, Type> s_byName = new(StringComparer.Ordinal);

    [EditorBrowsable(EditorBrowsableState.Never)]
    public static void Register(LuaTypeBinder binder)
    {
        ArgumentNullException.ThrowIfNull(binder);
        lock (s_gate)
        {
            s_binders[binder.Type] = binder;
            var name = LuaTypeNames.ScriptName(binder.Type);
            if (name is not null)
                s_byName[name] = binder.Type;
        }
    }

    /// <summary>Whether <paramref name="type"/> has a generated binding.</summary>
    public static bool IsGenerated(Type type)
    {
        lock (s_gate)
            return s_binders.ContainsKey(type);
    }

    internal static LuaTypeBinder? Find(Type type)
    {
        lock (s_gate)
            return s_binders.TryGetValue(type, out var b) ? b : null;
    }

    internal static Type? FindByName(string name)
    {
        lock (s_gate)
            return s_byName.TryGetValue(name, out var t) ? t : null;
    }
}

internal static class LuaTypeNames
{
    /// <summary>The dotted name under <c>CS</c>; null for constructed generics (reached by calling the definition).</summary>
    internal static string? ScriptName(Type type)
    {
        if (type.IsConstructedGenericType)
            return null;
        return type.FullName?.Replace('+', '.');
    }
}
