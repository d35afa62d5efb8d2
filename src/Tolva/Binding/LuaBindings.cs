using System;
using System.Collections.Generic;
using System.ComponentModel;
using System.Linq;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tolva.Binding;

/// <summary>The generated bindings of all loaded assemblies; each registers itself when its assembly loads.</summary>
public static class LuaBindings
{
    private static readonly object s_gate = new();
    private static readonly Dictionary<Type, LuaTypeBinder> s_binders = new();
    private static readonly Dictionary<string, Type> s_byName = new(StringComparer.Ordinal);
    private static readonly string s_tolva = typeof(LuaBindings).Assembly.GetName().Name!;

    // Generated bindings register from their assembly's module initializer, which only runs when the
    // assembly is first used: run it for every assembly that references the bridge, loaded now or later.
    static LuaBindings()
    {
        AppDomain.CurrentDomain.AssemblyLoad += static (_, e) => RunRegistration(e.LoadedAssembly);
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            RunRegistration(assembly);
    }

    private static void RunRegistration(Assembly assembly)
    {
        if (assembly.IsDynamic || !assembly.GetReferencedAssemblies().Any(static n => n.Name == s_tolva))
            return;
        foreach (var reach in assembly.GetCustomAttributes<LuaReachAttribute>())
            ScriptReach.Open(reach.Type);
        RuntimeHelpers.RunModuleConstructor(assembly.ManifestModule.ModuleHandle);
    }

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
