/*
 * Answers Lua's metatable events for bound objects, classes and namespaces, plus a few global
 * functions. Most entry points are thin unmanaged wrappers that run a body through
 * LuaCallbacks.Guarded, which turns exceptions into Lua errors. A lookup body finds the type from
 * stack index 1, asks TypeMembers for the name at index 2, stores what it found in a cache table
 * and then returns or invokes the member. The cache tables belong to the type's slot and are
 * reached through registry references. Bodies that cache must do so while the key is still at
 * index 2, because the setters remove it before the call.
 */
using System;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Ostrik;
using Tolva.Native;
using Tolva.Translation;
using static Tolva.Native.LuaNative;

namespace Tolva.Binding;

/// <summary>
/// The native-callable functions behind every bound type's metatable and class table, the <c>CS</c>
/// namespace, <c>typeof</c>, the custom-loader searcher and <c>print</c>. The lookups resolve a name once and
/// store the result in the caches the shim's <c>__index</c> and <c>__newindex</c> read, so the next access
/// never reaches managed code for the lookup.
/// </summary>
internal static unsafe class MetaFunctions
{
    /// <summary>
    /// Function addresses as plain integers, ready to be pushed as C functions. They point at
    /// static unmanaged-callable methods, so no delegate has to be kept alive for them.
    /// </summary>
    internal static readonly nint InstanceGetFn = (nint)(delegate* unmanaged[Cdecl]<nint, int>)&InstanceGet;
    internal static readonly nint InstanceSetFn = (nint)(delegate* unmanaged[Cdecl]<nint, int>)&InstanceSet;
    internal static readonly nint ClassGetFn = (nint)(delegate* unmanaged[Cdecl]<nint, int>)&ClassGet;
    internal static readonly nint ClassSetFn = (nint)(delegate* unmanaged[Cdecl]<nint, int>)&ClassSet;
    internal static readonly nint GcFn = (nint)(delegate* unmanaged[Cdecl]<nint, int>)&Gc;
    internal static readonly nint ToStringFn = (nint)(delegate* unmanaged[Cdecl]<nint, int>)&ToStringImpl;
    internal static readonly nint EqFn = (nint)(delegate* unmanaged[Cdecl]<nint, int>)&Eq;
    internal static readonly nint CsIndexFn = (nint)(delegate* unmanaged[Cdecl]<nint, int>)&CsIndex;
    internal static readonly nint TypeOfFn = (nint)(delegate* unmanaged[Cdecl]<nint, int>)&TypeOf;
    internal static readonly nint SearcherFn = (nint)(delegate* unmanaged[Cdecl]<nint, int>)&Searcher;
    internal static readonly nint LogFn = (nint)(delegate* unmanaged[Cdecl]<nint, int>)&Log;
    internal static readonly nint UpvalueFn = (nint)(delegate* unmanaged[Cdecl]<nint, int>)&Upvalue;

    /// <summary>
    /// Gives the runtime type of the receiver, so lookups and caches go by the concrete class, not
    /// by a declared base. An object handle is tried first, then a struct stored by value; a handle
    /// whose object is no longer found ends in the bad self error.
    /// </summary>
    private static Type SelfType(nint L)
    {
        var index = UserdataLayout.ObjectIndex(L, 1);
        if (index >= 0 && LuaEnv.FromState(L).Translator.Get(index) is { } o)
            return o.GetType();
        var id = UserdataLayout.ValueTypeId(L, 1, out _);
        if (id > 0)
            return LuaValueTypes.Get(id).Type;
        throw new LuaArgumentException($"bad self (host object expected, got {LuaStack.TypeName(L, 1)})");
    }

    // (self, key) -> value
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int InstanceGet(nint L) => LuaCallbacks.Guarded(L, &InstanceGetBody, null);

