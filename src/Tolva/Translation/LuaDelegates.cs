/*
 * Turns a Lua function on the stack into a C# delegate of a requested type, and finds the Lua
 * function again behind such a delegate. Get looks in the environment's Delegates cache first and
 * builds through Create only on a miss. Create binds the delegate to a LuaDelegateTarget, whose A
 * and F methods forward the arguments to the LuaFunction it holds. Signatures those methods cannot
 * express go to CreateDynamic, which compiles a lambda around Dynamic.
 */
using System;
using System.Linq;
using System.Linq.Expressions;
using System.Reflection;
using static Tolva.Native.LuaNative;

namespace Tolva.Translation;

/// <summary>
/// Delegates built from Lua functions. The same function gives the same delegate for a delegate type while
/// that delegate lives (so removing a handler works), and the delegate holds the function's reference:
/// when the delegate is collected the reference is released by the next Tick.
/// </summary>
internal static unsafe class LuaDelegates
{
    internal static Delegate Get(LuaEnv env, nint L, int idx, Type delegateType)
    {
        // The key pairs the function's address with the type, so one function can back several
        // delegate types. While a delegate lives, its reference keeps the function alive, so the
        // address cannot come to mean another function.
        var key = ((nint)lua_topointer(L, idx), delegateType);
        if (env.Delegates.TryGetValue(key, out var weak) && weak.TryGetTarget(out var existing))
            return existing;
        var function = new LuaFunction(env, L, idx);
        var created = Create(delegateType, function);
        // Assigning through the indexer replaces an entry whose delegate was collected; Add would
        // throw on that key.
        env.Delegates[key] = new WeakReference<Delegate>(created);
        return created;
    }

    internal static bool TryGetFunction(Delegate d, out LuaFunction function)
    {
        // A combined delegate reports only its last target, so without HasSingleTarget the other
        // handlers would be lost. Delegates compiled by CreateDynamic have a closure as Target and
        // give false here.
        if (d.Target is LuaDelegateTarget target && d.HasSingleTarget)
        {
            function = target.Function;
            return function.IsValid;
        }
        function = null!;
        return false;
    }

    internal static Delegate Create(Type delegateType, LuaFunction function)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException($"{delegateType} is not a delegate type.");
        var ps = invoke.GetParameters();
        var target = new LuaDelegateTarget(function);
        // By-reference types, ref structs and pointers cannot be the type arguments used below,
        // and the target's methods stop at five parameters.
        var simple = ps.Length <= 5 && ps.All(p => !p.ParameterType.IsByRef && !p.ParameterType.IsByRefLike && !p.ParameterType.IsPointer)
            && !invoke.ReturnType.IsByRef && !invoke.ReturnType.IsByRefLike;
        if (simple)
        {
            var types = ps.Select(p => p.ParameterType).ToList();
            var isVoid = invoke.ReturnType == typeof(void);
            if (!isVoid)
                types.Add(invoke.ReturnType);
            // For (int, string) returning bool this gives F2<int, string, bool>; the same
            // parameters returning void give A2<int, string>. The methods are found by name, so
            // renaming them breaks this lookup.
            var name = (isVoid ? "A" : "F") + ps.Length;
            var method = typeof(LuaDelegateTarget).GetMethod(name)!;
            // A0 has no type parameters, and MakeGenericMethod would throw on it.
            if (method.IsGenericMethodDefinition)
                method = method.MakeGenericMethod(types.ToArray());
            return Delegate.CreateDelegate(delegateType, target, method);
        }
        return CreateDynamic(delegateType, invoke, target);
    }

    // By-reference parameters and long parameter lists: a compiled lambda that boxes (rare in bindings).
    private static Delegate CreateDynamic(Type delegateType, MethodInfo invoke, LuaDelegateTarget target)
    {
        // For a by-reference type, Expression.Parameter has the element type as its Type, so the
        // conversion below boxes the value behind the reference.
        var ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var args = Expression.NewArrayInit(typeof(object), ps.Select(p =>
            (Expression)Expression.Convert(p.Type.IsByRef ? p : p, typeof(object))));
        var call = Expression.Call(Expression.Constant(target), typeof(LuaDelegateTarget).GetMethod(nameof(LuaDelegateTarget.Dynamic))!,
            args, Expression.Constant(invoke.ReturnType, typeof(Type)));
        Expression body = invoke.ReturnType == typeof(void) ? call : Expression.Convert(call, invoke.ReturnType);
        return Expression.Lambda(delegateType, body, ps).Compile();
    }
}

/// <summary>The target of delegates made from a Lua function.</summary>
public sealed class LuaDelegateTarget
{
    internal LuaDelegateTarget(LuaFunction function)
    {
        Function = function;
    }

    public LuaFunction Function { get; }

    public void A0() => Function.Call();

    public void A1<T1>(T1 a1) => Function.Call(a1);

    public void A2<T1, T2>(T1 a1, T2 a2) => Function.Call(a1, a2);

    public void A3<T1, T2, T3>(T1 a1, T2 a2, T3 a3) => Function.Call(a1, a2, a3);

    public void A4<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4) => Function.Call(a1, a2, a3, a4);

    public void A5<T1, T2, T3, T4, T5>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) => Function.Call(a1, a2, a3, a4, a5);

    public TResult F0<TResult>() => Function.Func<TResult>();

    public TResult F1<T1, TResult>(T1 a1) => Function.Func<T1, TResult>(a1);

    public TResult F2<T1, T2, TResult>(T1 a1, T2 a2) => Function.Func<T1, T2, TResult>(a1, a2);

    public TResult F3<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3) => Function.Func<T1, T2, T3, TResult>(a1, a2, a3);

    public TResult F4<T1, T2, T3, T4, TResult>(T1 a1, T2 a2, T3 a3, T4 a4) => Function.Func<T1, T2, T3, T4, TResult>(a1, a2, a3, a4);

    public TResult F5<T1, T2, T3, T4, T5, TResult>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) =>
        Function.Func<T1, T2, T3, T4, T5, TResult>(a1, a2, a3, a4, a5);

    public object? Dynamic(object?[] args, Type resultType) => Function.CallBoxed(args, resultType, null);
}
