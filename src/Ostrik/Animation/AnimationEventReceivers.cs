/*
 * Turns a component type and a function name into a delegate that hands an animation event to the
 * matching public method. Find answers from a cache and runs Build on a miss. Build ranks the
 * type's overloads by parameter, picks the generic factory for the winner's parameter type and
 * invokes it through reflection; the factory wraps a typed delegate, so later calls cost a cast
 * and a delegate call. Animator.Deliver looks up its receivers here for each component it visits.
 */
using System;
using System.Collections.Generic;
using System.Reflection;

namespace Ostrik;

/// <summary>
/// Finds, once per component type and function name, the public method an animation event calls, and keeps a
/// compiled call for it: events never use reflection. Only methods that return nothing qualify. A method taking the event itself is preferred, then one
/// taking the event's float, int, string or object parameter, then one taking nothing. Main thread only.
/// </summary>
internal static class AnimationEventReceivers
{
    /// <summary>
    /// A null value is stored too, so a type without a fitting method is searched once and not
    /// again at each event.
    /// </summary>
    private static readonly Dictionary<(Type type, string function), Action<Component, AnimationEvent>?> s_calls = new();

    /// <summary>The call for that type and function, or null when the type has no such method.</summary>
    public static Action<Component, AnimationEvent>? Find(Type type, string function)
    {
        if (s_calls.TryGetValue((type, function), out var call))
            return call;
        call = Build(type, function);
        s_calls[(type, function)] = call;
        return call;
    }

    private static Action<Component, AnimationEvent>? Build(Type type, string function)
    {
        MethodInfo? best = null;
        var bestRank = int.MaxValue;
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != function || m.IsGenericMethodDefinition || m.ReturnType != typeof(void))
                continue;
            var ps = m.GetParameters();
            // The lowest rank wins. Since bestRank starts at int.MaxValue and the test below is
            // strict, an unsupported signature can't be chosen. With Hit() at 6 and Hit(int) at 2,
            // Hit(int) is taken.
            var rank = ps.Length switch
            {
                0 => 6,
                1 => Rank(ps[0].ParameterType),
                _ => int.MaxValue,
            };
            // Overloads of equal rank, such as two that take different OstrikObject types, keep
            // the one GetMethods listed first.
            if (rank < bestRank)
            {
                best = m;
                bestRank = rank;
            }
        }
        if (best is null)
            return null;
        var parameter = best.GetParameters() is { Length: 1 } one ? one[0].ParameterType : null;
        var factory = typeof(AnimationEventReceivers).GetMethod(FactoryName(parameter), BindingFlags.NonPublic | BindingFlags.Static)!;
        // WithObject has a second type argument, the method's own parameter type; the other
        // factories know theirs. Their constraints make this throw unless type derives from
        // Component.
        var generic = parameter is null || IsFixed(parameter)
            ? factory.MakeGenericMethod(type)
            : factory.MakeGenericMethod(type, parameter);
        return (Action<Component, AnimationEvent>)generic.Invoke(null, new object[] { best })!;
    }

    private static int Rank(Type p) =>
        p == typeof(AnimationEvent) ? 0
        : p == typeof(float) ? 1
        : p == typeof(int) ? 2
        : p == typeof(string) ? 3
        : typeof(OstrikObject).IsAssignableFrom(p) ? 4
        : int.MaxValue;

    private static bool IsFixed(Type p) => p == typeof(AnimationEvent) || p == typeof(float) || p == typeof(int) || p == typeof(string);

    private static string FactoryName(Type? p) =>
        p is null ? nameof(NoArgument)
        : p == typeof(AnimationEvent) ? nameof(WithEvent)
        : p == typeof(float) ? nameof(WithFloat)
        : p == typeof(int) ? nameof(WithInt)
        : p == typeof(string) ? nameof(WithString)
        : nameof(WithObject);

    private static Action<Component, AnimationEvent> NoArgument<T>(MethodInfo m)
        where T : Component
    {
        // An open delegate: no target is bound and the receiver is its first argument, so one
        // cached call serves all components of the type.
        var call = m.CreateDelegate<Action<T>>();
        return (c, _) => call((T)c);
    }

    private static Action<Component, AnimationEvent> WithEvent<T>(MethodInfo m)
        where T : Component
    {
        var call = m.CreateDelegate<Action<T, AnimationEvent>>();
        return (c, e) => call((T)c, e);
    }

    private static Action<Component, AnimationEvent> WithFloat<T>(MethodInfo m)
        where T : Component
    {
        var call = m.CreateDelegate<Action<T, float>>();
        return (c, e) => call((T)c, e.floatParameter);
    }

    private static Action<Component, AnimationEvent> WithInt<T>(MethodInfo m)
        where T : Component
    {
        var call = m.CreateDelegate<Action<T, int>>();
        return (c, e) => call((T)c, e.intParameter);
    }

    private static Action<Component, AnimationEvent> WithString<T>(MethodInfo m)
        where T : Component
    {
        var call = m.CreateDelegate<Action<T, string>>();
        return (c, e) => call((T)c, e.stringParameter);
    }

    private static Action<Component, AnimationEvent> WithObject<T, TObject>(MethodInfo m)
        where T : Component
        where TObject : class
    {
        var call = m.CreateDelegate<Action<T, TObject?>>();
        // An object of another type becomes null here, so the method is still called, with null,
        // instead of the cast throwing.
        return (c, e) => call((T)c, e.objectReferenceParameter as TObject);
    }
}
