using System;
using System.Runtime.CompilerServices;
using Tolva.Translation;
using static Tolva.Native.LuaNative;

namespace Tolva;

/// <summary>
/// A Lua function held by C#. The typed calls (<c>Call</c>, <c>Func</c> and <c>Invoke</c> with up to five
/// arguments, written by the bridge's generator from one template) push numbers, booleans, strings and host
/// objects without boxing and read typed results; a Lua error comes out as a <see cref="LuaException"/> with the traceback.
/// </summary>
[LuaCallOverloads(5)]
public sealed partial class LuaFunction : LuaBase
{
    internal LuaFunction(LuaEnv env, nint L, int idx)
        : base(env, L, idx)
    {
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Begin(out nint L)
    {
        L = StateForCall();
        var top = Native.LuaShim.PrepareCall(L, Env.MsghRef, Reference, 8);
        if (top < 0)
            throw new LuaException("stack overflow");
        return top;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Run(nint L, int top, int nargs, int nresults)
    {
        var status = lua_pcall(L, nargs, nresults, top + 1);
        if (status != LUA_OK)
            throw Env.PopError(L, top, status);
    }

    /// <summary>Calls with boxed arguments and returns every result (integers as long, floats as double).</summary>
    public object?[] CallAll(params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var L = StateForCall();
        var top = Native.LuaShim.PrepareCall(L, Env.MsghRef, Reference, args.Length + 4);
        if (top < 0)
            throw new LuaException("stack overflow");
        try
        {
            foreach (var a in args)
                LuaStack.PushAny(L, a);
        }
        catch
        {
            lua_settop(L, top);
            throw;
        }
        Run(L, top, args.Length, LUA_MULTRET);
        return LuaStack.PopResults(L, top);
    }

    /// <summary>Calls with boxed arguments and converts the first result to <paramref name="resultType"/>.</summary>
    internal object? CallBoxed(object?[] args, Type resultType, LuaTable? self)
    {
        var L = StateForCall();
        var top = lua_gettop(L);
        if (lua_checkstack(L, args.Length + 5) == 0)
            throw new LuaException("stack overflow");
        lua_rawgeti(L, LUA_REGISTRYINDEX, Env.MsghRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
        var n = args.Length;
        try
        {
            if (self is not null)
            {
                self.PushTo(L);
                n++;
            }
            foreach (var a in args)
                LuaStack.PushAny(L, a);
        }
        catch
        {
            lua_settop(L, top);
            throw;
        }
        Run(L, top, n, 1);
        try
        {
            if (resultType == typeof(void))
                return null;
            if (LuaStack.TryGetObject(L, -1, resultType, out var value) && (value is not null || !resultType.IsValueType))
                return value;
            if (lua_type(L, -1) == LUA_TNIL)
                return resultType.IsValueType ? Activator.CreateInstance(resultType) : null;
            throw new LuaException($"cannot convert a Lua {LuaStack.TypeName(L, -1)} to {resultType.Name}");
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>A delegate of type <typeparamref name="TDelegate"/> that calls this function; the same one for the same function.</summary>
    public TDelegate Cast<TDelegate>()
        where TDelegate : Delegate
    {
        var L = StateForCall();
        var top = lua_gettop(L);
        PushTo(L);
        try
        {
            return (TDelegate)LuaDelegates.Get(Env, L, -1, typeof(TDelegate));
        }
        finally
        {
            lua_settop(L, top);
        }
    }
}
