using System;
using System.Collections.Generic;
using Tolva.Native;
using Tolva.Translation;
using static Tolva.Native.LuaNative;

namespace Tolva.Binding;

/// <summary>
/// The Lua side of the bound types in one state: per type a metatable for its instances (with tables that
/// cache resolved methods, getters and setters by name) and a class table for its static side.
/// </summary>
internal sealed unsafe class TypeRegistry
{
    /// <summary>Light-userdata key under which a class table keeps its type id.</summary>
    internal static readonly void* TypeKey = (void*)1;

    /// <summary>Light-userdata key under which a namespace table keeps its dotted path.</summary>
    internal static readonly void* PathKey = (void*)2;

    private static readonly (string metamethod, string op)[] s_operators =
    {
        ("__add", "op_Addition"), ("__sub", "op_Subtraction"), ("__mul", "op_Multiply"), ("__div", "op_Division"),
        ("__unm", "op_UnaryNegation"), ("__lt", "op_LessThan"), ("__le", "op_LessThanOrEqual"), ("__eq", "op_Equality"),
    };

    private readonly LuaEnv _env;
    private readonly Dictionary<Type, TypeSlot> _slots = new();
    private readonly List<TypeSlot> _byId = new() { null! };
    private TypeSlot?[] _valueSlots = new TypeSlot?[16];

    internal TypeRegistry(LuaEnv env)
    {
        _env = env;
    }

    internal sealed class TypeSlot
    {
        public TypeSlot(Type type, int id)
        {
            Type = type;
            Id = id;
        }

        public Type Type { get; }

        public int Id { get; }

        public int Meta;

        /// <summary>Instance names resolved once: methods as functions, generated getters as addresses, misses as false.</summary>
        public int Members;

        /// <summary>Instance getters of the reflection fallback, as Lua functions (they carry their member id).</summary>
        public int Getters;

        public int Setters;
        public int Class;
        public int ClassGetters;
        public int ClassSetters;
    }

    internal TypeSlot Slot(Type type)
    {
        if (!_slots.TryGetValue(type, out var slot))
        {
            slot = new TypeSlot(type, _byId.Count);
            _byId.Add(slot);
            _slots.Add(type, slot);
        }
        return slot;
    }

    internal void PushObjectMetatable(nint L, Type type)
    {
        var slot = Slot(type);
        if (slot.Meta == 0)
            CreateInstanceMeta(L, slot, withGc: true);
        lua_rawgeti(L, LUA_REGISTRYINDEX, slot.Meta);
    }

    internal void PushValueMetatable(nint L, int valueId)
    {
        if (valueId >= _valueSlots.Length)
            Array.Resize(ref _valueSlots, Math.Max(valueId + 1, _valueSlots.Length * 2));
        var slot = _valueSlots[valueId] ??= Slot(LuaValueTypes.Get(valueId).Type);
        if (slot.Meta == 0)
            CreateInstanceMeta(L, slot, withGc: false);
        lua_rawgeti(L, LUA_REGISTRYINDEX, slot.Meta);
    }

    internal void PushClassTable(nint L, Type type)
    {
        var slot = Slot(type);
        if (slot.Class == 0)
            CreateClassTable(L, slot);
        lua_rawgeti(L, LUA_REGISTRYINDEX, slot.Class);
    }

    /// <summary>The type of a class table, or of a System.Type host object, at <paramref name="idx"/>.</summary>
    internal Type? TypeOfClass(nint L, int idx)
    {
        var t = lua_type(L, idx);
        if (t == LUA_TTABLE)
        {
            lua_rawgetp(L, idx, TypeKey);
            var id = lua_tointegerx(L, -1, null);
            lua_pop(L, 1);
            return id > 0 && id < _byId.Count ? _byId[(int)id].Type : null;
        }
        return t == LUA_TUSERDATA ? LuaStack.GetObjectOrValue(L, idx) as Type : null;
    }

    internal TypeSlot SlotOfClass(nint L, int idx)
    {
        lua_rawgetp(L, idx, TypeKey);
        var id = lua_tointegerx(L, -1, null);
        lua_pop(L, 1);
        if (id <= 0 || id >= _byId.Count)
            throw new LuaArgumentException("bad self (class table expected)");
        return _byId[(int)id];
    }

    private int NewTableRef(nint L)
    {
        lua_createtable(L, 0, 0);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    // __index and __newindex are the shim's: they look the name up in the caches and call a generated getter
    // or setter directly, so a property access is one call from Lua into managed code.
    private void CreateInstanceMeta(nint L, TypeSlot slot, bool withGc)
    {
        slot.Members = NewTableRef(L);
        slot.Getters = NewTableRef(L);
        slot.Setters = NewTableRef(L);
        var top = lua_gettop(L);
        lua_createtable(L, 0, 8);
        LuaStack.PushString(L, "__index");
        lua_rawgeti(L, LUA_REGISTRYINDEX, slot.Members);
        lua_rawgeti(L, LUA_REGISTRYINDEX, slot.Getters);
        lua_pushlightuserdata(L, (void*)MetaFunctions.InstanceGetFn);
        lua_pushcclosure(L, LuaShim.InstanceIndex, 3);
        lua_rawset(L, -3);
        LuaStack.PushString(L, "__newindex");
        lua_rawgeti(L, LUA_REGISTRYINDEX, slot.Setters);
        lua_pushlightuserdata(L, (void*)MetaFunctions.InstanceSetFn);
        lua_pushcclosure(L, LuaShim.InstanceNewIndex, 2);
        lua_rawset(L, -3);
        if (withGc)
        {
            // Never fails, so it needs no shim in front of it.
            LuaStack.PushString(L, "__gc");
            lua_pushcclosure(L, MetaFunctions.GcFn, 0);
            lua_rawset(L, -3);
        }
        SetFunction(L, "__tostring", MetaFunctions.ToStringFn);
        SetFunction(L, "__eq", MetaFunctions.EqFn);
        ProtectMetatable(L);
        var type = slot.Type;
        foreach (var (metamethod, op) in s_operators)
        {
            var member = TypeMembers.Static(type, op);
            if (member.Kind == LuaMemberKind.Method)
                SetMember(L, metamethod, member);
        }
        if (typeof(Delegate).IsAssignableFrom(type) && TypeMembers.Instance(type, "Invoke") is { Kind: LuaMemberKind.Method } invoke)
            SetMember(L, "__call", invoke);
        if (TypeMembers.Instance(type, "Count") is { Kind: LuaMemberKind.Property } count)
            SetMember(L, "__len", count);
        slot.Meta = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);
    }

