using System;
using System.Collections.Generic;
using Tolva.Translation;
using static Tolva.Native.LuaNative;

namespace Tolva.Modules;

/// <summary>
/// Managed objects of the built-in modules (documents, buffers, slices, states) seen by scripts as userdata
/// with a module-made metatable: methods by name, <c>__gc</c> frees the slot. The userdata holds only the
/// slot number; the object lives in this per-environment table until Lua collects the userdata.
/// </summary>
internal sealed unsafe class ModuleObjects
{
    private readonly Dictionary<int, object> _objects = new();
    private readonly Dictionary<string, int> _metas = new(StringComparer.Ordinal);
    private int _next;

    internal static ModuleObjects Of(nint L) => LuaEnv.FromState(L).ModuleState<ModuleObjects>();

    /// <summary>
    /// Makes the metatable of a kind of object once per environment: <c>__index</c> is the table of
    /// <paramref name="methods"/>, and <paramref name="metamethods"/> (such as <c>__len</c>) are set beside it.
    /// </summary>
    internal void DefineKind(nint L, string kind, (string name, ModuleFunction fn)[] methods, params (string name, ModuleFunction fn)[] metamethods)
    {
        if (_metas.ContainsKey(kind))
            return;
        lua_createtable(L, 0, metamethods.Length + 4);
        ModuleFunctions.NewLibrary(L, kind, methods);
        LuaStack.PushString(L, "__index");
        lua_rotate(L, -2, 1);
        lua_rawset(L, -3);
        foreach (var (name, fn) in metamethods)
        {
            LuaStack.PushString(L, name);
            ModuleFunctions.PushFunction(L, kind + "." + name, fn);
            lua_rawset(L, -3);
        }
        LuaStack.PushString(L, "__gc");
        ModuleFunctions.PushFunction(L, kind + ".__gc", Collect);
        lua_rawset(L, -3);
        LuaStack.PushString(L, "__name");
        LuaStack.PushString(L, kind);
        lua_rawset(L, -3);
        // Out of scripts' reach: a finaliser put there could raise from any allocation, host code included.
        LuaStack.PushString(L, "__metatable");
        lua_pushboolean(L, 0);
        lua_rawset(L, -3);
        _metas.Add(kind, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    internal void Push(nint L, string kind, object o)
    {
        var id = ++_next;
        _objects.Add(id, o);
        var p = (int*)lua_newuserdata(L, sizeof(int));
        *p = id;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _metas[kind]);
        lua_setmetatable(L, -2);
    }

    /// <summary>The object at <paramref name="idx"/> when it is of <paramref name="kind"/>, else null.</summary>
    internal T? Get<T>(nint L, int idx, string kind)
        where T : class
    {
        if (lua_type(L, idx) != LUA_TUSERDATA || !_metas.TryGetValue(kind, out var meta) || lua_getmetatable(L, idx) == 0)
            return null;
        lua_rawgeti(L, LUA_REGISTRYINDEX, meta);
        var same = lua_rawequal(L, -1, -2) != 0;
        lua_pop(L, 2);
        if (!same)
            return null;
        return _objects.TryGetValue(*(int*)lua_touserdata(L, idx), out var o) ? o as T : null;
    }

    internal T Check<T>(nint L, int idx, string kind)
        where T : class =>
        Get<T>(L, idx, kind) ?? throw new LuaArgumentException($"bad argument #{idx} ({kind} expected, got {LuaStack.TypeName(L, idx)})");

    // A finaliser never raises: it runs inside whatever allocation started the collection, host code included.
    private static int Collect(nint L)
    {
        if (lua_type(L, 1) == LUA_TUSERDATA)
        {
            var objects = Of(L);
            if (objects._objects.Remove(*(int*)lua_touserdata(L, 1), out var o))
            {
                try
                {
                    (o as IDisposable)?.Dispose();
                }
                catch (Exception e)
                {
                    Ostrik.Debug.LogException(e);
                }
            }
        }
        return 0;
    }
}
