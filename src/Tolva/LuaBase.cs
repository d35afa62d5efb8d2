using System;
using System.Runtime.CompilerServices;
using static Tolva.Native.LuaNative;

namespace Tolva;

/// <summary>
/// A reference from C# to a Lua value, kept in the registry. Dispose it when done; a reference that is
/// only finalised is queued and released by the next <see cref="LuaEnv.Tick"/> on the main thread.
/// </summary>
public abstract unsafe class LuaBase : IDisposable, IEquatable<LuaBase>
{
    private readonly nint _pointer;
    private int _ref;

    internal LuaBase(LuaEnv env, nint L, int idx)
    {
        Env = env;
        _pointer = (nint)lua_topointer(L, idx);
        _ref = env.Ref(L, idx);
    }

    internal LuaEnv Env { get; }

    internal int Reference => _ref;

    /// <summary>True until disposed, and while the environment lives.</summary>
    public bool IsValid => _ref != 0 && !Env.IsDisposed;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void PushTo(nint L)
    {
        if (_ref == 0 || Env.IsDisposed)
            throw new ObjectDisposedException(GetType().Name, "The Lua reference was disposed.");
        if (LuaEnv.TryFromState(L) != Env)
            throw new InvalidOperationException("The Lua reference belongs to another environment.");
        lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
    }

    internal bool BelongsTo(nint L) => LuaEnv.TryFromState(L) == Env;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal nint StateForCall()
    {
        if (_ref == 0 || Env.IsDisposed)
            throw new ObjectDisposedException(GetType().Name, "The Lua reference was disposed.");
        return Env.CurrentL;
    }

    public void Dispose()
    {
        var reference = _ref;
        if (reference == 0)
            return;
        _ref = 0;
        Env.Unref(reference);
        GC.SuppressFinalize(this);
    }

    ~LuaBase()
    {
        if (_ref != 0)
            Env.EnqueueUnref(_ref);
    }

    /// <summary>Two references are equal when they refer to the same Lua value.</summary>
    public bool Equals(LuaBase? other) => other is not null && other.Env == Env && other._pointer == _pointer && other.GetType() == GetType();

    public override bool Equals(object? obj) => obj is LuaBase other && Equals(other);

    public override int GetHashCode() => _pointer.GetHashCode();

    public static bool operator ==(LuaBase? a, LuaBase? b) => a is null ? b is null : a.Equals(b);

    public static bool operator !=(LuaBase? a, LuaBase? b) => !(a == b);
}
