using System;
using System.Buffers;
using System.IO;
using MessagePack;
using Tolva.Translation;
using static Tolva.Native.LuaNative;

namespace Tolva.Modules.CMsgPack;

/// <summary>
/// The "cmsgpack" module with lua-cmsgpack's script API, on the MessagePack package's reader and writer.
/// <list type="bullet">
/// <item><c>pack(...)</c>: the concatenated encodings of all arguments (at least one). Integers, and floats with an
/// integral value in the 64-bit range, use the smallest integer format; other floats are float32 when that keeps
/// the value exactly, else float64; strings are raw (str)
/// values; a table is an array when its keys are exactly 1..N (an empty table is an empty array), otherwise a
/// map; tables nested deeper than 16 levels, functions, threads and userdata encode as nil.</item>
/// <item><c>unpack(s)</c>: every value in <c>s</c>; raises "Missing bytes in input." for truncated data and "Bad data
/// format in input." for invalid data (extension types included).</item>
/// <item><c>unpack_one(s, [offset])</c> and <c>unpack_limit(s, n, [offset])</c>: the offset after the values read,
/// -1 once the end is reached, then the values (at most n; n 0 means all). Offsets count from 0.</item>
/// </list>
/// Nil map keys are skipped when decoding; unsigned integers beyond the signed 64-bit range decode as floats.
/// "cmsgpack.safe" has the same functions and returns nil and the message where these raise. The whole API of the
/// C module is offered.
/// </summary>
internal static unsafe class CMsgPackModule
{
    private const int MaxNesting = 16;
    private const int MaxDecodeDepth = 512;

    /// <summary>Buffers kept per environment, so packing and unpacking allocate nothing once they have grown.</summary>
    private sealed class Buffers
    {
        public readonly ArrayBufferWriter<byte> Output = new(256);
        private byte[] _input = new byte[256];

        // The reader wants memory; a Lua string is not, so it is copied here.
        public ReadOnlyMemory<byte> Input(ReadOnlySpan<byte> data)
        {
            if (data.Length > _input.Length)
                _input = new byte[Math.Max(data.Length, _input.Length * 2)];
            data.CopyTo(_input);
            return _input.AsMemory(0, data.Length);
        }
    }

    internal static int Build(nint L) => BuildLibrary(L, "cmsgpack", safe: false);

    /// <summary>"cmsgpack.safe": the same functions, returning nil and the message where "cmsgpack" raises.</summary>
    internal static int BuildSafe(nint L) => BuildLibrary(L, "cmsgpack.safe", safe: true);

    private static int BuildLibrary(nint L, string name, bool safe)
    {
        ModuleFunction Wrap(ModuleFunction fn) => safe ? ModuleFunctions.ReturningErrors(fn) : fn;
        ModuleFunctions.NewLibrary(L, name,
            ("pack", Wrap(Pack)), ("unpack", Wrap(Unpack)), ("unpack_one", Wrap(UnpackOne)), ("unpack_limit", Wrap(UnpackLimit)));
        LuaStack.PushString(L, "_NAME");
        LuaStack.PushString(L, name);
        lua_rawset(L, -3);
        LuaStack.PushString(L, "_VERSION");
        LuaStack.PushString(L, "lua-cmsgpack 0.4.0");
        lua_rawset(L, -3);
        return 1;
    }

    private static int Pack(nint L)
    {
        var n = lua_gettop(L);
        if (n == 0)
            throw new LuaException("MessagePack pack needs input.");
        var buffer = LuaEnv.FromState(L).ModuleState<Buffers>().Output;
        buffer.ResetWrittenCount();
        var writer = new MessagePackWriter(buffer);
        for (var i = 1; i <= n; i++)
            Encode(L, i, ref writer, 0);
        writer.Flush();
        LuaStack.PushBytes(L, buffer.WrittenSpan);
        return 1;
    }

