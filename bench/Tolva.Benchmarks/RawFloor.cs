using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Tolva.Native.LuaNative;

namespace Tolva.Benchmarks;

/// <summary>
/// The floor of the Lua rows: the same crossings with nothing of the bridge in between. Lua calls managed
/// functions pushed with <c>lua_pushcclosure</c> directly (one plain call, one <c>__index</c> metamethod), and
/// C# calls a Lua function with a light userdata through one protected call with the message handler.
/// </summary>
internal static unsafe class RawFloor
{
    private const string Script = """
        local getpos, target = ...
        function raw_getpos_loop(n)
          local sx = 0
          for i = 1, n do
            local x, y, z = getpos(target)
            sx = sx + x + y + z
          end
          return sx
        end
        function raw_property_loop(n)
          local s = 0
          for i = 1, n do s = s + target.Value end
          return s
        end
        """;

    /// <summary>Defines <c>raw_getpos_loop(n)</c> and <c>raw_property_loop(n)</c> in the environment.</summary>
    internal static void Install(LuaEnv env)
    {
        var L = env.L;
        var top = lua_gettop(L);
        var chunk = env.LoadString(Script, "floor");
        chunk.PushTo(L);
        lua_pushcclosure(L, (nint)(delegate* unmanaged[Cdecl]<nint, int>)&GetPos, 0);
        lua_newuserdata(L, 8);
        lua_createtable(L, 0, 1);
        Translation.LuaStack.PushString(L, "__index");
        lua_pushcclosure(L, (nint)(delegate* unmanaged[Cdecl]<nint, int>)&Value, 0);
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        env.ProtectedCall(L, 2, 0);
        lua_settop(L, top);
        chunk.Dispose();
    }

    /// <summary>Calls <paramref name="echo"/> with a light userdata and reads it back.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static void* Echo(LuaEnv env, LuaFunction echo, void* p)
    {
        var L = env.CurrentL;
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, env.MsghRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, echo.Reference);
        lua_pushlightuserdata(L, p);
        if (lua_pcall(L, 1, 1, top + 1) != LUA_OK)
            throw env.PopError(L, top, LUA_ERRRUN);
        var result = lua_touserdata(L, -1);
        lua_settop(L, top);
        return result;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int GetPos(nint L)
    {
        lua_pushnumber(L, 1.5);
        lua_pushnumber(L, 2.5);
        lua_pushnumber(L, 3.5);
        return 3;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Value(nint L)
    {
        lua_pushinteger(L, 42);
        return 1;
    }
}
