using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tolva.Binding;
using Tolva.Native;
using Tolva.Translation;
using static Tolva.Native.LuaNative;

namespace Tolva.Modules;

/// <summary>
/// A function of a built-in module: reads its arguments from the stack, pushes its results and returns
/// their count. It reports errors by throwing; the dispatcher turns that into the Lua error.
/// </summary>
internal delegate int ModuleFunction(nint L);

/// <summary>Runs module functions under the bridge's calling convention (one dispatcher, the function's id as its upvalue).</summary>
internal static unsafe class ModuleFunctions
{
    private static readonly object s_gate = new();
    private static readonly List<(string name, ModuleFunction fn)> s_functions = new() { (string.Empty, null!) };
    private static readonly Dictionary<string, int> s_ids = new(StringComparer.Ordinal);
    private static readonly nint s_dispatcher = (nint)(delegate* unmanaged[Cdecl]<nint, int>)&Dispatch;

    private static int Register(string name, ModuleFunction fn)
    {
        // Module functions are static: one id per name serves every environment.
        lock (s_gate)
        {
            if (s_ids.TryGetValue(name, out var id))
                return id;
            s_functions.Add((name, fn));
            id = s_functions.Count - 1;
            s_ids.Add(name, id);
            return id;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Dispatch(nint L)
    {
        var env = LuaEnv.Enter(L, out var saved);
        var id = (int)lua_tointegerx(L, LuaShim.UpvalueIndex(1), null);
        (string name, ModuleFunction fn) entry;
        lock (s_gate)
            entry = s_functions[id];
        try
        {
            return entry.fn(L);
        }
        catch (Exception e)
        {
            return LuaCallbacks.Fail(L, e, entry.name);
        }
        finally
        {
            env.Exit(saved);
        }
    }

    /// <summary>A table of module functions; left on top of the stack.</summary>
    internal static void NewLibrary(nint L, string module, params (string name, ModuleFunction fn)[] functions)
    {
        lua_createtable(L, 0, functions.Length + 2);
        foreach (var (name, fn) in functions)
        {
            LuaStack.PushString(L, name);
            PushFunction(L, module + "." + name, fn);
            lua_rawset(L, -3);
        }
    }

    internal static void PushFunction(nint L, string name, ModuleFunction fn)
    {
        lua_pushinteger(L, Register(name, fn));
        LuaShim.PushFunction(L, s_dispatcher, 1);
    }

    /// <summary>The opener convention: (name) -> module table.</summary>
    internal static int Open(nint L, Func<nint, int> build, string module)
    {
        var env = LuaEnv.Enter(L, out var saved);
        try
        {
            build(L);
            return 1;
        }
        catch (Exception e)
        {
            return LuaCallbacks.Fail(L, e, module);
        }
        finally
        {
            env.Exit(saved);
        }
    }

    /// <summary>
    /// The function with its data errors returned as nil and the message instead of raised (argument errors
    /// still raise): the form of the C modules' "safe" variants and of functions that report failures.
    /// </summary>
    internal static ModuleFunction ReturningErrors(ModuleFunction fn) => L =>
    {
        var top = lua_gettop(L);
        try
        {
            return fn(L);
        }
        catch (LuaException e) when (e is not LuaArgumentException)
        {
            lua_settop(L, top);
            lua_pushnil(L);
            LuaStack.PushString(L, e.Message);
            return 2;
        }
    };

    // Argument reading shared by the modules.

    internal static ReadOnlySpan<byte> CheckBytes(nint L, int idx)
    {
        var t = lua_type(L, idx);
        if (t is not (LUA_TSTRING or LUA_TNUMBER))
            throw new LuaArgumentException($"bad argument #{idx} (string expected, got {LuaStack.TypeName(L, idx)})");
        return LuaStack.ReadBytes(L, idx);
    }

    internal static string CheckString(nint L, int idx) => Encoding.GetString(CheckBytes(L, idx));

    internal static long OptInteger(nint L, int idx, long defaultValue)
    {
        if (lua_type(L, idx) is LUA_TNONE or LUA_TNIL)
            return defaultValue;
        if (!LuaStack.TryGetInt64(L, idx, out var v))
            throw new LuaArgumentException($"bad argument #{idx} (integer expected, got {LuaStack.TypeName(L, idx)})");
        return v;
    }

    /// <summary>The file's bytes, or false and the reason (the modules report file errors as results, not raises).</summary>
    internal static bool TryReadFile(string path, out byte[] bytes, out string error)
    {
        try
        {
            bytes = System.IO.File.ReadAllBytes(path);
            error = string.Empty;
            return true;
        }
        catch (Exception e) when (e is System.IO.IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            bytes = Array.Empty<byte>();
            error = e.Message;
            return false;
        }
    }

    internal static void EnsureStack(nint L, int n)
    {
        if (lua_checkstack(L, n) == 0)
            throw new LuaException("stack overflow (too many values or nesting too deep)");
    }

    internal static readonly System.Text.Encoding Encoding = new System.Text.UTF8Encoding(false);
}
