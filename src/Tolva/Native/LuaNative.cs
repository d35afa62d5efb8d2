/*
 * Binds managed code to the Lua 5.3 C API and finds the native library at run time. The static
 * constructor registers a resolver before the first native call, and the resolver maps the one
 * import name to whichever candidate file loads first. The outcome, a handle or an error text, is
 * kept in two static fields, so the search is not repeated. Callers can run EnsureLoaded first to
 * get an error that names the package to install. The remaining code mirrors lua.h: constants, raw
 * imports working on a state's stack, and the header's macros rewritten as small inlined methods.
 */
using System;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tolva.Native;

/// <summary>
/// The Lua 5.3 C API. Functions the manual marks as raising errors ('e') are only called where a
/// protected call is between them and any managed frame; see <see cref="LuaEnv"/>. Calls marked
/// <see cref="SuppressGCTransitionAttribute"/> neither allocate nor run metamethods, so they can never
/// call back into managed code.
/// </summary>
internal static unsafe partial class LuaNative
{
    /// <summary>
    /// The import name used by the bindings and compared in Resolve. It is a key rather than a file
    /// name; the files tried are in s_candidates.
    /// </summary>
    internal const string Library = "lua5.3";
    internal const string DebianPackage = "liblua5.3-0";

    /// <summary>
    /// A pseudo-index, -1001000, below any real stack index. It must equal the value compiled into
    /// the native library, and upvalue indices are counted down from it.
    /// </summary>
    internal const int LUA_REGISTRYINDEX = -1000000 - 1000;
    /// <summary>
    /// Integer keys inside the registry table, not stack indices: lua_rawgeti with
    /// LUA_REGISTRYINDEX and LUA_RIDX_GLOBALS pushes the globals table.
    /// </summary>
    internal const int LUA_RIDX_MAINTHREAD = 1;
    internal const int LUA_RIDX_GLOBALS = 2;
    internal const int LUA_MULTRET = -1;

    internal const int LUA_OK = 0;
    internal const int LUA_YIELD = 1;
    internal const int LUA_ERRRUN = 2;
    internal const int LUA_ERRSYNTAX = 3;
    internal const int LUA_ERRMEM = 4;
    internal const int LUA_ERRGCMM = 5;
    internal const int LUA_ERRERR = 6;

    /// <summary>
    /// Reported for an index that holds no value, such as an argument not passed, whereas LUA_TNIL
    /// is a nil really present on the stack.
    /// </summary>
    internal const int LUA_TNONE = -1;
    internal const int LUA_TNIL = 0;
    internal const int LUA_TBOOLEAN = 1;
    internal const int LUA_TLIGHTUSERDATA = 2;
    internal const int LUA_TNUMBER = 3;
    internal const int LUA_TSTRING = 4;
    internal const int LUA_TTABLE = 5;
    internal const int LUA_TFUNCTION = 6;
    internal const int LUA_TUSERDATA = 7;
    internal const int LUA_TTHREAD = 8;

    /// <summary>
    /// Bit 3, so 8: the lua_sethook mask that calls the hook after each run of count instructions.
    /// </summary>
    internal const int LUA_MASKCOUNT = 1 << 3;

    /// <summary>
    /// Sizes short_src in LuaDebug. A smaller value than the native one would shift the field after
    /// it and let lua_getinfo write past the struct.
    /// </summary>
    internal const int LUA_IDSIZE = 60;

    internal const int LUA_GCCOLLECT = 2;
    /// <summary>
    /// The total in use is split over two lua_gc calls: kilobytes here, leftover bytes from
    /// LUA_GCCOUNTB. Results of 3 and 100 mean 3 * 1024 + 100 = 3172 bytes.
    /// </summary>
    internal const int LUA_GCCOUNT = 3;
    internal const int LUA_GCCOUNTB = 4;

    /// <summary>
    /// Tried in order, and the first that loads wins. The names also appear in
    /// MissingLibraryMessage.
    /// </summary>
    private static readonly string[] s_candidates =
    {
        "liblua5.3.so.0", "liblua5.3.so", "liblua.so.5.3", "liblua-5.3.so", "liblua53.so", "lua53", "lua5.3",
    };

