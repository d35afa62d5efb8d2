// The Lua bridge's shim, bound by Tolva.Native.LuaShim: the C functions that stand between Lua and the
// managed callbacks. A managed callback never raises; it returns its result count, or kRaise with the error
// value on top of the stack. The functions here call it and raise that error themselves, after the managed
// frame has returned, so a Lua error (a longjmp in Debian's C build of Lua) never unwinds a managed frame.
//
// Nothing here throws a C++ exception: it calls only the Lua C API and keeps no objects with destructors,
// so the longjmp of lua_error leaves nothing behind. Every entry point is noexcept besides, so a throw that
// crept in would end the process here instead of unwinding into the managed caller.

#include <lua.hpp>

#define TOLVA_API extern "C" __attribute__((visibility("default")))

namespace {

// A managed callback: the lua_State it runs on, and its result count or kRaise.
typedef int (*Managed)(lua_State* L);

// Bumped whenever a function below or its upvalues change meaning; the managed side checks it.
const int kInterfaceVersion = 1;
const int kRaise = -1;

} // namespace

TOLVA_API int tolva_instance_index(lua_State* L) noexcept;
TOLVA_API int tolva_instance_newindex(lua_State* L) noexcept;
TOLVA_API int tolva_class_index(lua_State* L) noexcept;
TOLVA_API int tolva_class_newindex(lua_State* L) noexcept;

namespace {

bool is_shim_metamethod(lua_CFunction f)
{
    return f == tolva_instance_index || f == tolva_instance_newindex || f == tolva_class_index || f == tolva_class_newindex;
}

// Raises the value on top as error(e, 2) would from a Lua wrapper: a message gets the position of the code
// that called the host, which is the caller of this C function, or of the metamethod of this shim that it
// was reached through.
int raise(lua_State* L)
{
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

int finish(lua_State* L, int n)
{
    return n == kRaise ? raise(L) : n;
}

Managed managed_at(lua_State* L, int idx)
{
    return reinterpret_cast<Managed>(lua_touserdata(L, idx));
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

// Every host function as Lua sees it. Upvalue 1: the managed callback; the upvalues after it are its own.
TOLVA_API int tolva_call(lua_State* L) noexcept
{
    return finish(L, managed_at(L, lua_upvalueindex(1))(L));
}

// __index of host objects. Upvalues: the methods by name, the getters by name (a managed getter as light
// userdata, a closure, or false for a name known to be absent), and the managed lookup for the rest.
// Stack: self, key.
TOLVA_API int tolva_instance_index(lua_State* L) noexcept
{
    lua_settop(L, 2);
    lua_pushvalue(L, 2);
    if (lua_rawget(L, lua_upvalueindex(1)) != LUA_TNIL)
        return 1;
    lua_pushvalue(L, 2);
    switch (lua_rawget(L, lua_upvalueindex(2)))
    {
    case LUA_TLIGHTUSERDATA:
    {
        Managed getter = managed_at(L, -1);
        lua_settop(L, 2);
        return finish(L, getter(L));
    }
    case LUA_TFUNCTION:
        lua_pushvalue(L, 1);
        lua_call(L, 1, 1);
        return 1;
    case LUA_TBOOLEAN:
        lua_pushnil(L);
        return 1;
    default:
        lua_settop(L, 2);
        return finish(L, managed_at(L, lua_upvalueindex(3))(L));
    }
}

// __newindex of host objects. Upvalues: the setters by name and the managed lookup for the rest.
// Stack: self, key, value; a setter takes self, value.
TOLVA_API int tolva_instance_newindex(lua_State* L) noexcept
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
        return finish(L, setter(L));
    }
    case LUA_TFUNCTION:
        lua_pushvalue(L, 1);
        lua_pushvalue(L, 3);
        lua_call(L, 2, 0);
        return 0;
    default:
        lua_settop(L, 3);
        return finish(L, managed_at(L, lua_upvalueindex(2))(L));
    }
}

// __index of class tables, reached only for names not stored in the table itself (static properties and
// misses). Upvalues: the static getters by name and the managed lookup. Stack: class, key; a getter takes nothing.
TOLVA_API int tolva_class_index(lua_State* L) noexcept
{
    lua_settop(L, 2);
    lua_pushvalue(L, 2);
    switch (lua_rawget(L, lua_upvalueindex(1)))
    {
    case LUA_TLIGHTUSERDATA:
    {
        Managed getter = managed_at(L, -1);
        lua_settop(L, 0);
        return finish(L, getter(L));
    }
    case LUA_TFUNCTION:
        lua_call(L, 0, 1);
        return 1;
    case LUA_TBOOLEAN:
        lua_pushnil(L);
        return 1;
    default:
        lua_settop(L, 2);
        return finish(L, managed_at(L, lua_upvalueindex(2))(L));
    }
}

// __newindex of class tables. Upvalues: the static setters by name and the managed lookup.
// Stack: class, key, value; a setter takes the value.
TOLVA_API int tolva_class_newindex(lua_State* L) noexcept
{
    lua_settop(L, 3);
    lua_pushvalue(L, 2);
    switch (lua_rawget(L, lua_upvalueindex(1)))
    {
    case LUA_TLIGHTUSERDATA:
    {
        Managed setter = managed_at(L, -1);
        lua_settop(L, 3);
        lua_replace(L, 1);
        lua_settop(L, 1);
        return finish(L, setter(L));
    }
    case LUA_TFUNCTION:
        lua_pushvalue(L, 3);
        lua_call(L, 1, 0);
        return 0;
    default:
        lua_settop(L, 3);
        return finish(L, managed_at(L, lua_upvalueindex(2))(L));
    }
}
