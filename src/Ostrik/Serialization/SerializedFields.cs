using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Reflection;

namespace Ostrik;

/// <summary>
/// The saved state of a type: public instance fields and fields marked <see cref="SerializeFieldAttribute"/>,
/// base types first, without [NonSerialized] fields, readonly fields or delegates. Scenes, templates and clones
/// all use this one definition.
/// </summary>
public static class SerializedFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_cache = new();

    public static IReadOnlyList<FieldInfo> Of(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return s_cache.GetOrAdd(type, Find);
    }

    private static FieldInfo[] Find(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(OstrikObject); t = t.BaseType)
            chain.Add(t);
        chain.Reverse();
        var result = new List<FieldInfo>();
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (IsSerialized(f))
                    result.Add(f);
            }
        }
        return result.ToArray();
    }

    private static bool IsSerialized(FieldInfo f)
    {
        if (f.IsStatic || f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), inherit: false))
            return false;
        if (typeof(Delegate).IsAssignableFrom(f.FieldType))
            return false;
        if (f.Name.Contains('<', StringComparison.Ordinal))
            return false;
        return f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute), inherit: false);
    }

    /// <summary>True for classes and structs whose fields are saved inline ([Serializable], not engine objects).</summary>
    public static bool IsInlineRecord(Type type) =>
        !type.IsPrimitive && !type.IsEnum && type != typeof(string) && !typeof(OstrikObject).IsAssignableFrom(type)
        && type.IsDefined(typeof(SerializableAttribute), inherit: false)
        // Runtime collections carry the attribute too, but their state is not in saved fields.
        && !typeof(System.Collections.IEnumerable).IsAssignableFrom(type)
        && type.Assembly != typeof(object).Assembly;
}