    /// <summary>
    /// With s_loadError this gives three states: both unset means not tried, a nonzero handle means
    /// loaded, and an error text means the search failed and is not repeated.
    /// </summary>
    private static nint s_handle;
    private static string? s_loadError;

    /// <summary>
    /// An explicit static constructor runs before the first static method call here, so the
    /// resolver is in place before an import is bound. The runtime accepts only one resolver per
    /// assembly; registering another throws.
    /// </summary>
    static LuaNative()
    {
        NativeLibrary.SetDllImportResolver(typeof(LuaNative).Assembly, Resolve);
    }

    /// <summary>Loads the native library once; throws with the package to install when it is missing.</summary>
    internal static void EnsureLoaded()
    {
        if (s_handle != 0)
            return;
        // After an earlier failure the search is skipped. When TryLoad fails now, it has set
        // s_loadError, so the throw below has its message.
        if (s_loadError is null && TryLoad())
            return;
        throw new DllNotFoundException(s_loadError);
    }

    private static nint Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        // Zero hands the name back to the runtime's default search, which leaves other libraries
        // imported by this assembly unaffected.
        if (name != Library)
            return 0;
        if (s_handle == 0 && s_loadError is null)
            TryLoad();
        return s_handle;
    }

    private static bool TryLoad()
    {
        foreach (var candidate in s_candidates)
        {
            if (NativeLibrary.TryLoad(candidate, typeof(LuaNative).Assembly, null, out var handle))
            {
                s_handle = handle;
                return true;
            }
        }
        s_loadError = MissingLibraryMessage;
        return false;
    }

    /// <summary>The loaded library, once <see cref="EnsureLoaded"/> has succeeded.</summary>
    internal static nint Handle => s_handle;

    internal static string MissingLibraryMessage =>
        "The Lua 5.3 native library was not found (tried " + string.Join(", ", s_candidates)
        + "). Install the Debian package " + DebianPackage + ": apt-get install -y " + DebianPackage;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int lua_upvalueindex(int i) => LUA_REGISTRYINDEX - i;

    /// <summary>The pointer-sized slot the manual gives every state; coroutines copy the main state's.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static nint* lua_getextraspace(nint L) => (nint*)(L - sizeof(nint));

    // State

    [LibraryImport(Library)]
    internal static partial nint luaL_newstate();

    [LibraryImport(Library)]
    internal static partial void lua_close(nint L);

    [LibraryImport(Library)]
    internal static partial void luaL_openlibs(nint L);

    /// <summary>
    /// Returns the address of the version number, not the number itself. The memory belongs to Lua
    /// and must not be freed.
    /// </summary>
    [LibraryImport(Library)]
    internal static partial double* lua_version(nint L);

    /// <summary>
    /// Pushes the new coroutine as well as returning its pointer. The pointer is valid only while
    /// Lua can still reach the coroutine, so keep it on a stack or in a table.
    /// </summary>
    [LibraryImport(Library)]
    internal static partial nint lua_newthread(nint L);

    [LibraryImport(Library)]
    internal static partial int lua_resume(nint L, nint from, int nargs);

    [LibraryImport(Library)]
    internal static partial int lua_status(nint L);

    [LibraryImport(Library)]
    internal static partial int lua_gc(nint L, int what, int data);

    // Stack

    [LibraryImport(Library), SuppressGCTransition]
    internal static partial int lua_gettop(nint L);

    [LibraryImport(Library), SuppressGCTransition]
    internal static partial void lua_settop(nint L, int idx);

    [LibraryImport(Library), SuppressGCTransition]
    internal static partial void lua_pushvalue(nint L, int idx);

    [LibraryImport(Library), SuppressGCTransition]
    internal static partial void lua_rotate(nint L, int idx, int n);

    [LibraryImport(Library), SuppressGCTransition]
    internal static partial void lua_copy(nint L, int fromidx, int toidx);

    /// <summary>
    /// Turns a relative index into one that survives later pushes: with three values on the stack,
    /// -1 becomes 3. Pseudo-indices come back unchanged.
    /// </summary>
    [LibraryImport(Library), SuppressGCTransition]
    internal static partial int lua_absindex(nint L, int idx);

    [LibraryImport(Library)]
    internal static partial int lua_checkstack(nint L, int n);

    // Reading values

    [LibraryImport(Library), SuppressGCTransition]
    internal static partial int lua_type(nint L, int idx);

    /// <summary>
    /// Tests the stored representation, not the value: 5 gives 1, while 5.0 and the string "5" give
    /// 0.
    /// </summary>
    [LibraryImport(Library), SuppressGCTransition]
    internal static partial int lua_isinteger(nint L, int idx);

    [LibraryImport(Library), SuppressGCTransition]
    internal static partial int lua_isnumber(nint L, int idx);

    [LibraryImport(Library), SuppressGCTransition]
    internal static partial double lua_tonumberx(nint L, int idx, int* isnum);

    /// <summary>
    /// Gives 0 when the value does not convert, which looks like a real 0 if isnum is null. Check
    /// the type first, as WriteValue does.
    /// </summary>
    [LibraryImport(Library), SuppressGCTransition]
    internal static partial long lua_tointegerx(nint L, int idx, int* isnum);

    [LibraryImport(Library), SuppressGCTransition]
    internal static partial int lua_toboolean(nint L, int idx);

    /// <summary>Converts numbers in place, which allocates: not transition-free.</summary>
    [LibraryImport(Library)]
    internal static partial byte* lua_tolstring(nint L, int idx, nuint* len);

    [LibraryImport(Library), SuppressGCTransition]
    internal static partial nuint lua_rawlen(nint L, int idx);

    /// <summary>
    /// Null is returned both for a value that is not userdata and for a light userdata holding
    /// null, so lua_type must tell them apart.
    /// </summary>
    [LibraryImport(Library), SuppressGCTransition]
    internal static partial void* lua_touserdata(nint L, int idx);

    [LibraryImport(Library), SuppressGCTransition]
    internal static partial nint lua_tothread(nint L, int idx);

    [LibraryImport(Library), SuppressGCTransition]
    internal static partial void* lua_topointer(nint L, int idx);

    [LibraryImport(Library), SuppressGCTransition]
    internal static partial int lua_rawequal(nint L, int idx1, int idx2);

    // Pushing values

    [LibraryImport(Library), SuppressGCTransition]
    internal static partial void lua_pushnil(nint L);

    [LibraryImport(Library), SuppressGCTransition]
    internal static partial void lua_pushnumber(nint L, double n);

    [LibraryImport(Library), SuppressGCTransition]
    internal static partial void lua_pushinteger(nint L, long n);

    [LibraryImport(Library), SuppressGCTransition]
    internal static partial void lua_pushboolean(nint L, int b);

    [LibraryImport(Library), SuppressGCTransition]
    internal static partial void lua_pushlightuserdata(nint L, void* p);

    /// <summary>
    /// Lua copies the bytes, so the caller's buffer need only stay valid and pinned during the
    /// call.
    /// </summary>
    [LibraryImport(Library)]
    internal static partial byte* lua_pushlstring(nint L, byte* s, nuint len);

    [LibraryImport(Library)]
    internal static partial void lua_pushcclosure(nint L, nint fn, int n);

    [LibraryImport(Library)]
    internal static partial int lua_pushthread(nint L);

    // Tables (raw access only; 'e' functions are not bound at all)

    [LibraryImport(Library), SuppressGCTransition]
    internal static partial int lua_rawget(nint L, int idx);

    [LibraryImport(Library), SuppressGCTransition]
    internal static partial int lua_rawgeti(nint L, int idx, long n);

    [LibraryImport(Library), SuppressGCTransition]
    internal static partial int lua_rawgetp(nint L, int idx, void* p);

    /// <summary>
    /// Pops the key and the value. With both pushed after the table, the table is at -3, hence that
    /// index in the callers.
    /// </summary>
    [LibraryImport(Library)]
    internal static partial void lua_rawset(nint L, int idx);

    [LibraryImport(Library)]
    internal static partial void lua_rawseti(nint L, int idx, long n);

    [LibraryImport(Library)]
    internal static partial void lua_rawsetp(nint L, int idx, void* p);

    [LibraryImport(Library)]
    internal static partial void lua_createtable(nint L, int narr, int nrec);

    [LibraryImport(Library)]
    internal static partial void* lua_newuserdata(nint L, nuint size);

    /// <summary>
    /// Pushes nothing when it returns 0, so a caller must pop only after a nonzero result.
    /// </summary>
    [LibraryImport(Library), SuppressGCTransition]
    internal static partial int lua_getmetatable(nint L, int idx);

    [LibraryImport(Library)]
    internal static partial int lua_setmetatable(nint L, int idx);

    /// <summary>Only ever called on keys this code just read from the same table (it cannot fail then).</summary>
    [LibraryImport(Library)]
    internal static partial int lua_next(nint L, int idx);

    // Calls and chunks

    [LibraryImport(Library)]
    internal static partial byte* lua_setupvalue(nint L, int funcindex, int n);

    /// <summary>
    /// On success the function and its arguments are replaced by the results; on failure, by a
    /// single error value. A msgh of 0 means no message handler.
    /// </summary>
    [LibraryImport(Library)]
    internal static partial int lua_pcallk(nint L, int nargs, int nresults, int msgh, nint ctx, nint k);

    [LibraryImport(Library)]
    internal static partial int luaL_loadbufferx(nint L, byte* buff, nuint size, byte* name, byte* mode);

    // Debug interface. lua_sethook is the one call that may come from another thread (the manual says it
    // can be called asynchronously); the other two only read the stack and never raise.

    [LibraryImport(Library)]
    internal static partial void lua_sethook(nint L, nint hook, int mask, int count);

    /// <summary>
    /// Returns 0 when level is deeper than the call stack. Otherwise it records the active call in
    /// ar, which lua_getinfo then reads, so pass the same struct to both.
    /// </summary>
    [LibraryImport(Library)]
    internal static partial int lua_getstack(nint L, int level, LuaDebug* ar);

    [LibraryImport(Library)]
    internal static partial int lua_getinfo(nint L, byte* what, LuaDebug* ar);

    // Auxiliary library

    [LibraryImport(Library)]
    internal static partial int luaL_ref(nint L, int t);

    /// <summary>
    /// Frees the key for reuse by a later luaL_ref, so a reference kept after this may come to name
    /// a different value.
    /// </summary>
    [LibraryImport(Library)]
    internal static partial void luaL_unref(nint L, int t, int reference);

    [LibraryImport(Library)]
    internal static partial void luaL_traceback(nint L, nint L1, byte* msg, int level);

    // Macros of lua.h

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void lua_pop(nint L, int n) => lua_settop(L, -n - 1);

    /// <summary>
    /// Moves the top value down to idx: a, b, c with idx 1 becomes c, a, b.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void lua_insert(nint L, int idx) => lua_rotate(L, idx, 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void lua_remove(nint L, int idx)
    {
        // Brings the doomed value to the top so it can be popped: a, b, c with idx 1 becomes b, c,
        // a, then b, c.
        lua_rotate(L, idx, -1);
        lua_settop(L, -2);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void lua_replace(nint L, int idx)
    {
        // Copy before popping, since the pop discards the source: a, b, c with idx 1 becomes c, b,
        // c, then c, b.
        lua_copy(L, -1, idx);
        lua_settop(L, -2);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void lua_newtable(nint L) => lua_createtable(L, 0, 0);

    /// <summary>
    /// The two zeros are the context and a null continuation, so the called function cannot yield
    /// across this call.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int lua_pcall(nint L, int nargs, int nresults, int msgh) => lua_pcallk(L, nargs, nresults, msgh, 0, 0);
}
