/*
 * Turns a type and a member name into a LuaMember that TypeRegistry can place in metatables and
 * class tables. Lookup answers from the per-type cache under one lock. On a first request it calls
 * Resolve, which asks ScriptReach for the type's face, then walks the levels from there, trying
 * the generated binder and then Reflect at each. Reflect registers what it finds with
 * ReflectionMembers and keeps the returned id in the LuaMember. Constructors and string indexers
 * skip that walk but share the same cache and lock.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;

namespace Tolva.Binding;

/// <summary>
/// Member lookup by type and name, cached per type (misses included) for the life of the process. A name
/// is looked up from the type towards its bases; at each level the generated binding answers first, and
/// reflection serves whatever it does not bind. Only levels that scripts may reach take part.
/// </summary>
internal static class TypeMembers
{
    /// <summary>
    /// Guards s_caches and the contents of each Cache; the dictionaries are not thread-safe, so
    /// hold it for reads too.
    /// </summary>
    private static readonly object s_gate = new();
    private static readonly Dictionary<Type, Cache> s_caches = new();

    private sealed class Cache
    {
        public readonly Dictionary<string, LuaMember> Instance = new(StringComparer.Ordinal);
        public readonly Dictionary<string, LuaMember> Static = new(StringComparer.Ordinal);
        public LuaMember? Constructor;
        /// <summary>
        /// -1 until HasStringIndexer first asks, then 0 for no or 1 for yes.
        /// </summary>
        public int StringIndexer = -1;
    }

    /// <summary>
    /// Call with s_gate held, because it may add to s_caches.
    /// </summary>
    private static Cache CacheOf(Type type)
    {
        if (!s_caches.TryGetValue(type, out var cache))
        {
            cache = new Cache();
            s_caches.Add(type, cache);
        }
        return cache;
    }

    internal static LuaMember Instance(Type type, string name) => Lookup(type, name, isStatic: false);

    internal static LuaMember Static(Type type, string name) => Lookup(type, name, isStatic: true);

    private static LuaMember Lookup(Type type, string name, bool isStatic)
    {
        lock (s_gate)
        {
            var cache = CacheOf(type);
            var members = isStatic ? cache.Static : cache.Instance;
            if (!members.TryGetValue(name, out var member))
            {
                // Resolving inside the lock registers a reflection member once per type and name.
                // A miss is stored as the default LuaMember, so asking again for an absent name
                // costs no second walk.
                member = Resolve(type, name, isStatic);
                members.Add(name, member);
            }
            return member;
        }
    }

    internal static LuaMember Constructor(Type type)
    {
        lock (s_gate)
        {
            var cache = CacheOf(type);
            if (cache.Constructor is { } known)
                return known;
            var binder = LuaBindings.Find(type);
            var ctor = binder?.Constructor ?? default;
            // No binder, or a binder without a constructor, gives a LuaMember that is not found,
            // and reflection takes over.
            if (!ctor.IsFound)
                ctor = LuaMember.ReflectionMethod(ReflectionMembers.Dispatcher, ReflectionMembers.Add(new ConstructorMember(type)));
            cache.Constructor = ctor;
            return ctor;
        }
    }

    /// <summary>Whether instances answer unknown string keys through an indexer taking a string (dictionaries).</summary>
    internal static bool HasStringIndexer(Type type)
    {
        lock (s_gate)
        {
            var cache = CacheOf(type);
            if (cache.StringIndexer < 0)
            {
                // Only the parameter type counts: Dictionary<string, int> gives 1, while
                // Dictionary<int, string> and List<int> give 0.
                var indexer = type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
                    .Any(p => p.GetIndexParameters() is { Length: 1 } ps && ps[0].ParameterType == typeof(string));
                cache.StringIndexer = indexer ? 1 : 0;
            }
            return cache.StringIndexer == 1;
        }
    }

    private static LuaMember Resolve(Type type, string name, bool isStatic)
    {
        // Scripts see the members of the types they may reach, and of nothing else (see ScriptReach).
        var face = ScriptReach.Face(type);
        if (face is null)
            return default;
        // Both sources are tried at one level before moving to its base, so a reflected member on
        // a derived type wins over a generated one of the same name further down.
        for (var t = face; t is not null; t = t.BaseType)
        {
            // A hidden level is passed over without ending the walk, so a reachable base below it
            // can still answer.
            if (ScriptReach.Shows(face, t, name, isStatic))
            {
                var binder = LuaBindings.Find(t);
                if (binder is not null && (isStatic ? binder.TryGetStatic(name, out var generated) : binder.TryGetInstance(name, out generated)))
                    return generated;
                var reflected = Reflect(t, name, isStatic);
                if (reflected.IsFound)
                    return reflected;
            }
            // Statics come from the face alone; an operator declared on a base is not found
            // through the derived type.
            if (isStatic)
                break;
        }
        // An interface has no BaseType, so its inherited members must be sought through
        // GetInterfaces.
        if (!isStatic && face.IsInterface)
        {
            foreach (var parent in face.GetInterfaces())
            {
                var m = Resolve(parent, name, false);
                if (m.IsFound)
                    return m;
            }
        }
        return default;
    }

    private static LuaMember Reflect(Type t, string name, bool isStatic)
    {
        // DeclaredOnly keeps the search to this level, leaving the bases to Resolve's own reach
        // checks.
        var scope = BindingFlags.Public | BindingFlags.DeclaredOnly | (isStatic ? BindingFlags.Static : BindingFlags.Instance);
        var declared = t.GetMember(name, scope);
        if (declared.Length == 0)
        {
            if (isStatic && t.GetNestedType(name, BindingFlags.Public) is { } nested)
                return LuaMember.Nested(nested);
            return default;
        }
        // C# allows one kind of member per name in a type, overloads aside, so the first entry
        // settles the kind.
        switch (declared[0])
        {
            case MethodInfo:
                // Overloads inherited from bases join the ones declared here.
                var all = t.GetMethods(BindingFlags.Public | (isStatic ? BindingFlags.Static : BindingFlags.Instance) | (isStatic ? BindingFlags.DeclaredOnly : 0))
                    .Where(m => m.Name == name && ReflectionMembers.IsBindable(m))
                    .ToArray();
                if (all.Length == 0)
                    return default;
                return LuaMember.ReflectionMethod(ReflectionMembers.Dispatcher, ReflectionMembers.Add(new MethodGroupMember(t, name, all, isStatic)));
            case FieldInfo f when f.IsLiteral:
                // The raw value of an enum constant is its underlying number, so a member equal to
                // 2 is turned back into the enum type; a null constant passes through as null.
                return LuaMember.Constant(f.GetRawConstantValue() is { } raw && f.FieldType.IsEnum ? Enum.ToObject(f.FieldType, raw) : f.GetRawConstantValue());
            case FieldInfo f:
                // Ref structs and pointers cannot be boxed as objects.
                if (f.FieldType.IsByRefLike || f.FieldType.IsPointer)
                    return default;
                var (fg, fs) = PropertyMember.ForField(t, f);
                // A null setter is passed as 0 in place of a member id.
                return LuaMember.ReflectionProperty(ReflectionMembers.Dispatcher, ReflectionMembers.Add(fg), fs is null ? 0 : ReflectionMembers.Add(fs));
            case PropertyInfo p:
                if (p.GetIndexParameters().Length > 0 || p.PropertyType.IsByRefLike || p.PropertyType.IsPointer || p.PropertyType.IsByRef)
                    return default;
                var (pg, ps) = PropertyMember.ForProperty(t, p);
                // Without a getter the property counts as not found, even if it has a setter, and
                // Resolve goes on to the base.
                if (pg is null)
                    return default;
                return LuaMember.ReflectionProperty(ReflectionMembers.Dispatcher, ReflectionMembers.Add(pg), ps is null ? 0 : ReflectionMembers.Add(ps));
            case EventInfo e:
                return LuaMember.ReflectionMethod(ReflectionMembers.Dispatcher, ReflectionMembers.Add(new EventMember(t, e)));
            case Type nestedType when isStatic:
                return LuaMember.Nested(nestedType);
            default:
                return default;
        }
    }
}