    // getmetatable gives scripts false instead of the metatable on top of the stack: a __gc they put there would
    // run inside whatever allocation started a collection, host code included, and could raise there.
    private static void ProtectMetatable(nint L)
    {
        LuaStack.PushString(L, "__metatable");
        lua_pushboolean(L, 0);
        lua_rawset(L, -3);
    }

    // t[name] = the managed function, for the table on top of the stack.
    private static void SetFunction(nint L, string name, nint fn)
    {
        LuaStack.PushString(L, name);
        LuaShim.PushFunction(L, fn);
        lua_rawset(L, -3);
    }

    // t[name] = the member's function, for the table on top of the stack.
    private static void SetMember(nint L, string name, LuaMember member)
    {
        LuaStack.PushString(L, name);
        PushFunction(L, member, setter: false);
        lua_rawset(L, -3);
    }

    /// <summary>Pushes the member's method, getter or setter as a Lua function.</summary>
    internal static void PushFunction(nint L, LuaMember member, bool setter)
    {
        var fn = setter ? member.Setter : member.Function;
        var up = setter ? member.SetterUpvalue : member.Upvalue;
        if (up != 0)
        {
            lua_pushinteger(L, up);
            LuaShim.PushFunction(L, fn, 1);
        }
        else
        {
            LuaShim.PushFunction(L, fn);
        }
    }

    /// <summary>
    /// Pushes the member's getter or setter as the shim's caches hold it: a generated function as its address,
    /// which the shim calls directly, a reflection member (which needs its id) as a Lua function.
    /// </summary>
    internal static void PushAccessor(nint L, LuaMember member, bool setter)
    {
        if ((setter ? member.SetterUpvalue : member.Upvalue) != 0)
            PushFunction(L, member, setter);
        else
            lua_pushlightuserdata(L, (void*)(setter ? member.Setter : member.Function));
    }

    /// <summary>Runs a member's function in the caller's frame (the stack already holds its arguments).</summary>
    internal static int InvokeDirect(nint L, LuaMember member, bool setter)
    {
        var up = setter ? member.SetterUpvalue : member.Upvalue;
        if (up != 0)
        {
            var reflected = ReflectionMembers.Get(up);
            try
            {
                return reflected.Invoke(L);
            }
            catch (Exception e)
            {
                return LuaCallbacks.Fail(L, e, reflected.Name);
            }
        }
        var fn = (delegate* unmanaged[Cdecl]<nint, int>)(setter ? member.Setter : member.Function);
        return fn(L);
    }

    private void CreateClassTable(nint L, TypeSlot slot)
    {
        var type = slot.Type;
        slot.ClassGetters = NewTableRef(L);
        slot.ClassSetters = NewTableRef(L);
        var top = lua_gettop(L);
        lua_createtable(L, 0, 4);
        lua_pushinteger(L, slot.Id);
        lua_rawsetp(L, -2, TypeKey);
        lua_createtable(L, 0, 4);
        LuaStack.PushString(L, "__index");
        lua_rawgeti(L, LUA_REGISTRYINDEX, slot.ClassGetters);
        lua_pushlightuserdata(L, (void*)MetaFunctions.ClassGetFn);
        lua_pushcclosure(L, LuaShim.ClassIndex, 2);
        lua_rawset(L, -3);
        LuaStack.PushString(L, "__newindex");
        lua_rawgeti(L, LUA_REGISTRYINDEX, slot.ClassSetters);
        lua_pushlightuserdata(L, (void*)MetaFunctions.ClassSetFn);
        lua_pushcclosure(L, LuaShim.ClassNewIndex, 2);
        lua_rawset(L, -3);
        var constructible = !type.IsInterface && !(type.IsAbstract && type.IsSealed) && !type.IsEnum;
        if (constructible)
        {
            LuaStack.PushString(L, "__call");
            PushFunction(L, TypeMembers.Constructor(type), setter: false);
            lua_rawset(L, -3);
        }
        LuaStack.PushString(L, "__tostring");
        LuaStack.PushString(L, "CS." + (LuaTypeNames.ScriptName(type) ?? type.ToString()));
        LuaShim.PushFunction(L, MetaFunctions.UpvalueFn, 1);
        lua_rawset(L, -3);
        ProtectMetatable(L);
        lua_setmetatable(L, -2);
        slot.Class = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);
    }
}
