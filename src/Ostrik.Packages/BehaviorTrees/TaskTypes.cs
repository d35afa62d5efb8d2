using System;
using System.Collections.Generic;
using System.Reflection;

namespace Ostrik.BehaviorTrees;

/// <summary>
/// The task and shared-variable types that tree documents can name, filled once per assembly: this package's
/// own, and those of every assembly given to <see cref="Register"/> (the host registers itself when loaded).
/// A type is found by its name ("Wait") or its full name; its settable fields are looked up here, once, so
/// building a tree never searches types again and ticking one never touches reflection.
/// </summary>
public static class TaskTypes
{
    private static readonly object s_lock = new();
    private static readonly HashSet<Assembly> s_assemblies = new();
    private static readonly Dictionary<string, TaskType> s_tasks = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, VariableType> s_variablesByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, VariableType> s_variablesByType = new();

    static TaskTypes()
    {
        Register(typeof(TaskTypes).Assembly);
    }

    /// <summary>Adds every public, concrete task and shared-variable type of <paramref name="assembly"/> (with a public parameterless constructor).</summary>
    public static void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (s_lock)
        {
            if (!s_assemblies.Add(assembly))
                return;
            var types = assembly.GetExportedTypes();
            // Variables first: task fields refer to them.
            foreach (var t in types)
            {
                if (IsConcrete(t, typeof(SharedVariable)))
                    AddVariable(t);
            }
            foreach (var t in types)
            {
                if (IsConcrete(t, typeof(TreeTask)))
                    AddTask(t);
            }
        }
    }

    /// <summary>The task type a document names, or null.</summary>
    public static Type? Find(string name)
    {
        lock (s_lock)
            return s_tasks.TryGetValue(name, out var t) ? t.Type : null;
    }

    /// <summary>The shared-variable type a document names ("SharedFloat"), or null.</summary>
    public static Type? FindVariableType(string name)
    {
        lock (s_lock)
            return s_variablesByName.TryGetValue(name, out var t) ? t.Type : null;
    }

    internal static TaskType? GetTask(string name)
    {
        lock (s_lock)
            return s_tasks.GetValueOrDefault(name);
    }

    internal static VariableType? GetVariable(string name)
    {
        lock (s_lock)
            return s_variablesByName.GetValueOrDefault(name);
    }

    internal static VariableType? VariableTypeOf(Type type)
    {
        lock (s_lock)
            return s_variablesByType.GetValueOrDefault(type);
    }

    private static bool IsConcrete(Type t, Type baseType) =>
        t.IsClass && !t.IsAbstract && !t.ContainsGenericParameters && baseType.IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) is not null;

    private static void AddVariable(Type t)
    {
        var vt = new VariableType(t, Factory<SharedVariable>(nameof(NewVariable), t));
        s_variablesByType[t] = vt;
        AddName(s_variablesByName, t, vt);
    }

    private static void AddTask(Type t)
    {
        var fields = new Dictionary<string, TaskField>(StringComparer.Ordinal);
        foreach (var f in SerializedFields.Of(t))
        {
            if (TaskField.Of(f) is { } field)
                fields[f.Name] = field;
        }
        var create = Factory<TreeTask>(nameof(NewTask), t);
        // A probe instance tells how many children the type takes.
        var probe = create() as ParentTask;
        var type = new TaskType(t, create, fields, probe?.MinChildren ?? 0, probe?.MaxChildren ?? 0);
        AddName(s_tasks, t, type);
    }

    private static void AddName<T>(Dictionary<string, T> map, Type t, T entry)
    {
        map[t.FullName!] = entry;
        // A simple name that two assemblies share stays with the first; the full name reaches both.
        if (!map.TryAdd(t.Name, entry))
            Debug.LogWarningFormat("#BT# Two types are named {0}; documents reach {1} by its full name.", t.Name, t.FullName);
    }

    private static Func<T> Factory<T>(string method, Type t) =>
        typeof(TaskTypes).GetMethod(method, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(t).CreateDelegate<Func<T>>();

    private static SharedVariable NewVariable<T>()
        where T : SharedVariable, new() => new T();

    private static TreeTask NewTask<T>()
        where T : TreeTask, new() => new T();
}
