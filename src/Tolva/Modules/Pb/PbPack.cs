/*
 * Translates between Lua values and protobuf wire bytes, driven by a string of format letters.
 * Packing walks the letters in Pack, which hands single values to WriteOne and collects
 * parenthesised groups in spare writers held per Lua environment; PackToString runs it into a
 * reused result writer. Unpacking walks them in Unpack, which moves a cursor through a view of a
 * byte array and leaves the decoding of single values to ReadOne. Script-supplied numbers pass
 * through Integer and Number, which raise an argument error on a wrong type. ReadLengthDelimited
 * and VarintSize measure values without pushing anything to Lua.
 */
using System;
using System.Collections.Generic;
using Google.Protobuf;
using Tolva.Translation;
using static Tolva.Native.LuaNative;

namespace Tolva.Modules.Pb;

/// <summary>
/// The wire primitives by format letters, shared by <c>pb.pack</c>/<c>pb.unpack</c> and the buffer and slice
/// objects: v d q s c b f F i j u x y I J U X Y; packing also knows "(" ... ")" (a length-delimited value
/// around what lies between), unpacking "@" (position), "*" (absolute position) and "+" (relative move).
/// </summary>
internal static class PbPack
{
    private sealed class Scratch
    {
        public readonly PbWriter Result = new();
        /// <summary>
        /// Indexed by nesting depth: entry 0 serves the outermost "(", entry 1 a "(" inside it.
        /// Siblings at one depth share a writer, which works because ")" hands its bytes outward
        /// before the next "(" resets it.
        /// </summary>
        public readonly List<PbWriter> Nested = new();
    }

    /// <summary><c>pb.pack(fmt, ...)</c> in format mode: the packed bytes as a string.</summary>
    internal static int PackToString(nint L, int fmtIdx)
    {
        var scratch = LuaEnv.FromState(L).ModuleState<Scratch>();
        // Also drops bytes left behind by an earlier call that raised halfway through its format.
        scratch.Result.Reset();
        Pack(L, fmtIdx, scratch.Result);
        LuaStack.PushBytes(L, scratch.Result.Written);
        return 1;
    }

    /// <summary>Appends the values after the format at <paramref name="fmtIdx"/> to <paramref name="target"/>.</summary>
    internal static void Pack(nint L, int fmtIdx, PbWriter target)
    {
        var scratch = LuaEnv.FromState(L).ModuleState<Scratch>();
        var fmt = ModuleFunctions.CheckBytes(L, fmtIdx);
        // Values are taken from consecutive slots after the format, so fmtIdx must be a positive
        // stack index; with -1 the first value would be looked for at slot 0.
        var arg = fmtIdx + 1;
        var level = 0;
        var o = target;
        foreach (var c in fmt)
        {
            switch ((char)c)
            {
                case ' ' or '\t' or '\n' or '\r':
                    continue;
                case '(':
                    // Depth grows by one at a time, so at most one writer is missing here.
                    if (scratch.Nested.Count == level)
                        scratch.Nested.Add(new PbWriter());
                    o = scratch.Nested[level++];
                    o.Reset();
                    continue;
                case ')':
                    if (level == 0)
                        throw new LuaException("unexpected ')' in format");
                    var inner = o;
                    // After the decrement, level is the depth of the enclosing group. For "((v))"
                    // the first ")" takes level from 2 to 1 and returns to Nested[0]; the second
                    // takes it to 0 and returns to target.
                    o = --level == 0 ? target : scratch.Nested[level - 1];
                    o.LengthDelimited(inner);
                    continue;
                // Written without a length prefix, unlike 's', so a reader has to know the count.
                case 'c':
                    o.Raw(ModuleFunctions.CheckBytes(L, arg++));
                    continue;
            }
            WriteOne(L, (char)c, arg++, o);
        }
        // Bytes written before the unclosed "(" are already in target when this raises; those
        // inside the group never reach it.
        if (level != 0)
            throw new LuaException("unmatch '(' in format");
    }

