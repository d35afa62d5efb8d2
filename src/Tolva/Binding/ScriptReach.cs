using System;
using System.Collections;
using System.Collections.Generic;
using System.IO;
using System.Reflection;

namespace Tolva.Binding;

/// <summary>
/// Which host types downloaded scripts may reach: the exported types, the engine's types, the namespaces that
/// assemblies open with <see cref="LuaReachAttribute"/>, and a short list of the runtime library's plain types
/// (numbers, strings, math, random, the garbage collector, delegates, collections, memory streams with binary
/// readers and writers). The runtime library's file, process, reflection and network types are not on it.
/// An unreachable type has no class table under CS, and its objects show only the members of their nearest
/// reachable base; a type value shows a few read-only members only, so that it cannot be used to call through
/// reflection. Answers are
/// cached for the process.
/// </summary>
internal static class ScriptReach
{
    private static readonly object s_gate = new();
    private static readonly Dictionary<Type, bool> s_reachable = new();
    private static readonly Dictionary<Type, Type?> s_faces = new();
    private static readonly HashSet<(Assembly, string?)> s_namespaces = new();
    private static readonly Assembly s_engine = typeof(Ostrik.Vector3).Assembly;
    private static readonly Assembly s_runtime = typeof(object).Assembly;

    private static readonly HashSet<Type> s_runtimeTypes = new()
    {
        typeof(object), typeof(ValueType), typeof(Enum), typeof(Array), typeof(Nullable<>), typeof(string),
        typeof(bool), typeof(char), typeof(sbyte), typeof(byte), typeof(short), typeof(ushort), typeof(int),
        typeof(uint), typeof(long), typeof(ulong), typeof(float), typeof(double), typeof(decimal),
        typeof(Math), typeof(MathF), typeof(Random), typeof(GC), typeof(Type), typeof(IDisposable),
        typeof(IComparable), typeof(IComparable<>), typeof(IEquatable<>),
        typeof(MemoryStream), typeof(BinaryReader), typeof(BinaryWriter), typeof(SeekOrigin),
        typeof(IEnumerable), typeof(IEnumerator), typeof(ICollection), typeof(IList), typeof(IDictionary),
        typeof(IDictionaryEnumerator), typeof(DictionaryEntry),
        typeof(IEnumerable<>), typeof(IEnumerator<>), typeof(ICollection<>), typeof(IList<>), typeof(IDictionary<,>),
        typeof(IReadOnlyCollection<>), typeof(IReadOnlyList<>), typeof(IReadOnlyDictionary<,>),
        typeof(List<>), typeof(Dictionary<,>), typeof(HashSet<>), typeof(Queue<>), typeof(Stack<>), typeof(KeyValuePair<,>),
        typeof(Predicate<>), typeof(Comparison<>),
    };

    // What a type value may tell a script: what the type is, never a way to its members or its assembly.
    private static readonly HashSet<string> s_typeMembers = new(StringComparer.Ordinal)
    {
        "Name", "FullName", "Namespace", "IsValueType", "IsEnum", "IsInterface", "IsClass", "IsAbstract", "IsArray",
        "IsGenericType", "BaseType", "IsAssignableFrom", "IsInstanceOfType", "IsSubclassOf", "GetElementType",
        "GetGenericArguments", "Equals", "GetHashCode", "ToString", "GetType",
    };

    /// <summary>Opens the namespace of <paramref name="type"/> in its assembly (from <see cref="LuaReachAttribute"/>).</summary>
    internal static void Open(Type type)
    {
        lock (s_gate)
        {
            if (s_namespaces.Add((type.Assembly, type.Namespace)))
            {
                s_reachable.Clear();
                s_faces.Clear();
            }
        }
    }

    internal static bool IsReachable(Type type)
    {
        if (type.HasElementType)
            return IsReachable(type.GetElementType()!);
        if (type.IsGenericParameter)
            return true;
        if (type.IsConstructedGenericType)
        {
            if (!IsReachable(type.GetGenericTypeDefinition()))
                return false;
            foreach (var argument in type.GetGenericArguments())
            {
                if (!IsReachable(argument))
                    return false;
            }
            return true;
        }
        lock (s_gate)
        {
            if (!s_reachable.TryGetValue(type, out var reachable))
            {
                reachable = Decide(type);
                s_reachable.Add(type, reachable);
            }
            return reachable;
        }
    }

    private static bool Decide(Type type)
    {
        var outer = type;
        while (outer.DeclaringType is { } declaring)
            outer = declaring;
        if (LuaBindings.IsGenerated(type) || LuaBindings.IsGenerated(outer))
            return true;
        if (outer.Assembly == s_engine || s_namespaces.Contains((outer.Assembly, outer.Namespace)))
            return true;
        return s_runtimeTypes.Contains(outer) || outer.Assembly == s_runtime && IsPlainDelegate(outer);
    }

    // System.Action and System.Func of any arity.
    private static bool IsPlainDelegate(Type type) =>
        type.Namespace == "System" && type.IsSubclassOf(typeof(Delegate))
        && (type.Name == "Action" || type.Name.StartsWith("Action`", StringComparison.Ordinal) || type.Name.StartsWith("Func`", StringComparison.Ordinal));

    /// <summary>
    /// The type whose members an object of <paramref name="type"/> shows: the type itself when reachable, else its
    /// nearest reachable base (an exported base of a host type that is not exported, System.Type for the run-time
    /// type of type values, System.Object for a file stream); members declared on the levels in between stay hidden.
    /// </summary>
    internal static Type? Face(Type type)
    {
        if (IsReachable(type))
            return type;
        lock (s_gate)
        {
            if (s_faces.TryGetValue(type, out var face))
                return face;
        }
        Type? found = null;
        for (var b = type.BaseType; b is not null && found is null; b = b.BaseType)
        {
            if (IsReachable(b))
                found = b;
        }
        lock (s_gate)
            s_faces[type] = found;
        return found;
    }

    /// <summary>Whether a script may use the member <paramref name="name"/> declared on <paramref name="level"/> of an object whose face is <paramref name="face"/>.</summary>
    internal static bool Shows(Type face, Type level, string name, bool isStatic)
    {
        if (face == typeof(Type))
            return !isStatic && s_typeMembers.Contains(name);
        return IsReachable(level);
    }
}
