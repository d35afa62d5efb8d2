/*
 * Gives scripts two userdata kinds: a buffer that collects packed bytes, and a slice that reads
 * bytes through nested views. The two Build functions register a kind's metatable with
 * ModuleObjects and leave a callable library table on the Lua stack. Methods find their object by
 * checking argument 1 against the kind name, so a wrong receiver raises before anything is
 * touched. A slice keeps its own bytes and a stack of levels: unpack moves the position of the top
 * level, enter adds a level and leave drops it. Both kinds share RangeArgs for their i and j
 * arguments.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using Tolva.Translation;
using static Tolva.Native.LuaNative;

namespace Tolva.Modules.Pb;

/// <summary>
/// "pb.buffer" and "pb.slice": objects for packets built and read by hand.
/// <list type="bullet">
/// <item><c>buffer.new([s...])</c> (also <c>buffer(...)</c>): a buffer holding the strings given; methods
/// <c>pack(fmt, ...)</c> (returns the buffer), <c>reset([s...])</c>, <c>len()</c> and <c>#</c>, <c>result([i [, j]])</c>,
/// <c>tohex([i [, j]])</c>, <c>delete()</c>; <c>buffer.pack(fmt, ...)</c> is <c>pb.pack</c>.</item>
/// <item><c>slice.new(s [, i [, j]])</c> (also <c>slice(...)</c>): a view of the bytes i..j of s; methods
/// <c>unpack(fmt, ...)</c> from the current position, <c>enter([i [, j]])</c> (into the length-delimited value at the
/// position, or into a range) and <c>leave([n])</c>, <c>level([n])</c> (the nesting depth, or start, position and end
/// of level n), <c>reset(s [, i [, j]])</c>, <c>len()</c> and <c>#</c> (bytes left), <c>result([i [, j]])</c>,
/// <c>tohex([i [, j]])</c>, <c>delete()</c>.</item>
/// </list>
/// Bad data raises, as <c>pb.unpack</c> does.
/// </summary>
internal static class PbBuffers
{
    /// <summary>
    /// The same string registers the metatable, finds it again in Push and Get, and appears in
    /// argument errors, so all uses must go through this constant.
    /// </summary>
    private const string BufferKind = "pb.Buffer";
    private const string SliceKind = "pb.Slice";

    /// <summary>
    /// Current reads the last entry of Levels, so the list must hold at least one level before a
    /// method uses the slice; ResetSlice, SliceLeave and SliceDelete keep that rule.
    /// </summary>
    private sealed class Slice
    {
        public byte[] Data = Array.Empty<byte>();

        // One view per level: start, position, end (0-based offsets into Data).
        public readonly List<(int Start, int Pos, int End)> Levels = new();

        public (int Start, int Pos, int End) Current
        {
            get => Levels[^1];
            // The tuple is a value: changing a copy got from Current does nothing until the whole
            // tuple is assigned back.
            set => Levels[^1] = value;
        }
    }

    internal static int BuildBuffer(nint L)
    {
        ModuleObjects.Of(L).DefineKind(L, BufferKind,
            [("pack", BufferPack), ("reset", BufferReset), ("len", BufferLen), ("result", BufferResult), ("tohex", BufferToHex), ("delete", BufferDelete)],
            ("__len", BufferLen), ("__tostring", BufferToString));
        // As a library function, pack has no receiver, so its format is argument 1; the method
        // BufferPack finds it at 2.
        ModuleFunctions.NewLibrary(L, "pb.buffer", ("new", NewBuffer), ("pack", L => PbPack.PackToString(L, 1)));
        SetCallable(L, "pb.buffer", NewBuffer);
        return 1;
    }

    internal static int BuildSlice(nint L)
    {
        ModuleObjects.Of(L).DefineKind(L, SliceKind,
            [("unpack", SliceUnpack), ("enter", SliceEnter), ("leave", SliceLeave), ("level", SliceLevel), ("reset", SliceReset),
             ("len", SliceLen), ("result", SliceResult), ("tohex", SliceToHex), ("delete", SliceDelete)],
            ("__len", SliceLen), ("__tostring", SliceToString));
        ModuleFunctions.NewLibrary(L, "pb.slice", ("new", NewSlice));
        SetCallable(L, "pb.slice", NewSlice);
        return 1;
    }

    // module(...) is module.new(...): the call passes the module table first.
    private static void SetCallable(nint L, string module, ModuleFunction create)
    {
        // Expects the library table on top of the stack and leaves it there, now with a metatable
        // whose only entry is __call.
        lua_createtable(L, 0, 1);
        LuaStack.PushString(L, "__call");
        ModuleFunctions.PushFunction(L, module + ".__call", L =>
        {
            // Dropping the module table shifts the arguments down, so create finds the first one
            // at index 1, just as when it is called as new.
            lua_remove(L, 1);
            return create(L);
        });
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
    }

    // Buffers

    private static PbWriter CheckBuffer(nint L) => ModuleObjects.Of(L).Check<PbWriter>(L, 1, BufferKind);

    private static int NewBuffer(nint L)
    {
        var buffer = new PbWriter();
        AppendStrings(L, buffer, 1);
        ModuleObjects.Of(L).Push(L, BufferKind, buffer);
        return 1;
    }

    private static void AppendStrings(nint L, PbWriter buffer, int from)
    {
        var top = lua_gettop(L);
        // Get gives null for anything but a buffer, so other values fall through to CheckBytes,
        // which deals with the wrong ones. The top was read beforehand and bounds the loop to the
        // caller's arguments.
        for (var i = from; i <= top; i++)
            buffer.Raw(ModuleObjects.Of(L).Get<PbWriter>(L, i, BufferKind) is { } other ? other.Written.ToArray() : ModuleFunctions.CheckBytes(L, i));
    }

    private static int BufferPack(nint L)
    {
        PbPack.Pack(L, 2, CheckBuffer(L));
        // Cutting the stack back to the receiver makes the buffer itself the result, so calls can
        // be chained.
        lua_settop(L, 1);
        return 1;
    }

    private static int BufferReset(nint L)
    {
        var buffer = CheckBuffer(L);
        buffer.Reset();
        AppendStrings(L, buffer, 2);
        lua_settop(L, 1);
        return 1;
    }

    private static int BufferLen(nint L)
    {
        lua_pushinteger(L, CheckBuffer(L).Length);
        return 1;
    }

    private static int BufferResult(nint L)
    {
        LuaStack.PushBytes(L, Range(L, CheckBuffer(L).Written, 2));
        return 1;
    }

    private static int BufferToHex(nint L)
    {
        LuaStack.PushString(L, Hex(Range(L, CheckBuffer(L).Written, 2)));
        return 1;
    }

    private static int BufferDelete(nint L)
    {
        CheckBuffer(L).Reset();
        return 0;
    }

    private static int BufferToString(nint L)
    {
        LuaStack.PushString(L, "pb.Buffer: " + CheckBuffer(L).Length.ToString(CultureInfo.InvariantCulture) + " bytes");
        return 1;
    }

    // Slices

    private static Slice CheckSlice(nint L) => ModuleObjects.Of(L).Check<Slice>(L, 1, SliceKind);

    private static int NewSlice(nint L)
    {
        var slice = new Slice();
        ResetSlice(L, slice, 1);
        ModuleObjects.Of(L).Push(L, SliceKind, slice);
        return 1;
    }

    private static void ResetSlice(nint L, Slice slice, int dataIdx)
    {
        slice.Data = ModuleFunctions.CheckBytes(L, dataIdx).ToArray();
        // The range arguments follow the data argument: 2 and 3 for new, 3 and 4 for the reset
        // method. When both are absent, 5 bytes give the level (0, 0, 5).
        var (i, j) = RangeArgs(L, slice.Data.Length, dataIdx + 1);
        slice.Levels.Clear();
        slice.Levels.Add((i, i, j));
    }

    private static int SliceReset(nint L)
    {
        ResetSlice(L, CheckSlice(L), 2);
        lua_settop(L, 1);
        return 1;
    }

    private static int SliceUnpack(nint L)
    {
        var slice = CheckSlice(L);
        var (start, pos, end) = slice.Current;
        var n = PbPack.Unpack(L, slice.Data, start, end, ref pos, 2);
        // Unpack advances a local copy of the position. If it raises, this line is not reached and
        // the slice stays where it was.
        slice.Current = (start, pos, end);
        return n;
    }

    // enter(): into the length-delimited value at the position; enter(i, j): into that range of the current view.
    private static int SliceEnter(nint L)
    {
        var slice = CheckSlice(L);
        var (start, pos, end) = slice.Current;
        if (lua_type(L, 2) is LUA_TNONE or LUA_TNIL)
        {
            var (s, e) = PbPack.ReadLengthDelimited(slice.Data, start, end, ref pos);
            // Store the outer position before adding the level: afterwards Current would be the
            // new level. Since pos has already moved past the value, leave resumes right behind
            // it.
            slice.Current = (start, pos, end);
            slice.Levels.Add((s, s, e));
        }
        else
        {
            // The range counts from the start of the current view, not from its position, and the
            // outer position does not move. In a view of offsets 10 to 20, enter(2, 4) gives i = 1
            // and j = 4, hence the level (11, 11, 14).
            var (i, j) = RangeArgs(L, end - start, 2);
            slice.Levels.Add((start + i, start + i, start + j));
        }
        lua_settop(L, 1);
        return 1;
    }

    private static int SliceLeave(nint L)
    {
        var slice = CheckSlice(L);
        var n = ModuleFunctions.OptInteger(L, 2, 1);
        // The first level is never removed, however large n is, and zero or a negative n removes
        // none. The results are the slice and the depth that remains.
        for (var k = 0; k < n && slice.Levels.Count > 1; k++)
            slice.Levels.RemoveAt(slice.Levels.Count - 1);
        lua_settop(L, 1);
        lua_pushinteger(L, slice.Levels.Count);
        return 2;
    }

    private static int SliceLevel(nint L)
    {
        var slice = CheckSlice(L);
        if (lua_type(L, 2) is LUA_TNONE or LUA_TNIL)
        {
            lua_pushinteger(L, slice.Levels.Count);
            return 1;
        }
        var level = ModuleFunctions.OptInteger(L, 2, 1);
        if (level < 1 || level > slice.Levels.Count)
        {
            lua_pushnil(L);
            return 1;
        }
        var (start, pos, end) = slice.Levels[(int)level - 1];
        // Start and position become 1-based; the exclusive 0-based end already equals the 1-based
        // last byte. A level (10, 12, 20) is reported as 11, 13, 20.
        lua_pushinteger(L, start + 1);
        lua_pushinteger(L, pos + 1);
        lua_pushinteger(L, end);
        return 3;
    }

    private static int SliceLen(nint L)
    {
        var (_, pos, end) = CheckSlice(L).Current;
        lua_pushinteger(L, end - pos);
        return 1;
    }

    private static ReadOnlySpan<byte> View(Slice slice)
    {
        // Covers the whole level including bytes already read, so result and tohex ignore the
        // position, while len counts only what is left.
        var (start, _, end) = slice.Current;
        return slice.Data.AsSpan(start, end - start);
    }

    private static int SliceResult(nint L)
    {
        LuaStack.PushBytes(L, Range(L, View(CheckSlice(L)), 2));
        return 1;
    }

    private static int SliceToHex(nint L)
    {
        LuaStack.PushString(L, Hex(Range(L, View(CheckSlice(L)), 2)));
        return 1;
    }

    private static int SliceDelete(nint L)
    {
        var slice = CheckSlice(L);
        slice.Data = Array.Empty<byte>();
        slice.Levels.Clear();
        // One empty level stays behind so that Current still works on a deleted slice, which the
        // script may go on holding.
        slice.Levels.Add((0, 0, 0));
        return 0;
    }

    private static int SliceToString(nint L)
    {
        var (start, pos, end) = CheckSlice(L).Current;
        LuaStack.PushString(L, string.Create(CultureInfo.InvariantCulture, $"pb.Slice: {pos - start}/{end - start} bytes"));
        return 1;
    }

    // Ranges as string.sub takes them: i and j 1-based, negative from the end.

    private static (int Start, int End) RangeArgs(nint L, int length, int idx)
    {
        // Turns Lua's inclusive 1-based pair into a 0-based start and an exclusive end. With 5
        // bytes, (-3, -1) becomes i = 3 and j = 5, returned as (2, 5). A reversed pair gives an
        // empty range at i - 1.
        var i = ModuleFunctions.OptInteger(L, idx, 1);
        var j = ModuleFunctions.OptInteger(L, idx + 1, -1);
        if (i < 0)
            i = Math.Max(length + i + 1, 1);
        if (j < 0)
            j = length + j + 1;
        i = Math.Max(i, 1);
        j = Math.Min(j, length);
        return i > j ? ((int)i - 1, (int)i - 1) : ((int)i - 1, (int)j);
    }

    internal static ReadOnlySpan<byte> Range(nint L, ReadOnlySpan<byte> bytes, int idx)
    {
        var (start, end) = RangeArgs(L, bytes.Length, idx);
        // An empty range may start past the data: i = 9 on 5 bytes gives (8, 8), which slicing
        // would reject, so it is answered without slicing.
        return start >= end ? ReadOnlySpan<byte>.Empty : bytes[start..end];
    }

    /// <summary>Upper-case hex pairs separated by spaces, as <c>pb.tohex</c> writes them.</summary>
    internal static string Hex(ReadOnlySpan<byte> bytes)
    {
        var sb = new StringBuilder(bytes.Length * 3);
        foreach (var b in bytes)
        {
            // The separator goes before each pair but the first, so bytes 10 and 255 give "0A FF"
            // with no trailing space.
            if (sb.Length > 0)
                sb.Append(' ');
            sb.Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
