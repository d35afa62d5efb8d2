using System;
using System.Collections.Generic;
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
        public int Methods;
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

    private void CreateInstanceMeta(nint L, TypeSlot slot, bool withGc)
    {
        slot.Methods = NewTableRef(L);
        slot.Getters = NewTableRef(L);
        slot.Setters = NewTableRef(L);
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _env.InstanceMetaRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, slot.Methods);
        lua_rawgeti(L, LUA_REGISTRYINDEX, slot.Getters);
        lua_rawgeti(L, LUA_REGISTRYINDEX, slot.Setters);
        lua_pushboolean(L, withGc ? 1 : 0);
        _env.ProtectedCall(L, 4, 1);
        var type = slot.Type;
        foreach (var (metamethod, op) in s_operators)
        {
            var member = TypeMembers.Static(type, op);
            if (member.Kind == LuaMemberKind.Method)
                SetWrapped(L, metamethod, member, setter: false);
        }
        if (typeof(Delegate).IsAssignableFrom(type) && TypeMembers.Instance(type, "Invoke") is { Kind: LuaMemberKind.Method } invoke)
            SetWrapped(L, "__call", invoke, setter: false);
        if (TypeMembers.Instance(type, "Count") is { Kind: LuaMemberKind.Property } count)
            SetWrapped(L, "__len", count, setter: false);
        slot.Meta = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);
    }

    // mt[name] = wrap(member), for the table on top of the stack.
    private void SetWrapped(nint L, string name, LuaMember member, bool setter)
    {
        LuaStack.PushString(L, name);
        PushWrapped(L, member, setter);
        lua_rawset(L, -3);
    }

    internal void PushWrapped(nint L, LuaMember member, bool setter)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _env.WrapRef);
        PushClosure(L, member, setter);
        _env.ProtectedCall(L, 1, 1);
    }

    internal static void PushClosure(nint L, LuaMember member, bool setter)
    {
        var fn = setter ? member.Setter : member.Function;
        var up = setter ? member.SetterUpvalue : member.Upvalue;
        if (up != 0)
        {
            lua_pushinteger(L, up);
            lua_pushcclosure(L, fn, 1);
        }
        else
        {
            lua_pushcclosure(L, fn, 0);
        }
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
        lua_rawgeti(L, LUA_REGISTRYINDEX, _env.ClassMetaRef);
        lua_createtable(L, 0, 4);
        lua_pushinteger(L, slot.Id);
        lua_rawsetp(L, -2, TypeKey);
        lua_rawgeti(L, LUA_REGISTRYINDEX, slot.ClassGetters);
        lua_rawgeti(L, LUA_REGISTRYINDEX, slot.ClassSetters);
        var constructible = !type.IsInterface && !(type.IsAbstract && type.IsSealed) && !type.IsEnum;
        if (constructible)
            PushClosure(L, TypeMembers.Constructor(type), setter: false);
        else
            lua_pushnil(L);
        LuaStack.PushString(L, "CS." + (LuaTypeNames.ScriptName(type) ?? type.ToString()));
        _env.ProtectedCall(L, 5, 1);
        slot.Class = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);
    }
}
