using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using Tolva.Native;
using static Tolva.Native.LuaNative;

namespace Tolva.Translation;

/// <summary>
/// Host objects living in one Lua state. Each object gets an index and one userdata; a weak-valued table
/// maps indices back to their userdata, so the same object is the same userdata for as long as Lua holds
/// it. The userdata's finaliser gives the index back and lets the object go.
/// </summary>
internal sealed unsafe class ObjectTranslator
{
    private readonly LuaEnv _env;
    private readonly Dictionary<Identity, int> _indices = new(256);
    private object?[] _objects = new object?[256];
    private int[] _free = new int[64];
    private int _freeCount;
    private int _next = 1;
    private int _cacheRef;
    private int _last;

    internal ObjectTranslator(LuaEnv env)
    {
        _env = env;
    }

    /// <summary>Objects currently held by Lua.</summary>
    internal int Count => _indices.Count;

    internal void Init(nint L)
    {
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        LuaStack.PushString(L, "__mode");
        LuaStack.PushString(L, "v");
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        _cacheRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    internal object? Get(int index) => (uint)index < (uint)_objects.Length ? _objects[index] : null;

    internal void PushObject(nint L, object o)
    {
        // Scripts are handed the same object again and again (a component passing itself to its hooks), so the
        // last one pushed is tried before the dictionary: a slot holding the object is the object's index. No
        // object has index 0, which is what the dictionary gives for one it does not hold.
        var index = _last;
        if (!ReferenceEquals(Get(index), o))
            _indices.TryGetValue(new Identity(o), out index);
        // The old userdata may be garbage but not finalised yet: it keeps its index until its finaliser runs.
        if (index != 0 && LuaShim.PushCached(L, _cacheRef, index))
        {
            _last = index;
            return;
        }
        index = Allocate(o);
        _last = index;
        _indices[new Identity(o)] = index;
        var p = (uint*)lua_newuserdata(L, UserdataLayout.ObjectSize);
        p[0] = UserdataLayout.ObjectMagic;
        p[1] = (uint)index;
        _env.Types.PushObjectMetatable(L, o.GetType());
        lua_setmetatable(L, -2);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _cacheRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, index);
        lua_pop(L, 1);
    }

    /// <summary>Called by the userdata finaliser.</summary>
    internal void Collect(int index)
    {
        if ((uint)index >= (uint)_objects.Length)
            return;
        var o = _objects[index];
        if (o is null)
            return;
        _objects[index] = null;
        if (_indices.TryGetValue(new Identity(o), out var current) && current == index)
            _indices.Remove(new Identity(o));
        if (_freeCount == _free.Length)
            Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = index;
    }

    private int Allocate(object o)
    {
        int index;
        if (_freeCount > 0)
        {
            index = _free[--_freeCount];
        }
        else
        {
            index = _next++;
            if (index >= _objects.Length)
                Array.Resize(ref _objects, _objects.Length * 2);
        }
        _objects[index] = o;
        return index;
    }

    internal void Clear()
    {
        Array.Clear(_objects);
        _indices.Clear();
        _freeCount = 0;
        _next = 1;
        _last = 0;
    }

    // A key by reference: as a struct with its own equality, the lookup needs no comparer behind an interface.
    private readonly struct Identity : IEquatable<Identity>
    {
        private readonly object _o;

        internal Identity(object o)
        {
            _o = o;
        }

        public bool Equals(Identity other) => ReferenceEquals(_o, other._o);

        public override bool Equals(object? obj) => obj is Identity other && Equals(other);

        public override int GetHashCode() => RuntimeHelpers.GetHashCode(_o);
    }
}
