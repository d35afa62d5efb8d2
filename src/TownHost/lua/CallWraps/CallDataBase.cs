using System;
using Brindor.Objects.Caches;
using Tolva;

namespace Lua.CallWraps;

/// <summary>
/// One script subscription of a bridge: the Lua function, the optional state table passed back first, and the
/// handle the script releases it with. Subclasses undo their own subscription in <see cref="Clear"/>, then call
/// the base.
/// </summary>
public abstract class CallDataBase
{
    public int handleId;
    public LuaTable? state;
    public LuaFunction? luaCallback;

    /// <summary>The record caches' clear function.</summary>
    public static readonly Action<CallDataBase> ClearData = static d => d.Clear();

    /// <summary>A record of <typeparamref name="T"/> from a bridge's cache, under a fresh handle and holding the function and state; null (handle 0) when every handle is live.</summary>
    internal static T? Take<T>(DataCacheTypeMap<CallDataBase> cache, LuaFunction? luaCallback, LuaTable? state, out int handle)
        where T : CallDataBase, new()
    {
        var data = cache.NewLoadData<T>(out handle);
        if (data is null)
            return null;
        data.handleId = handle;
        data.state = state;
        data.luaCallback = luaCallback;
        return data;
    }

    public virtual void Clear()
    {
        handleId = 0;
        if (state is not null && state.IsValid)
            state.Dispose();
        state = null;
        if (luaCallback is not null && luaCallback.IsValid)
            luaCallback.Dispose();
        luaCallback = null;
    }

    /// <summary>f(a) or, with a state table, f(state, a).</summary>
    protected void CallLua<T1>(T1 a1)
    {
        if (luaCallback is null)
            return;
        if (state is not null)
            luaCallback.Call(state, a1);
        else
            luaCallback.Call(a1);
    }

    protected void CallLua<T1, T2>(T1 a1, T2 a2)
    {
        if (luaCallback is null)
            return;
        if (state is not null)
            luaCallback.Call(state, a1, a2);
        else
            luaCallback.Call(a1, a2);
    }

    protected void CallLua<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        if (luaCallback is null)
            return;
        if (state is not null)
            luaCallback.Call(state, a1, a2, a3);
        else
            luaCallback.Call(a1, a2, a3);
    }

    /// <summary>The item a recycling view asked for: f(view, index...) or f(state, view, index...); null without a function.</summary>
    protected TResult? FuncLua<T1, T2, TResult>(T1 a1, T2 a2)
        where TResult : class
    {
        if (luaCallback is null)
            return null;
        return state is not null ? luaCallback.Func<LuaTable, T1, T2, TResult>(state, a1, a2) : luaCallback.Func<T1, T2, TResult>(a1, a2);
    }

    protected TResult? FuncLua<T1, T2, T3, T4, TResult>(T1 a1, T2 a2, T3 a3, T4 a4)
        where TResult : class
    {
        if (luaCallback is null)
            return null;
        return state is not null
            ? luaCallback.Func<LuaTable, T1, T2, T3, T4, TResult>(state, a1, a2, a3, a4)
            : luaCallback.Func<T1, T2, T3, T4, TResult>(a1, a2, a3, a4);
    }
}