    private static int InstanceGetBody(nint L)
    {
        var env = LuaEnv.FromState(L);
        var type = SelfType(L);
        // The exact type test sends numbers to the indexer too, so obj[1] calls get_Item; a test
        // for convertible strings would take 1 as a member name.
        if (lua_type(L, 2) != LUA_TSTRING)
            return CallIndexer(L, type, "get_Item");
        var name = LuaStack.ReadString(L, 2);
        var member = TypeMembers.Instance(type, name);
        var slot = env.Types.Slot(type);
        switch (member.Kind)
        {
            case LuaMemberKind.Method:
                TypeRegistry.PushFunction(L, member, setter: false);
                lua_rawgeti(L, LUA_REGISTRYINDEX, slot.Members);
                lua_pushvalue(L, 2);
                // The stack is now self, key, function, table, key, so -3 is the function. The
                // rawset and pop below then leave the function on top as the result.
                lua_pushvalue(L, -3);
                lua_rawset(L, -3);
                lua_pop(L, 1);
                return 1;
            case LuaMemberKind.Property:
                // A reflected accessor has a nonzero member id and is cached in Getters; a
                // generated one has id 0 and goes into Members.
                CacheAccessor(L, member.Upvalue != 0 ? slot.Getters : slot.Members, member, setter: false);
                return TypeRegistry.InvokeDirect(L, member, setter: false);
            case LuaMemberKind.Constant:
                LuaStack.PushAny(L, member.Value);
                return 1;
            default:
                // With a string indexer an unknown name may be a key that exists now or is added
                // later. The miss must not be cached, or that key would go on reading as nil.
                if (TypeMembers.HasStringIndexer(type))
                    return CallIndexer(L, type, "get_Item");
                CacheMiss(L, slot.Members);
                lua_pushnil(L);
                return 1;
        }
    }

    // (self, key, value) -> nothing
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int InstanceSet(nint L) => LuaCallbacks.Guarded(L, &InstanceSetBody, null);

    private static int InstanceSetBody(nint L)
    {
        var env = LuaEnv.FromState(L);
        var type = SelfType(L);
        if (lua_type(L, 2) != LUA_TSTRING)
            return CallIndexer(L, type, "set_Item");
        var name = LuaStack.ReadString(L, 2);
        var member = TypeMembers.Instance(type, name);
        if (member.Kind == LuaMemberKind.Property && member.Setter != 0)
        {
            // Caching reads the key at index 2, so it has to come before the key is removed.
            CacheAccessor(L, env.Types.Slot(type).Setters, member, setter: true);
            // Leaves (self, value), the layout a setter expects: receiver at 1, value at 2.
            lua_remove(L, 2);
            return TypeRegistry.InvokeDirect(L, member, setter: true);
        }
        // Only a name with no member at all becomes an indexer key. A method or read-only property
        // of that name throws below, even when the type has an indexer.
        if (!member.IsFound && TypeMembers.HasStringIndexer(type))
            return CallIndexer(L, type, "set_Item");
        throw new LuaException($"cannot set '{name}' on {type.Name}: no writable field or property of that name");
    }

    /// <summary>
    /// Treats the indexer as the ordinary method get_Item or set_Item. The stack is passed on
    /// unchanged, so the key at index 2 is the first argument and, for a set, the value at 3 is the
    /// second. Without an indexer a read gives nil, while a write throws so that the assignment is
    /// not lost silently.
    /// </summary>
    private static int CallIndexer(nint L, Type type, string accessor)
    {
        var member = TypeMembers.Instance(type, accessor);
        if (member.Kind != LuaMemberKind.Method)
        {
            if (accessor == "get_Item")
            {
                lua_pushnil(L);
                return 1;
            }
            throw new LuaException($"{type.Name} has no indexer");
        }
        return TypeRegistry.InvokeDirect(L, member, setter: false);
    }