    private static void Encode(nint L, int idx, ref MessagePackWriter w, int level)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TBOOLEAN:
                w.Write(lua_toboolean(L, idx) != 0);
                return;
            case LUA_TNUMBER:
                if (lua_isinteger(L, idx) != 0)
                {
                    w.Write(lua_tointegerx(L, idx, null));
                    return;
                }
                var d = lua_tonumberx(L, idx, null);
                // A float with an integral value in the 64-bit range packs as that integer, as in the C module.
                if (d == Math.Floor(d) && d >= -9223372036854775808.0 && d < 9223372036854775808.0)
                    w.Write((long)d);
                else if ((float)d == d)
                    w.Write((float)d);
                else
                    w.Write(d);
                return;
            case LUA_TSTRING:
                w.WriteString(LuaStack.ReadBytes(L, idx));
                return;
            case LUA_TTABLE when level < MaxNesting:
                ModuleFunctions.EnsureStack(L, 4);
                EncodeTable(L, lua_absindex(L, idx), ref w, level + 1);
                return;
            default:
                w.WriteNil();
                return;
        }
    }

    private static void EncodeTable(nint L, int idx, ref MessagePackWriter w, int level)
    {
        var length = ArrayLength(L, idx);
        if (length >= 0)
        {
            w.WriteArrayHeader(length);
            for (var i = 1; i <= length; i++)
            {
                lua_rawgeti(L, idx, i);
                Encode(L, -1, ref w, level);
                lua_pop(L, 1);
            }
            return;
        }
        var count = 0;
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            lua_pop(L, 1);
            count++;
        }
        w.WriteMapHeader(count);
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            // Encode a copy of the key: reading a number key as a string would break the traversal.
            lua_pushvalue(L, -2);
            Encode(L, -1, ref w, level);
            lua_pop(L, 1);
            Encode(L, -1, ref w, level);
            lua_pop(L, 1);
        }
    }

    /// <summary>N when the keys are exactly 1..N (0 for an empty table), else -1.</summary>
    private static int ArrayLength(nint L, int idx)
    {
        long count = 0;
        long max = 0;
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            lua_pop(L, 1);
            if (lua_type(L, -1) != LUA_TNUMBER || lua_isinteger(L, -1) == 0)
            {
                lua_pop(L, 1);
                return -1;
            }
            var k = lua_tointegerx(L, -1, null);
            if (k <= 0)
            {
                lua_pop(L, 1);
                return -1;
            }
            count++;
            max = Math.Max(max, k);
        }
        return count == max && max <= int.MaxValue ? (int)max : -1;
    }

    private static int Unpack(nint L)
    {
        var reader = new MessagePackReader(LuaEnv.FromState(L).ModuleState<Buffers>().Input(ModuleFunctions.CheckBytes(L, 1)));
        var n = 0;
        while (!reader.End)
        {
            ModuleFunctions.EnsureStack(L, 4);
            DecodeGuarded(L, ref reader);
            n++;
        }
        return n;
    }

    private static int UnpackOne(nint L) => UnpackSome(L, 1, 2);

    private static int UnpackLimit(nint L)
    {
        var limit = ModuleFunctions.OptInteger(L, 2, 0);
        return UnpackSome(L, limit <= 0 ? long.MaxValue : limit, 3);
    }

    private static int UnpackSome(nint L, long limit, int offsetArg)
    {
        var data = LuaEnv.FromState(L).ModuleState<Buffers>().Input(ModuleFunctions.CheckBytes(L, 1));
        var offset = ModuleFunctions.OptInteger(L, offsetArg, 0);
        if (offset < 0 || offset > data.Length)
            throw new LuaException($"Start offset {offset} greater than input length {data.Length}.");
        var reader = new MessagePackReader(data[(int)offset..]);
        lua_pushinteger(L, 0);
        var offsetSlot = lua_gettop(L);
        var n = 0;
        while (n < limit && !reader.End)
        {
            ModuleFunctions.EnsureStack(L, 4);
            DecodeGuarded(L, ref reader);
            n++;
        }
        lua_pushinteger(L, reader.End ? -1 : offset + reader.Consumed);
        lua_replace(L, offsetSlot);
        return n + 1;
    }

    private static void DecodeGuarded(nint L, ref MessagePackReader reader)
    {
        try
        {
            Decode(L, ref reader, 0);
        }
        catch (EndOfStreamException)
        {
            throw new LuaException("Missing bytes in input.");
        }
        catch (MessagePackSerializationException e) when (e.InnerException is EndOfStreamException)
        {
            throw new LuaException("Missing bytes in input.");
        }
        catch (Exception e) when (e is MessagePackSerializationException or InvalidOperationException or OverflowException)
        {
            throw new LuaException("Bad data format in input.");
        }
    }

    private static void Decode(nint L, ref MessagePackReader r, int depth)
    {
        if (depth > MaxDecodeDepth)
            throw new MessagePackSerializationException("nesting too deep");
        ModuleFunctions.EnsureStack(L, 4);
        switch (r.NextMessagePackType)
        {
            case MessagePackType.Nil:
                r.ReadNil();
                lua_pushnil(L);
                return;
            case MessagePackType.Boolean:
                lua_pushboolean(L, r.ReadBoolean() ? 1 : 0);
                return;
            case MessagePackType.Integer:
                if (r.NextCode == MessagePackCode.UInt64)
                {
                    var u = r.ReadUInt64();
                    if (u <= long.MaxValue)
                        lua_pushinteger(L, (long)u);
                    else
                        lua_pushnumber(L, u);
                }
                else
                {
                    lua_pushinteger(L, r.ReadInt64());
                }
                return;
            case MessagePackType.Float:
                lua_pushnumber(L, r.NextCode == MessagePackCode.Float32 ? r.ReadSingle() : r.ReadDouble());
                return;
            case MessagePackType.String:
            case MessagePackType.Binary:
                var seq = r.NextMessagePackType == MessagePackType.String ? r.ReadStringSequence() : r.ReadBytes();
                if (seq is null)
                {
                    lua_pushnil(L);
                    return;
                }
                var bytes = seq.Value.IsSingleSegment ? seq.Value.FirstSpan : seq.Value.ToArray();
                LuaStack.PushBytes(L, bytes);
                return;
            case MessagePackType.Array:
                var count = r.ReadArrayHeader();
                lua_createtable(L, Math.Min(count, 1024), 0);
                for (var i = 1; i <= count; i++)
                {
                    Decode(L, ref r, depth + 1);
                    lua_rawseti(L, -2, i);
                }
                return;
            case MessagePackType.Map:
                var pairs = r.ReadMapHeader();
                lua_createtable(L, 0, Math.Min(pairs, 1024));
                for (var i = 0; i < pairs; i++)
                {
                    Decode(L, ref r, depth + 1);
                    Decode(L, ref r, depth + 1);
                    var kt = lua_type(L, -2);
                    if (kt == LUA_TNIL || (kt == LUA_TNUMBER && double.IsNaN(lua_tonumberx(L, -2, null))))
                        lua_pop(L, 2);
                    else
                        lua_rawset(L, -3);
                }
                return;
            default:
                throw new MessagePackSerializationException("unsupported type");
        }
    }
}
