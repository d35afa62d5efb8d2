// The Lua bridge's shim, bound by Tolva.Native.LuaShim: the C functions that stand between Lua and the
// managed callbacks. A managed callback never raises; it returns its result count, or kRaise with the error
// value on top of the stack. The functions here call it and raise that error themselves, after the managed
// frame has returned, so a Lua error (a longjmp in Debian's C build of Lua) never unwinds a managed frame.
//
// C++ exceptions: the only code here that is not the Lua C API is the managed callback, which runs inside
// try/catch(...) and turns anything thrown into kFault. Everything that may raise a Lua error (lua_error,
// lua_call, the allocations of an error message) stays outside every try block: with a Lua built as C++,
// lua_error throws, and a catch(...) around it would take Lua's own unwinding for a fault. For the same
// reason the functions Lua calls are not noexcept; the fast paths the managed side calls, which never raise,
// are, so a throw there ends the process instead of unwinding into the managed caller.

#include <lua.hpp>

#include <cstdint>

#define TOLVA_API extern "C" __attribute__((visibility("default")))

namespace {

// A managed callback: the lua_State it runs on, and its result count or kRaise.
typedef int (*Managed)(lua_State* L);

// Bumped whenever a function below or its upvalues change meaning; the managed side checks it.
const int kInterfaceVersion = 1;
const int kRaise = -1;
// What run gives when a callback let a C++ exception out; raised as kFaultMessage.
const int kFault = -2;
const char* const kFaultMessage = "a host function failed with a native exception";

// The bridge's userdata, as Tolva.Translation.UserdataLayout lays them out.
const uint32_t kObjectMagic = 0x546F6C4F;
const uint32_t kValueMagic = 0x546F6C56;
const size_t kObjectSize = 8;
const size_t kValueHeader = 16;

} // namespace

TOLVA_API int tolva_instance_index(lua_State* L);
TOLVA_API int tolva_instance_newindex(lua_State* L);
TOLVA_API int tolva_class_index(lua_State* L);
TOLVA_API int tolva_class_newindex(lua_State* L);

namespace {

bool is_shim_metamethod(lua_CFunction f)
{
    return f == tolva_instance_index || f == tolva_instance_newindex || f == tolva_class_index || f == tolva_class_newindex;
}

// Raises the value on top (for kRaise) or kFaultMessage (for kFault) as error(e, 2) would from a Lua wrapper:
// a message gets the position of the code that called the host, which is the caller of this C function, or
// of the metamethod of this shim that it was reached through. Out of line, so the callers keep a small frame.
[[gnu::noinline, gnu::cold]] int raise(lua_State* L, int status)
{
    if (status == kFault)
        lua_pushstring(L, kFaultMessage);
    if (lua_type(L, -1) == LUA_TSTRING)
    {
        int level = 1;
        lua_Debug ar;
        while (lua_getstack(L, level, &ar) && lua_getinfo(L, "f", &ar))
        {
            lua_CFunction f = lua_tocfunction(L, -1);
            lua_pop(L, 1);
            if (!is_shim_metamethod(f))
                break;
            level++;
        }
        luaL_where(L, level);
        lua_insert(L, -2);
        lua_concat(L, 2);
    }
    return lua_error(L);
}

Managed managed_at(lua_State* L, int idx)
{
    return reinterpret_cast<Managed>(lua_touserdata(L, idx));
}

// Runs a managed callback with nothing thrown out of it.
inline int run(lua_State* L, Managed callback) noexcept
{
    try
    {
        return callback(L);
    }
    catch (...)
    {
        return kFault;
    }
}

// Runs a managed callback and raises its error, outside any try block (see the top): what the entry points return.
inline int call(lua_State* L, Managed callback)
{
    int n = run(L, callback);
    return n >= 0 ? n : raise(L, n);
}

// The body of both __newindex: (target, key, value) to the setter found under the key, which takes the
// target (when withTarget) and the value.
int store(lua_State* L, bool withTarget)
{
    lua_settop(L, 3);
    lua_pushvalue(L, 2);
    switch (lua_rawget(L, lua_upvalueindex(1)))
    {
    case LUA_TLIGHTUSERDATA:
    {
        Managed setter = managed_at(L, -1);
        lua_settop(L, 3);
        lua_remove(L, 2);
        if (!withTarget)
            lua_remove(L, 1);
        return call(L, setter);
    }
    case LUA_TFUNCTION:
        if (withTarget)
            lua_pushvalue(L, 1);
        lua_pushvalue(L, 3);
        lua_call(L, withTarget ? 2 : 1, 0);
        return 0;
    default:
        lua_settop(L, 3);
        return call(L, managed_at(L, lua_upvalueindex(2)));
    }
}

} // namespace

TOLVA_API int tolva_interface_version() noexcept
{
    return kInterfaceVersion;
}

// The lua_newstate this library is linked to, for the managed side to check that both use one Lua runtime.
TOLVA_API void* tolva_lua_newstate() noexcept
{
    return reinterpret_cast<void*>(&lua_newstate);
}