    // t[key] = the accessor, without touching the stack below.
    private static void CacheAccessor(nint L, int tableRef, LuaMember member, bool setter)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, tableRef);
        // Index 2 must still be the key of the access that is being served.
        lua_pushvalue(L, 2);
        TypeRegistry.PushAccessor(L, member, setter);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    // A miss is cached too, as false: the name answers nil from now on without a lookup.
    private static void CacheMiss(nint L, int tableRef)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, tableRef);
        lua_pushvalue(L, 2);
        // Nil cannot mark a miss, since assigning nil to a Lua table key leaves the key absent.
        lua_pushboolean(L, 0);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    // (class, key) -> value
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int ClassGet(nint L) => LuaCallbacks.Guarded(L, &ClassGetBody, null);

    private static int ClassGetBody(nint L)
    {
        var env = LuaEnv.FromState(L);
        var slot = env.Types.SlotOfClass(L, 1);
        // Class tables have no indexer, so a key that is not a string reads as nil and nothing is
        // cached.
        if (lua_type(L, 2) != LUA_TSTRING)
        {
            lua_pushnil(L);
            return 1;
        }
        var name = LuaStack.ReadString(L, 2);
        var member = TypeMembers.Static(slot.Type, name);
        switch (member.Kind)
        {
            case LuaMemberKind.Method:
                // The key goes below the value here and in the other cases that break, which gives
                // the shared tail its key and value pair.
                lua_pushvalue(L, 2);
                TypeRegistry.PushFunction(L, member, setter: false);
                break;
            case LuaMemberKind.Property:
                // A property's value can change, so its getter is cached and not its value, and
                // the method returns before the tail that stores into the class table.
                CacheAccessor(L, slot.ClassGetters, member, setter: false);
                return TypeRegistry.InvokeDirect(L, member, setter: false);
            case LuaMemberKind.Constant:
                lua_pushvalue(L, 2);
                LuaStack.PushAny(L, member.Value);
                break;
            case LuaMemberKind.NestedType:
                lua_pushvalue(L, 2);
                env.Types.PushClassTable(L, (Type)member.Value!);
                break;
            default:
                CacheMiss(L, slot.ClassGetters);
                lua_pushnil(L);
                return 1;
        }
        // Methods, constants and nested types never change: store them in the class table itself.
        lua_pushvalue(L, -1);
        // Turns key, value, value into value, key, value. The rawset takes the upper two and
        // leaves the lower value as the result.
        lua_rotate(L, -3, 1);
        lua_rawset(L, 1);
        return 1;
    }

    // (class, key, value) -> nothing
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int ClassSet(nint L) => LuaCallbacks.Guarded(L, &ClassSetBody, null);

    private static int ClassSetBody(nint L)
    {
        var env = LuaEnv.FromState(L);
        var slot = env.Types.SlotOfClass(L, 1);
        // A key that is not a string leaves name null and member at its default, whose kind is
        // None, so it ends in the same error as an unknown name.
        var name = LuaStack.TryGetString(L, 2, out var s) ? s : null;
        var member = name is null ? default : TypeMembers.Static(slot.Type, name);
        if (member.Kind != LuaMemberKind.Property || member.Setter == 0)
            throw new LuaException($"cannot set '{name}' on {slot.Type.Name}: no writable static field or property of that name");
        CacheAccessor(L, slot.ClassSetters, member, setter: true);
        // Two removals at index 1 drop the class and then the key that moved into its place. A
        // static setter has no receiver and reads its value at index 1.
        lua_remove(L, 1);
        lua_remove(L, 1);
        return TypeRegistry.InvokeDirect(L, member, setter: true);
    }

    // The finaliser of host-object userdata: gives the object back. Never fails.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Gc(nint L)
    {
        try
        {
            // Negative for userdata that is not an object handle, such as a struct stored by
            // value, which holds nothing to give back.
            var index = UserdataLayout.ObjectIndex(L, 1);
            if (index >= 0)
                LuaEnv.TryFromState(L)?.Translator.Collect(index);
        }
        catch (Exception e)
        {
            // An exception must not leave an unmanaged-callable method, as that would end the
            // process, so it is only logged.
            Debug.LogException(e);
        }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int ToStringImpl(nint L) => LuaCallbacks.Guarded(L, &ToStringImplBody, "tostring");

    private static int ToStringImplBody(nint L)
    {
        var o = LuaStack.GetObjectOrValue(L, 1);
        // A null object and a ToString that returns null both print as "null".
        LuaStack.PushString(L, o?.ToString() ?? "null");
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Eq(nint L) => LuaCallbacks.Guarded(L, &EqBody, "__eq");

    private static int EqBody(nint L)
    {
        var a = LuaStack.GetObjectOrValue(L, 1);
        var b = LuaStack.GetObjectOrValue(L, 2);
        // Static Equals accepts nulls on either side and uses the left object's override, so two
        // boxed structs with equal contents compare equal although they are separate copies.
        lua_pushboolean(L, Equals(a, b) ? 1 : 0);
        return 1;
    }

    // The function's own upvalue (the name of a class table for its __tostring).
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Upvalue(nint L)
    {
        lua_pushvalue(L, LuaShim.UpvalueIndex(1));
        return 1;
    }

    // (namespace, key) -> class table or deeper namespace
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int CsIndex(nint L) => LuaCallbacks.Guarded(L, &CsIndexBody, "CS");

    private static int CsIndexBody(nint L)
    {
        var env = LuaEnv.FromState(L);
        if (lua_type(L, 2) != LUA_TSTRING)
        {
            lua_pushnil(L);
            return 1;
        }
        lua_rawgetp(L, 1, TypeRegistry.PathKey);
        var path = LuaStack.ReadString(L, -1);
        lua_pop(L, 1);
        var key = LuaStack.ReadString(L, 2);
        // CS.System.Int32 takes two steps: "System" names no type and yields a namespace table
        // with that path, then "System.Int32" is found and yields a class table.
        var full = path.Length == 0 ? key : path + "." + key;
        lua_pushvalue(L, 2);
        var type = TypeResolver.Find(full);
        // Throws before anything is stored, so a refused name is checked again on the next access.
        if (type is not null && !ScriptReach.IsReachable(type))
            throw new LuaException($"CS.{full} is not available to scripts");
        if (type is not null)
        {
            env.Types.PushClassTable(L, type);
        }
        else
        {
            // A name without a type is taken for a namespace, so a misspelt name fails only when
            // it is used as a class. The new table records its full path and shares the namespace
            // metatable, which brings deeper keys back here.
            lua_createtable(L, 0, 1);
            LuaStack.PushString(L, full);
            lua_rawsetp(L, -2, TypeRegistry.PathKey);
            lua_rawgeti(L, LUA_REGISTRYINDEX, env.NsMetaRef);
            lua_setmetatable(L, -2);
        }
        lua_pushvalue(L, -1);
        // Same rotation as in ClassGetBody: the table keeps a copy, one stays as the result, and
        // Lua then finds the key without calling __index.
        lua_rotate(L, -3, 1);
        lua_rawset(L, 1);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int TypeOf(nint L) => LuaCallbacks.Guarded(L, &TypeOfBody, "typeof");

    private static int TypeOfBody(nint L)
    {
        var env = LuaEnv.FromState(L);
        // Only a class table is accepted; for other values TypeOfClass gives null and the argument
        // is reported as bad.
        var type = env.Types.TypeOfClass(L, 1) ?? throw LuaStack.BadArgument(L, 1, typeof(Type));
        LuaStack.PushAny(L, type);
        return 1;
    }

    // The package.searchers entry for the custom loaders: (name) -> chunk, path | message
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Searcher(nint L) => LuaCallbacks.Guarded(L, &SearcherBody, "require");

    private static int SearcherBody(nint L)
    {
        var env = LuaEnv.FromState(L);
        var name = LuaStack.ReadString(L, 1);
        if (env.TryLoadModule(L, name, out var path))
        {
            // The chunk is already on the stack at this point, so the path becomes the second
            // result, which require hands to the chunk as an extra argument.
            LuaStack.PushString(L, path);
            return 2;
        }
        // A string tells require to try the next searcher; it becomes part of the error if none
        // finds the module.
        LuaStack.PushString(L, "\n\tno custom loader gave '" + name + "'");
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Log(nint L) => LuaCallbacks.Guarded(L, &LogBody, "print");

    private static int LogBody(nint L)
    {
        // Only the first argument is logged, so several values have to be joined before the call.
        Debug.Log("LUA: " + LuaStack.ReadString(L, 1));
        return 0;
    }
}
