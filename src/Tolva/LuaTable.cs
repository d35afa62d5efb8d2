using System;
using System.Collections.Generic;
using Tolva.Translation;
using static Tolva.Native.LuaNative;

namespace Tolva;

/// <summary>
/// A Lua table held by C#. <see cref="Get{TKey, TValue}"/> and <see cref="Set{TKey, TValue}"/> honour
/// metatables (through a protected call when the table has one); the raw forms never do.
/// </summary>
public sealed unsafe class LuaTable : LuaBase
{
    internal LuaTable(LuaEnv env, nint L, int idx)
        : base(env, L, idx)
    {
    }

    public TValue Get<TValue>(string key) => Get<string, TValue>(key);

    public TValue Get<TKey, TValue>(TKey key)
    {
        var L = StateForCall();
        var top = lua_gettop(L);
        try
        {
            PushValue(L, key, raw: false);
            return LuaStack.Get<TValue>(L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>The value as <typeparamref name="TValue"/>; false when absent (nil) or of another kind.</summary>
    public bool TryGet<TKey, TValue>(TKey key, out TValue value)
    {
        var L = StateForCall();
        var top = lua_gettop(L);
        try
        {
            PushValue(L, key, raw: false);
            if (lua_type(L, -1) == LUA_TNIL)
            {
                value = default!;
                return false;
            }
            return LuaStack.TryGet(L, -1, out value);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public TValue RawGet<TKey, TValue>(TKey key)
    {
        var L = StateForCall();
        var top = lua_gettop(L);
        try
        {
            PushValue(L, key, raw: true);
            return LuaStack.Get<TValue>(L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public bool ContainsKey<TKey>(TKey key)
    {
        var L = StateForCall();
        var top = lua_gettop(L);
        try
        {
            PushValue(L, key, raw: false);
            return lua_type(L, -1) != LUA_TNIL;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public void Set<TKey, TValue>(TKey key, TValue value) => Store(key, value, raw: false);

    public void RawSet<TKey, TValue>(TKey key, TValue value) => Store(key, value, raw: true);

    /// <summary>The value at a dotted path ("g.GameMain"), or the default when any step is missing.</summary>
    public T GetInPath<T>(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var L = StateForCall();
        var top = lua_gettop(L);
        try
        {
            PushTo(L);
            var start = 0;
            while (true)
            {
                var dot = path.IndexOf('.', start);
                var part = dot < 0 ? path.AsSpan(start) : path.AsSpan(start, dot - start);
                if (lua_type(L, -1) != LUA_TTABLE)
                    return default!;
                LuaStack.PushString(L, part);
                Index(L, raw: false);
                if (dot < 0)
                    return LuaStack.Get<T>(L, -1);
                start = dot + 1;
            }
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>The length as Lua's raw length (#t without __len).</summary>
    public int Length
    {
        get
        {
            var L = StateForCall();
            PushTo(L);
            var n = (int)lua_rawlen(L, -1);
            lua_pop(L, 1);
            return n;
        }
    }

    /// <summary>Every key and value (raw traversal) converted as requested; entries that do not convert are skipped.</summary>
    public void ForEach<TKey, TValue>(Action<TKey, TValue> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        foreach (var (k, v) in Pairs<TKey, TValue>())
            action(k, v);
    }

    public List<(TKey key, TValue value)> Pairs<TKey, TValue>()
    {
        var L = StateForCall();
        var top = lua_gettop(L);
        var list = new List<(TKey, TValue)>();
        try
        {
            PushTo(L);
            lua_pushnil(L);
            while (lua_next(L, top + 1) != 0)
            {
                // Keys are read from a copy: converting the original could turn a number into a string and break next.
                lua_pushvalue(L, -2);
                if (LuaStack.TryGet(L, -1, out TKey k) && LuaStack.TryGet(L, -2, out TValue v))
                    list.Add((k, v));
                lua_pop(L, 2);
            }
            return list;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>
    /// Calls <c>t[key](t)</c> when the field (honouring __index) holds a function, and tells whether it did. The
    /// function is fetched and called on the stack, so no reference to it is made: a method looked up at every call
    /// costs no allocation. A Lua error comes out as a <see cref="LuaException"/> with the traceback.
    /// </summary>
    public bool CallMethodIfPresent(string key)
    {
        var L = StateForCall();
        var top = lua_gettop(L);
        try
        {
            if (lua_checkstack(L, 8) == 0)
                throw new LuaException("stack overflow");
            lua_rawgeti(L, LUA_REGISTRYINDEX, Env.MsghRef);
            PushValue(L, key, raw: false);
            if (lua_type(L, -1) != LUA_TFUNCTION)
                return false;
            PushTo(L);
            var status = lua_pcall(L, 1, 0, top + 1);
            if (status != LUA_OK)
                throw Env.PopError(L, top, status);
            return true;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>This table seen as the interface <typeparamref name="T"/>: its methods call the table's functions with the table first.</summary>
    public T Cast<T>()
        where T : class
    {
        if (!typeof(T).IsInterface)
            throw new InvalidCastException($"{typeof(T).Name} is not an interface.");
        return (T)LuaTableProxy.Create(typeof(T), this);
    }

    // Pushes t[key] (honouring __index unless raw).
    private void PushValue<TKey>(nint L, TKey key, bool raw)
    {
        PushTo(L);
        LuaStack.Push(L, key);
        Index(L, raw);
    }

    // Replaces (t, k) on top with t[k].
    private void Index(nint L, bool raw)
    {
        if (raw || lua_getmetatable(L, -2) == 0)
        {
            lua_rawget(L, -2);
        }
        else
        {
            lua_pop(L, 1);
            lua_rawgeti(L, LUA_REGISTRYINDEX, Env.GetRef);
            lua_rotate(L, -3, 1);
            Env.ProtectedCall(L, 2, 1);
            return;
        }
        lua_remove(L, -2);
    }

    private void Store<TKey, TValue>(TKey key, TValue value, bool raw)
    {
        var L = StateForCall();
        var top = lua_gettop(L);
        try
        {
            PushTo(L);
            LuaStack.Push(L, key);
            var kt = lua_type(L, -1);
            if (kt == LUA_TNIL)
                throw new ArgumentException("A Lua table key cannot be nil.", nameof(key));
            if (kt == LUA_TNUMBER && double.IsNaN(lua_tonumberx(L, -1, null)))
                throw new ArgumentException("A Lua table key cannot be NaN.", nameof(key));
            LuaStack.Push(L, value);
            if (raw || lua_getmetatable(L, -3) == 0)
            {
                lua_rawset(L, -3);
            }
            else
            {
                lua_pop(L, 1);
                lua_rawgeti(L, LUA_REGISTRYINDEX, Env.SetRef);
                lua_rotate(L, -4, 1);
                Env.ProtectedCall(L, 3, 0);
            }
        }
        finally
        {
            lua_settop(L, top);
        }
    }
}
