using System.Runtime.CompilerServices;
using Tolva.Native;

namespace Tolva.Translation;

/// <summary>
/// The two kinds of full userdata this bridge creates (Native/lua_shim.cpp reads them with the same layout). Only C code can create userdata, and the only other C
/// code in the state is the standard library (whose file handles have another size), so size and magic
/// together identify ours.
/// </summary>
internal static unsafe class UserdataLayout
{
    internal const uint ObjectMagic = 0x546F6C4F; // "ToLO"
    internal const uint ValueMagic = 0x546F6C56; // "ToLV"
    internal const int ObjectSize = 8;
    internal const int ValueHeader = 16;

    /// <summary>The object index of a host-object userdata, or -1 when the value is something else.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int ObjectIndex(nint L, int idx) => LuaShim.ObjectIndex(L, idx);

    /// <summary>The value-type id of a by-value userdata and its payload, or -1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int ValueTypeId(nint L, int idx, out byte* payload) => LuaShim.ValueTypeId(L, idx, out payload);
}