// The fast paths below stand for several API calls each on the managed side's hot paths. They neither
// allocate nor raise, so the managed side calls them without a GC transition.

// The index of the host object whose userdata is at idx, or -1 when the value is something else.
// (A light userdata has no length, and a string or table of the same length has no block, so two calls tell.)
TOLVA_API int tolva_object_index(lua_State* L, int idx) noexcept
{
    if (lua_rawlen(L, idx) != kObjectSize)
        return -1;
    const uint32_t* p = static_cast<const uint32_t*>(lua_touserdata(L, idx));
    return p != nullptr && p[0] == kObjectMagic ? static_cast<int>(p[1]) : -1;
}

// The value-type id of the by-value userdata at idx, with its payload, or -1.
TOLVA_API int tolva_value_type_id(lua_State* L, int idx, void** payload) noexcept
{
    *payload = nullptr;
    if (lua_rawlen(L, idx) < kValueHeader)
        return -1;
    uint32_t* p = static_cast<uint32_t*>(lua_touserdata(L, idx));
    if (p == nullptr || p[0] != kValueMagic)
        return -1;
    *payload = reinterpret_cast<char*>(p) + kValueHeader;
    return static_cast<int>(p[1]);
}

// Pushes the userdata that the cache table (a registry reference) holds for the object index and returns 1;
// returns 0 with the stack as it was when the cache holds none.
TOLVA_API int tolva_push_cached(lua_State* L, int cache, int index) noexcept
{
    lua_rawgeti(L, LUA_REGISTRYINDEX, cache);
    if (lua_rawgeti(L, -1, index) != LUA_TUSERDATA)
    {
        lua_pop(L, 2);
        return 0;
    }
    lua_replace(L, -2);
    return 1;
}

// The start of a protected call from the managed side: makes room for `room` values and pushes the message
// handler and the function (registry references). Returns the stack top from before, or -1 when the stack
// cannot grow. Growing the stack never runs a collection that calls finalisers (an allocation failure runs an
// emergency one, which skips them), so this too is free of callbacks.
TOLVA_API int tolva_prepare_call(lua_State* L, int handler, int function, int room) noexcept
{
    int top = lua_gettop(L);
    if (!lua_checkstack(L, room))
        return -1;
    lua_rawgeti(L, LUA_REGISTRYINDEX, handler);
    lua_rawgeti(L, LUA_REGISTRYINDEX, function);
    return top;
}

// Every host function as Lua sees it. Upvalue 1: the managed callback; the upvalues after it are its own.
TOLVA_API int tolva_call(lua_State* L)
{
    return call(L, managed_at(L, lua_upvalueindex(1)));
}

// __index of host objects. Upvalues: the members by name (a method as its function, a managed getter as light
// userdata, false for a name known to be absent), the getters that are Lua functions by name, and the managed
// lookup for the rest. Stack: self, key.
TOLVA_API int tolva_instance_index(lua_State* L)
{
    lua_pushvalue(L, 2);
    switch (lua_rawget(L, lua_upvalueindex(1)))
    {
    case LUA_TLIGHTUSERDATA:
        // The getter reads self at 1 and pushes its value on top: what lies between does not matter.
        return call(L, managed_at(L, -1));
    case LUA_TBOOLEAN:
        lua_pushnil(L);
        return 1;
    case LUA_TNIL:
        break;
    default:
        return 1;
    }
    lua_pushvalue(L, 2);
    if (lua_rawget(L, lua_upvalueindex(2)) == LUA_TFUNCTION)
    {
        lua_pushvalue(L, 1);
        lua_call(L, 1, 1);
        return 1;
    }
    lua_settop(L, 2);
    return call(L, managed_at(L, lua_upvalueindex(3)));
}

// __index of class tables, reached only for names not stored in the table itself (static properties and
// misses). Upvalues: the static getters by name and the managed lookup. Stack: class, key; a getter takes nothing.
TOLVA_API int tolva_class_index(lua_State* L)
{
    lua_settop(L, 2);
    lua_pushvalue(L, 2);
    switch (lua_rawget(L, lua_upvalueindex(1)))
    {
    case LUA_TLIGHTUSERDATA:
    {
        Managed getter = managed_at(L, -1);
        lua_settop(L, 0);
        return call(L, getter);
    }
    case LUA_TFUNCTION:
        lua_call(L, 0, 1);
        return 1;
    case LUA_TBOOLEAN:
        lua_pushnil(L);
        return 1;
    default:
        lua_settop(L, 2);
        return call(L, managed_at(L, lua_upvalueindex(2)));
    }
}

// __newindex of host objects. Upvalues: the setters by name (a managed setter as light userdata or a Lua
// function) and the managed lookup for the rest. Stack: self, key, value; a setter takes self, value.
TOLVA_API int tolva_instance_newindex(lua_State* L)
{
    return store(L, true);
}

// __newindex of class tables, the same with static setters, which take the value alone.
TOLVA_API int tolva_class_newindex(lua_State* L)
{
    return store(L, false);
}
