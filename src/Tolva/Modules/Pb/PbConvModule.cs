using System;
using Tolva.Translation;
using static Tolva.Native.LuaNative;

namespace Tolva.Modules.Pb;

/// <summary>
/// "pb.conv": the number conversions of the protobuf wire types, for scripts that build or read packets by
/// hand. <c>encode_int32</c>/<c>encode_uint32</c> wrap a value to 32 bits (signed, unsigned);
/// <c>encode_sint32</c>/<c>decode_sint32</c> and <c>encode_sint64</c>/<c>decode_sint64</c> are the zig-zag mapping;
/// <c>encode_float</c>/<c>decode_float</c> and <c>encode_double</c>/<c>decode_double</c> convert between a number and
/// the integer holding its IEEE bits.
/// </summary>
internal static class PbConvModule
{
    internal static int Build(nint L)
    {
        ModuleFunctions.NewLibrary(L, "pb.conv",
            ("encode_int32", L => PushInteger(L, (int)Integer(L))),
            ("encode_uint32", L => PushInteger(L, (uint)Integer(L))),
            ("encode_sint32", L => PushInteger(L, (uint)ZigZag32((int)Integer(L)))),
            ("decode_sint32", L => PushInteger(L, UnZigZag32((uint)Integer(L)))),
            ("encode_sint64", L => PushInteger(L, (long)ZigZag64(Integer(L)))),
            ("decode_sint64", L => PushInteger(L, UnZigZag64((ulong)Integer(L)))),
            ("encode_float", L => PushInteger(L, (uint)BitConverter.SingleToInt32Bits((float)Number(L)))),
            ("decode_float", L => PushNumber(L, BitConverter.Int32BitsToSingle((int)(uint)Integer(L)))),
            ("encode_double", L => PushInteger(L, BitConverter.DoubleToInt64Bits(Number(L)))),
            ("decode_double", L => PushNumber(L, BitConverter.Int64BitsToDouble(Integer(L)))));
        return 1;
    }

    internal static uint ZigZag32(int v) => (uint)((v << 1) ^ (v >> 31));

    internal static int UnZigZag32(uint v) => (int)(v >> 1) ^ -(int)(v & 1);

    internal static ulong ZigZag64(long v) => (ulong)((v << 1) ^ (v >> 63));

    internal static long UnZigZag64(ulong v) => (long)(v >> 1) ^ -(long)(v & 1);

    private static long Integer(nint L)
    {
        if (PbCodec.TryInt64(L, 1, out var v))
            return v;
        throw new LuaArgumentException($"bad argument #1 (integer expected, got {LuaStack.TypeName(L, 1)})");
    }

    private static double Number(nint L)
    {
        if (LuaStack.TryGetDouble(L, 1, out var d))
            return d;
        throw new LuaArgumentException($"bad argument #1 (number expected, got {LuaStack.TypeName(L, 1)})");
    }

    private static int PushInteger(nint L, long v)
    {
        lua_pushinteger(L, v);
        return 1;
    }

    private static int PushNumber(nint L, double v)
    {
        lua_pushnumber(L, v);
        return 1;
    }
}
