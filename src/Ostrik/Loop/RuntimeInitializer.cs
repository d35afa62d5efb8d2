/*
 * Collects the static methods marked as start-up hooks when constructed, then invokes them by
 * reflection, phase by phase. The constructor ranks the assemblies so that dependencies come
 * first, scans their types and sorts the hooks of all phases into one list. HooksOf filters that
 * list without disturbing its order, and Run invokes the result. Player.Boot runs the first two
 * phases, and Player.Step runs the last once the first scene is done.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;

namespace Ostrik;

/// <summary>Finds and runs the start-up hooks of a set of assemblies, each phase once.</summary>
public sealed class RuntimeInitializer
{
    private readonly List<(RuntimeInitializeAttribute attr, MethodInfo method, int assemblyRank)> _hooks = new();
    /// <summary>
    /// Indexed by the phase's numeric value, so a new phase needs a larger array.
    /// </summary>
    private readonly bool[] _ran = new bool[3];

    public RuntimeInitializer(IEnumerable<Assembly> assemblies)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        var ordered = OrderByDependencies(assemblies.Distinct().ToList());
        for (var rank = 0; rank < ordered.Count; rank++)
        {
            foreach (var type in SafeTypes(ordered[rank]))
            {
                foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var attr = m.GetCustomAttribute<RuntimeInitializeAttribute>();
                    if (attr is null)
                        continue;
                    if (m.GetParameters().Length != 0 || m.IsGenericMethodDefinition)
                    {
                        Debug.LogError($"Start-up hook {type.FullName}.{m.Name} must be static and take no parameters.");
                        continue;
                    }
                    _hooks.Add((attr, m, rank));
                }
            }
        }
        // List.Sort is unstable, so ties are broken down to the method name. The explicit order
        // outweighs dependencies: a hook with order -1 runs before one with order 0 in an assembly
        // it depends on.
        _hooks.Sort(static (a, b) =>
        {
            var c = a.attr.order.CompareTo(b.attr.order);
            if (c != 0)
                return c;
            c = a.assemblyRank.CompareTo(b.assemblyRank);
            if (c != 0)
                return c;
            c = string.CompareOrdinal(a.method.DeclaringType!.FullName, b.method.DeclaringType!.FullName);
            return c != 0 ? c : string.CompareOrdinal(a.method.Name, b.method.Name);
        });
    }

    /// <summary>The hooks found, in run order, for a phase.</summary>
    public IEnumerable<MethodInfo> HooksOf(RuntimeInitializePhase phase) =>
        _hooks.Where(h => h.attr.phase == phase).Select(h => h.method);

    /// <summary>Runs the phase's hooks unless the phase has run already; a failing hook is logged and the rest run.</summary>
    public void Run(RuntimeInitializePhase phase)
    {
        if (_ran[(int)phase])
            return;
        // Set before the hooks run, so a hook that asks for the same phase again returns at once.
        _ran[(int)phase] = true;
        foreach (var method in HooksOf(phase).ToList())
        {
            try
            {
                method.Invoke(null, null);
            }
            catch (TargetInvocationException e)
            {
                // Invoke wraps what the hook threw; the inner exception is the useful one.
                Debug.LogException(e.InnerException ?? e);
            }
        }
    }

    private static IEnumerable<Type> SafeTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            // When some types fail to load, their entries are null; the remaining types are still
            // scanned.
            return e.Types.Where(static t => t is not null)!;
        }
    }

    /// <summary>
    /// Depth-first walk that adds an assembly after its references: if A references B, B gets rank
    /// 0 and A rank 1. Only references within the given list are followed, and simple names must be
    /// unique or ToDictionary throws.
    /// </summary>
    private static List<Assembly> OrderByDependencies(List<Assembly> assemblies)
    {
        var byName = assemblies.ToDictionary(a => a.GetName().Name!, StringComparer.Ordinal);
        var result = new List<Assembly>();
        var visited = new HashSet<string>(StringComparer.Ordinal);
        void Visit(Assembly a)
        {
            var n = a.GetName().Name!;
            // Marking on entry also ends the recursion if references form a cycle.
            if (!visited.Add(n))
                return;
            foreach (var r in a.GetReferencedAssemblies())
            {
                if (r.Name is not null && byName.TryGetValue(r.Name, out var dep))
                    Visit(dep);
            }
            result.Add(a);
        }
        // Starting in name order makes the ranks independent of the order the caller passed.
        foreach (var a in assemblies.OrderBy(static a => a.GetName().Name, StringComparer.Ordinal))
            Visit(a);
        return result;
    }
}
