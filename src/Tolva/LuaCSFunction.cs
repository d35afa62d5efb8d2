using System;

namespace Tolva;

/// <summary>
/// A native-callable managed function (an <c>[UnmanagedCallersOnly]</c> method taking the <c>lua_State*</c>
/// and returning the result count). Such a function must follow the bridge's calling convention: it never
/// raises, it pushes its results and returns their count on success, and on failure it returns
/// <see cref="Binding.LuaCallbacks.Fail(nint, Exception, string?)"/>; the bridge hands it to Lua behind the
/// native function that raises the error.
/// </summary>
public readonly struct LuaCSFunction : IEquatable<LuaCSFunction>
{
    public LuaCSFunction(nint pointer)
    {
        Pointer = pointer;
    }

    public nint Pointer { get; }

    public bool IsNull => Pointer == 0;

    public static unsafe LuaCSFunction From(delegate* unmanaged[Cdecl]<nint, int> function) => new((nint)function);

    public bool Equals(LuaCSFunction other) => Pointer == other.Pointer;

    public override bool Equals(object? obj) => obj is LuaCSFunction f && Equals(f);

    public override int GetHashCode() => Pointer.GetHashCode();

    public static bool operator ==(LuaCSFunction a, LuaCSFunction b) => a.Equals(b);

    public static bool operator !=(LuaCSFunction a, LuaCSFunction b) => !a.Equals(b);
}
