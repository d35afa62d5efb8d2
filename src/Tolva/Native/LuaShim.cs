using System;
using System.IO;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Tolva.Native.LuaNative;

namespace Tolva.Native;

/// <summary>
/// The bridge's shim (Native/lua_shim.cpp, built into libtolvashim.so next to the app): the C functions that
/// stand between Lua and every managed callback. A callback returns its result count, or <see cref="Raise"/>
/// with the error value on top of the stack; the shim raises that error once the callback has returned, so
/// no Lua error ever unwinds a managed frame. C# calls the load checks and a few fast paths that stand for
/// several API calls each (they neither allocate nor raise, so they skip the GC transition); the other
/// functions are addresses handed to Lua. The shim is linked to liblua5.3.so.0, and is only used when that is
/// the library <see cref="LuaNative"/> loaded: one Lua runtime in the process.
/// </summary>
internal static unsafe class LuaShim
{
    internal const string DevPackage = "liblua5.3-dev";
    private const string FileName = "libtolvashim.so";
    private const int InterfaceVersion = 1;

    /// <summary>What a managed callback returns instead of a result count when it failed; the error value is on top.</summary>
    internal const int Raise = -1;

    /// <summary>tolva_call: every host function. Upvalue 1 is the managed callback, the ones after it are the callback's own.</summary>
    private static readonly nint s_call;

    /// <summary>tolva_instance_index: __index of host objects; upvalues: methods, getters, the managed lookup.</summary>
    internal static readonly nint InstanceIndex;

    /// <summary>tolva_instance_newindex: __newindex of host objects; upvalues: setters, the managed lookup.</summary>
    internal static readonly nint InstanceNewIndex;

    /// <summary>tolva_class_index: __index of class tables; upvalues: static getters, the managed lookup.</summary>
    internal static readonly nint ClassIndex;

    /// <summary>tolva_class_newindex: __newindex of class tables; upvalues: static setters, the managed lookup.</summary>
    internal static readonly nint ClassNewIndex;

    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int> s_objectIndex;

    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void**, int> s_valueTypeId;

    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int, int> s_pushCached;

    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int, int, int> s_prepareCall;

    private static readonly string? s_loadError;

    static LuaShim()
    {
        try
        {
            LuaNative.EnsureLoaded();
        }
        catch (DllNotFoundException e)
        {
            s_loadError = e.Message;
            return;
        }
        var folder = Path.GetDirectoryName(typeof(LuaShim).Assembly.Location);
        var file = Path.Combine(string.IsNullOrEmpty(folder) ? AppContext.BaseDirectory : folder, FileName);
        if (!File.Exists(file))
        {
            s_loadError = MissingShimMessage;
            return;
        }
        nint handle;
        try
        {
            handle = NativeLibrary.Load(file);
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException)
        {
            s_loadError = $"The Lua bridge's shim {file} could not be loaded: {e.Message}";
            return;
        }
        var version = Export(handle, "tolva_interface_version");
        var linkedLua = Export(handle, "tolva_lua_newstate");
        if (version == 0 || linkedLua == 0 || ((delegate* unmanaged<int>)version)() != InterfaceVersion)
        {
            s_loadError = $"The Lua bridge's shim {file} is from another version of the engine; rebuild the app.";
            return;
        }
        // Both sides must run one Lua: the shim raises errors into the states the managed side creates.
        var shimLua = ((delegate* unmanaged<nint>)linkedLua)();
        if (!NativeLibrary.TryGetExport(LuaNative.Handle, "lua_newstate", out var managedLua) || shimLua != managedLua)
        {
            s_loadError = $"The Lua bridge's shim {file} is linked to another Lua 5.3 library than the one loaded; "
                + $"remove the other one or install the Debian package {DebianPackage}.";
            return;
        }
        s_call = Export(handle, "tolva_call");
        InstanceIndex = Export(handle, "tolva_instance_index");
        InstanceNewIndex = Export(handle, "tolva_instance_newindex");
        ClassIndex = Export(handle, "tolva_class_index");
        ClassNewIndex = Export(handle, "tolva_class_newindex");
        s_objectIndex = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int>)Export(handle, "tolva_object_index");
        s_valueTypeId = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void**, int>)Export(handle, "tolva_value_type_id");
        s_pushCached = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int, int>)Export(handle, "tolva_push_cached");
        s_prepareCall = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int, int, int>)Export(handle, "tolva_prepare_call");
        if (s_call == 0 || InstanceIndex == 0 || InstanceNewIndex == 0 || ClassIndex == 0 || ClassNewIndex == 0
            || s_objectIndex == null || s_valueTypeId == null || s_pushCached == null || s_prepareCall == null)
            s_loadError = $"The Lua bridge's shim {file} is from another version of the engine; rebuild the app.";
    }

    internal static string MissingShimMessage =>
        $"The Lua bridge's shim {FileName} is missing next to the app; the build makes it from "
        + $"src/Tolva/Native/lua_shim.cpp with g++ and the Debian package {DevPackage} (apt-get install -y g++ {DevPackage}).";

    private static nint Export(nint handle, string name) => NativeLibrary.TryGetExport(handle, name, out var address) ? address : 0;

    /// <summary>Throws, naming what to install or rebuild, when the shim cannot be used.</summary>
    internal static void EnsureLoaded()
    {
        if (s_loadError is not null)
            throw new DllNotFoundException(s_loadError);
    }

    /// <summary>Pushes the managed callback <paramref name="fn"/> as a Lua function; the <paramref name="upvalues"/> values on top become its own upvalues.</summary>
    internal static void PushFunction(nint L, nint fn, int upvalues = 0)
    {
        lua_pushlightuserdata(L, (void*)fn);
        if (upvalues > 0)
            lua_rotate(L, -(upvalues + 1), 1);
        lua_pushcclosure(L, s_call, upvalues + 1);
    }

    /// <summary>The pseudo-index of a callback's own upvalue <paramref name="i"/> (from 1), which follows the shim's.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int UpvalueIndex(int i) => lua_upvalueindex(i + 1);

    /// <summary>The index of the host object whose userdata is at <paramref name="idx"/>, or -1 when the value is something else.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int ObjectIndex(nint L, int idx) => s_objectIndex(L, idx);

    /// <summary>The value-type id of the by-value userdata at <paramref name="idx"/> and its payload, or -1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int ValueTypeId(nint L, int idx, out byte* payload)
    {
        void* p;
        var id = s_valueTypeId(L, idx, &p);
        payload = (byte*)p;
        return id;
    }

    /// <summary>Pushes the userdata that the cache table (a registry reference) holds for the object index; false, pushing nothing, when it holds none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool PushCached(nint L, int cache, int index) => s_pushCached(L, cache, index) != 0;

    /// <summary>
    /// Makes room for <paramref name="room"/> values and pushes the message handler and the function (registry
    /// references) for a protected call; the stack top from before, or -1 when the stack cannot grow.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int PrepareCall(nint L, int handler, int function, int room) => s_prepareCall(L, handler, function, room);
}
