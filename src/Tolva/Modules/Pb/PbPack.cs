using System;
using System.IO;
using Google.Protobuf;
using Tolva.Translation;
using static Tolva.Native.LuaNative;

namespace Tolva.Modules.Pb;

/// <summary><c>pb.pack</c> and <c>pb.unpack</c>: protobuf wire primitives by format letters.</summary>
internal static class PbPack
{
    internal static int Pack(nint L)
    {
        var fmt = ModuleFunctions.CheckString(L, 1);
        using var ms = new MemoryStream();
        var o = new CodedOutputStream(ms);
        var arg = 2;
        foreach (var c in fmt)
        {
            if (char.IsWhiteSpace(c))
                continue;
            switch (c)
            {
                case 'v':
                case 'i':
                case 'I':
                    o.WriteInt64(Integer(L, arg++));
                    break;
                case 'u':
                case 'U':
                    o.WriteUInt64((ulong)Integer(L, arg++));
                    break;
                case 'j':
                    o.WriteSInt32((int)Integer(L, arg++));
                    break;
                case 'J':
                    o.WriteSInt64(Integer(L, arg++));
                    break;
                case 'b':
                    o.WriteBool(lua_toboolean(L, arg++) != 0);
                    break;
                case 'd':
                case 'x':
                    o.WriteFixed32((uint)Integer(L, arg++));
                    break;
                case 'y':
                    o.WriteSFixed32((int)Integer(L, arg++));
                    break;
                case 'q':
                case 'X':
                    o.WriteFixed64((ulong)Integer(L, arg++));
                    break;
                case 'Y':
                    o.WriteSFixed64(Integer(L, arg++));
                    break;
                case 'f':
                    o.WriteFloat((float)Number(L, arg++));
                    break;
                case 'F':
                    o.WriteDouble(Number(L, arg++));
                    break;
                case 's':
                    o.WriteBytes(ByteString.CopyFrom(ModuleFunctions.CheckBytes(L, arg++)));
                    break;
                case 'c':
                    o.Flush();
                    ms.Write(ModuleFunctions.CheckBytes(L, arg++));
                    break;
                default:
                    throw new LuaException($"invalid formater: '{c}'");
            }
        }
        o.Flush();
        LuaStack.PushBytes(L, ms.ToArray());
        return 1;
    }

    internal static int Unpack(nint L)
    {
        var data = ModuleFunctions.CheckBytes(L, 1).ToArray();
        var fmt = ModuleFunctions.CheckString(L, 2);
        var arg = 3;
        var pos = 0;
        var n = 0;
        try
        {
            foreach (var c in fmt)
            {
                if (char.IsWhiteSpace(c))
                    continue;
                ModuleFunctions.EnsureStack(L, 2);
                switch (c)
                {
                    case '@':
                        lua_pushinteger(L, pos + 1);
                        n++;
                        continue;
                    case '*':
                        pos = (int)Math.Clamp(Integer(L, arg++) - 1, 0, data.Length);
                        continue;
                    case '+':
                        pos = (int)Math.Clamp(pos + Integer(L, arg++), 0, data.Length);
                        continue;
                    case 'c':
                        var count = (int)Integer(L, arg++);
                        if (count < 0 || pos + count > data.Length)
                            throw new LuaException($"invalid bytes length: {count} (at offset {pos + 1})");
                        LuaStack.PushBytes(L, data.AsSpan(pos, count));
                        pos += count;
                        n++;
                        continue;
                }
                var input = new CodedInputStream(data.AsSpan(pos).ToArray());
                switch (c)
                {
                    case 'v':
                    case 'I':
                        lua_pushinteger(L, input.ReadInt64());
                        break;
                    case 'i':
                        lua_pushinteger(L, input.ReadInt32());
                        break;
                    case 'u':
                        lua_pushinteger(L, input.ReadUInt32());
                        break;
                    case 'U':
                        lua_pushinteger(L, (long)input.ReadUInt64());
                        break;
                    case 'j':
                        lua_pushinteger(L, input.ReadSInt32());
                        break;
                    case 'J':
                        lua_pushinteger(L, input.ReadSInt64());
                        break;
                    case 'b':
                        lua_pushboolean(L, input.ReadBool() ? 1 : 0);
                        break;
                    case 'd':
                    case 'x':
                        lua_pushinteger(L, input.ReadFixed32());
                        break;
                    case 'y':
                        lua_pushinteger(L, input.ReadSFixed32());
                        break;
                    case 'q':
                    case 'X':
                        lua_pushinteger(L, (long)input.ReadFixed64());
                        break;
                    case 'Y':
                        lua_pushinteger(L, input.ReadSFixed64());
                        break;
                    case 'f':
                        lua_pushnumber(L, input.ReadFloat());
                        break;
                    case 'F':
                        lua_pushnumber(L, input.ReadDouble());
                        break;
                    case 's':
                        LuaStack.PushBytes(L, input.ReadBytes().Span);
                        break;
                    default:
                        throw new LuaException($"invalid formater: '{c}'");
                }
                pos += (int)input.Position;
                n++;
            }
        }
        catch (InvalidProtocolBufferException e)
        {
            throw new LuaException($"invalid data at offset {pos + 1}: {e.Message}");
        }
        return n;
    }

    private static long Integer(nint L, int idx)
    {
        if (PbCodec.TryInt64(L, idx, out var v))
            return v;
        throw new LuaArgumentException($"bad argument #{idx} (integer expected, got {LuaStack.TypeName(L, idx)})");
    }

    private static double Number(nint L, int idx)
    {
        if (LuaStack.TryGetDouble(L, idx, out var d))
            return d;
        throw new LuaArgumentException($"bad argument #{idx} (number expected, got {LuaStack.TypeName(L, idx)})");
    }
}
