/*
 * Hands out a number, short name or full name for a type, computing it on the first request and
 * reading it from a dictionary afterwards. The generic overloads pass typeof(T) to the ones that
 * take a Type. The dictionaries are static and unlocked, so calls from several threads could
 * corrupt them.
 */
using System;
using System.Collections.Generic;
using Ostrik;

namespace Brindor.Utils;

/// <summary>
/// Small stable integers and cached names per run-time type. Keys run 1, 2, 3 … in order of first request
/// and stay until <see cref="InitEnterPlay"/>. Main thread only.
/// </summary>
public static class TypeCacheUtil
{
    private static readonly Dictionary<Type, int> _ints = new(64);
    private static readonly Dictionary<Type, string> _names = new(64);
    private static readonly Dictionary<Type, string> _fullnames = new(64);

    [RuntimeInitialize(RuntimeInitializePhase.AfterAssembliesLoaded)]
    public static void InitEnterPlay()
    {
        _ints.Clear();
        _names.Clear();
    }

    public static int GetIndex(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!_ints.TryGetValue(type, out var index))
        {
            // Count + 1 is unused because entries are never removed singly: with two types known,
            // the next gets 3. No type gets 0.
            index = _ints.Count + 1;
            _ints.Add(type, index);
        }
        return index;
    }

    public static string GetName(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!_names.TryGetValue(type, out var name))
        {
            name = type.Name;
            _names.Add(type, name);
        }
        return name;
    }

    public static string GetFullName(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!_fullnames.TryGetValue(type, out var name))
        {
            // FullName is null for some types, such as generic type parameters.
            name = type.FullName ?? type.Name;
            _fullnames.Add(type, name);
        }
        return name;
    }

    public static int GetIndex<T>() => GetIndex(typeof(T));

    public static string GetName<T>() => GetName(typeof(T));

    public static string GetFullName<T>() => GetFullName(typeof(T));
}