    private static void WriteOne(nint L, char c, int arg, PbWriter w)
    {
        var o = w.Coded;
        switch (c)
        {
            // A negative value is sign-extended to 64 bits and takes ten bytes even for 'i', which
            // is how protobuf encodes a negative int32.
            case 'v' or 'i' or 'I':
                o.WriteInt64(Integer(L, arg));
                return;
            case 'u' or 'U':
                o.WriteUInt64((ulong)Integer(L, arg));
                return;
            case 'j':
                o.WriteSInt32((int)Integer(L, arg));
                return;
            case 'J':
                o.WriteSInt64(Integer(L, arg));
                return;
            // Follows Lua truth: nil, false and a missing argument write 0, while the number 0
            // writes 1.
            case 'b':
                o.WriteBool(lua_toboolean(L, arg) != 0);
                return;
            case 'd' or 'x':
                o.WriteFixed32((uint)Integer(L, arg));
                return;
            case 'y':
                o.WriteSFixed32((int)Integer(L, arg));
                return;
            case 'q' or 'X':
                o.WriteFixed64((ulong)Integer(L, arg));
                return;
            case 'Y':
                o.WriteSFixed64(Integer(L, arg));
                return;
            case 'f':
                o.WriteFloat((float)Number(L, arg));
                return;
            case 'F':
                o.WriteDouble(Number(L, arg));
                return;
            case 's':
                var bytes = ModuleFunctions.CheckBytes(L, arg);
                o.WriteLength(bytes.Length);
                w.Raw(bytes);
                return;
            default:
                throw new LuaException($"invalid formater: '{c}'");
        }
    }

    /// <summary>
    /// Reads values by the format at <paramref name="fmtIdx"/> from <paramref name="data"/>[<paramref name="start"/>,
    /// <paramref name="end"/>), starting at <paramref name="pos"/> and leaving it after the last value; pushes them
    /// and returns their count. Positions given and reported by "@", "*" are 1-based within the view.
    /// </summary>
    internal static int Unpack(nint L, byte[] data, int start, int end, ref int pos, int fmtIdx)
    {
        var fmt = ModuleFunctions.CheckBytes(L, fmtIdx).ToArray();
        var arg = fmtIdx + 1;
        var n = 0;
        foreach (var b in fmt)
        {
            var c = (char)b;
            if (c is ' ' or '\t' or '\n' or '\r')
                continue;
            // Results pile up on the Lua stack until the call ends, so room is requested per
            // letter rather than once.
            ModuleFunctions.EnsureStack(L, 2);
            switch (c)
            {
                case '@':
                    // With start 4 and pos 6 this reports 3.
                    lua_pushinteger(L, pos - start + 1);
                    n++;
                    continue;
                case '*':
                    // Argument 1 means the first byte of the view. Targets outside it are pulled
                    // to the nearest edge, so 0 also lands on start; landing on end is allowed,
                    // and "@" still works there.
                    pos = (int)Math.Clamp(start + Integer(L, arg++) - 1, start, end);
                    continue;
                case '+':
                    pos = (int)Math.Clamp(pos + Integer(L, arg++), start, end);
                    continue;
                case 'c':
                    var count = Integer(L, arg++);
                    // Compared as a 64-bit number before the narrowing casts below, so a huge
                    // count cannot wrap into a valid one. Zero passes and yields an empty string.
                    if (count < 0 || count > end - pos)
                        throw new LuaException($"invalid bytes length: {count} (at offset {pos - start + 1})");
                    LuaStack.PushBytes(L, data.AsSpan(pos, (int)count));
                    pos += (int)count;
                    n++;
                    continue;
            }
            pos = ReadOne(L, c, data, pos, end, start);
            n++;
        }
        return n;
    }

    /// <summary>
    /// Decodes one value, pushes it and returns the index just after it. The push follows a
    /// successful read, so a malformed value leaves nothing on the stack.
    /// </summary>
    private static int ReadOne(nint L, char c, byte[] data, int pos, int end, int start)
    {
        // Limiting the stream to end - pos makes a value that runs past the view fail, even when
        // data itself goes on.
        var input = new CodedInputStream(data, pos, end - pos);
        var before = input.Position;
        try
        {
            switch (c)
            {
                case 'v' or 'I':
                    lua_pushinteger(L, input.ReadInt64());
                    break;
                case 'i':
                    lua_pushinteger(L, input.ReadInt32());
                    break;
                // Keeps the low 32 bits: -1 packed with 'u' comes back as 4294967295, and with 'U'
                // as -1.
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
                case 'd' or 'x':
                    lua_pushinteger(L, input.ReadFixed32());
                    break;
                case 'y':
                    lua_pushinteger(L, input.ReadSFixed32());
                    break;
                case 'q' or 'X':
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
        }
        catch (InvalidProtocolBufferException)
        {
            // The offset is that of the value's first byte, 1-based in the view, as "@" would
            // report it.
            throw new LuaException(c switch
            {
                'd' or 'x' or 'y' or 'f' => $"invalid fixed32 value at offset {pos - start + 1}",
                'q' or 'X' or 'Y' or 'F' => $"invalid fixed64 value at offset {pos - start + 1}",
                's' => $"invalid bytes value at offset {pos - start + 1}",
                _ => $"invalid varint value at offset {pos - start + 1}",
            });
        }
        // Only the difference of the two positions is used, so it does not matter where the stream
        // starts counting.
        return pos + (int)(input.Position - before);
    }

    /// <summary>The range of the length-delimited value at <paramref name="pos"/>, moving past it; raises when it is cut short.</summary>
    internal static (int Start, int End) ReadLengthDelimited(byte[] data, int start, int end, ref int pos)
    {
        var input = new CodedInputStream(data, pos, end - pos);
        var before = input.Position;
        int length;
        try
        {
            length = input.ReadLength();
        }
        catch (InvalidProtocolBufferException)
        {
            throw new LuaException($"invalid bytes length at offset {pos - start + 1}");
        }
        var s = pos + (int)(input.Position - before);
        // ReadLength decodes the prefix without comparing it to the bytes left, and a large one
        // can come out negative. Subtracting from end avoids the overflow that s + length could
        // cause.
        if (length < 0 || length > end - s)
            throw new LuaException($"invalid bytes length: {length} (at offset {pos - start + 1})");
        // Moves only on success. For bytes 02 08 01 at pos 0, the result is (1, 3) and pos becomes
        // 3; a zero length gives an empty range.
        pos = s + length;
        return (s, pos);
    }

    /// <summary>The number of bytes of the varint at <paramref name="pos"/> (which is known to be whole).</summary>
    internal static int VarintSize(byte[] data, int pos)
    {
        var n = 1;
        // A set high bit means another byte follows: AC 02 gives 2. The loop knows nothing of the
        // view's end, so the varint must have been read successfully beforehand.
        while ((data[pos + n - 1] & 0x80) != 0)
            n++;
        return n;
    }

    /// <summary>
    /// The index in the error is the stack slot, which equals the script's argument number only
    /// when the arguments start at slot 1; the same holds for Number.
    /// </summary>
    internal static long Integer(nint L, int idx)
    {
        if (PbCodec.TryInt64(L, idx, out var v))
            return v;
        throw new LuaArgumentException($"bad argument #{idx} (integer expected, got {LuaStack.TypeName(L, idx)})");
    }

    internal static double Number(nint L, int idx)
    {
        if (LuaStack.TryGetDouble(L, idx, out var d))
            return d;
        throw new LuaArgumentException($"bad argument #{idx} (number expected, got {LuaStack.TypeName(L, idx)})");
    }
}
