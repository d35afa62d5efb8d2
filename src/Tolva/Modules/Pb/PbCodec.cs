/*
 * Encodes a Lua table as protobuf bytes by walking the message type's fields in number order and
 * reading each one from the table on the Lua stack. Encode picks a set of writers and calls
 * EncodeMessage, which hands each field to EncodeMap, EncodeRepeated or EncodeSingle; these
 * recurse for nested messages and end in WriteScalar. Nested content goes into the writer one
 * level deeper and is then added to the parent behind its tag and length. The environment's kept
 * writers are the state shared between calls, so a result must be used before the next encode.
 * Encode hooks may replace a message or enum value on the way, and wrong types raise a
 * LuaException that names the field or type.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Tolva.Translation;
using static Tolva.Native.LuaNative;

namespace Tolva.Modules.Pb;

/// <summary>Messages between Lua tables and the protobuf wire format, driven by descriptors.</summary>
internal static unsafe partial class PbCodec
{
    /// <summary>
    /// The outermost message is depth 0 and a depth of 100 still passes. A map entry takes a level
    /// of its own, so a message held as a map value lies two levels below the message with the map.
    /// </summary>
    private const int MaxDepth = 100;

    /// <summary>Writers reused per nesting level, so encoding allocates nothing once they have grown.</summary>
    private sealed class Writers
    {
        /// <summary>
        /// Indexed by nesting depth; the list grows on demand and keeps its writers for later
        /// encodes.
        /// </summary>
        private readonly List<PbWriter> _levels = new();

        /// <summary>
        /// True while an Encode call is filling these writers.
        /// </summary>
        public bool InUse;

        /// <summary>
        /// Resets the writer it returns, so a level may be asked for again only once its content
        /// has been added to the parent. Siblings at one depth rely on this and take turns with the
        /// same writer.
        /// </summary>
        public PbWriter At(int level)
        {
            while (_levels.Count <= level)
                _levels.Add(new PbWriter());
            var w = _levels[level];
            w.Reset();
            return w;
        }
    }

    // Encoding

    /// <summary>The encoding of the table at <paramref name="idx"/>; valid until the next encode in this environment.</summary>
    internal static ReadOnlySpan<byte> Encode(nint L, int idx, MessageDescriptor type, PbState state)
    {
        // An encode hook may encode again while this encode is under way: only the outermost uses the kept writers.
        var kept = LuaEnv.FromState(L).ModuleState<Writers>();
        // A nested encode on the kept set would reset level 0 while the outer message is still
        // being written there.
        var writers = kept.InUse ? new Writers() : kept;
        writers.InUse = true;
        try
        {
            var output = writers.At(0);
            // The index must be absolute, since the walk pushes keys, values and hook results;
            // Pack, for one, passes -1, which would soon point at something else.
            EncodeMessage(L, lua_absindex(L, idx), type, state, output, writers, 0);
            return output.Written;
        }
        finally
        {
            // Runs after errors too; otherwise one failed encode would leave the kept set marked
            // busy and later ones would allocate new writers. A nested encode clears the flag of
            // its own set, not the outer one's.
            writers.InUse = false;
        }
    }

    /// <summary>
    /// Writes the fields alone; the tag and length around a nested message are the caller's work.
    /// On a normal return the Lua stack is as high as it was on entry.
    /// </summary>
    private static void EncodeMessage(nint L, int idx, MessageDescriptor type, PbState state, PbWriter output, Writers writers, int depth)
    {
        if (depth > MaxDepth)
            throw new LuaException("message nesting too deep (more than 100 levels, or a table that contains itself)");
        // Every level keeps its slots while deeper ones run, so the room has to be claimed again
        // per level.
        ModuleFunctions.EnsureStack(L, 10);
        var entryTop = lua_gettop(L);
        // The hook runs before the type check, so it may turn some other value into the table to
        // encode.
        if (state.EncodeHooksEnabled && state.EncodeHooks.TryGetValue(type.FullName, out var hook))
            idx = RunHook(L, idx, hook);
        if (lua_type(L, idx) != LUA_TTABLE)
            throw new LuaException($"table expected for message '{type.FullName}', got {LuaStack.TypeName(L, idx)}");
        // An indexed walk: foreach over the field list would allocate its enumerator on every message.
        var fields = type.Fields.InFieldNumberOrder();
        for (var i = 0; i < fields.Count; i++)
        {
            var field = fields[i];
            var top = lua_gettop(L);
            // Null for the synthetic oneof that a proto3 "optional" field gets, so such a field is
            // treated as a plain one.
            var oneof = field.RealContainingOneof;
            // With {body = "bar", foo = 1, bar = 2} only bar is written. Without a string under
            // "body", each member present in the table is written.
            var selected = oneof is not null && IsSelected(L, idx, oneof, field);
            if (oneof is not null && !selected && HasOneofSelection(L, idx, oneof))
            {
                lua_settop(L, top);
                continue;
            }
            LuaStack.PushString(L, field.Name);
            // A raw read skips metamethods, so defaults that a decoded table shows only through
            // its metatable are not encoded.
            if (lua_rawget(L, idx) != LUA_TNIL)
            {
                var value = lua_gettop(L);
                // For a single field, zero is left out only if the field has no presence, its
                // oneof did not pick it and default values are not being encoded: a plain proto3
                // int32 of 0 is dropped, an "optional" one is written.
                if (field.IsMap)
                    EncodeMap(L, value, field, state, output, writers, depth);
                else if (field.IsRepeated)
                    EncodeRepeated(L, value, field, state, output, writers, depth);
                else
                    EncodeSingle(L, value, field, state, output, writers, depth, skipDefault: !field.HasPresence && !selected && !state.EncodeDefaults);
            }
            lua_settop(L, top);
        }
        // The top was noted before the hook ran, so this drops the hook's result as well.
        lua_settop(L, entryTop);
    }

    // A oneof's own name in the table ("body = 'bar'") picks the member to encode; the others are left out.
    private static bool IsSelected(nint L, int idx, OneofDescriptor oneof, FieldDescriptor field)
    {
        LuaStack.PushString(L, oneof.Name);
        lua_rawget(L, idx);
        var picked = lua_type(L, -1) == LUA_TSTRING && LuaStack.ReadString(L, -1) == field.Name;
        lua_pop(L, 1);
        return picked;
    }

    /// <summary>
    /// Any string counts, even one that names no member; in that case all members of the oneof are
    /// left out.
    /// </summary>
    private static bool HasOneofSelection(nint L, int idx, OneofDescriptor oneof)
    {
        LuaStack.PushString(L, oneof.Name);
        var has = lua_rawget(L, idx) == LUA_TSTRING;
        lua_pop(L, 1);
        return has;
    }

    private static void EncodeRepeated(nint L, int idx, FieldDescriptor field, PbState state, PbWriter output, Writers writers, int depth)
    {
        if (lua_type(L, idx) != LUA_TTABLE)
            throw FieldError(field, "table", L, idx);
        // The raw length ignores __len. A nil inside 1..n is not skipped but passed on like any
        // other element.
        var n = (long)lua_rawlen(L, idx);
        // Packed elements share one tag and length: {1, 300} as a packed int32 field 1 gives 0A 03
        // 01 AC 02.
        if (field.IsPacked && IsPackable(field.FieldType))
        {
            // Written even when empty: the C module sends an empty packed field for an empty list.
            var inner = writers.At(depth + 1);
            for (long i = 1; i <= n; i++)
            {
                lua_rawgeti(L, idx, i);
                WriteScalar(L, lua_gettop(L), field, state, inner);
                lua_pop(L, 1);
            }
            output.Coded.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
            output.LengthDelimited(inner);
            return;
        }
        for (long i = 1; i <= n; i++)
        {
            lua_rawgeti(L, idx, i);
            // Zeros must be kept here: dropping one would shorten the list, and {0, 5} would be
            // read back as {5}.
            EncodeSingle(L, lua_gettop(L), field, state, output, writers, depth, skipDefault: false);
            lua_pop(L, 1);
        }
    }

    private static void EncodeMap(nint L, int idx, FieldDescriptor field, PbState state, PbWriter output, Writers writers, int depth)
    {
        if (lua_type(L, idx) != LUA_TTABLE)
            throw FieldError(field, "table", L, idx);
        // On the wire a map is a repeated message whose field 1 is the key and field 2 the value.
        var keyField = field.MessageType.FindFieldByNumber(1);
        if (state.EncodeOrder)
        {
            EncodeMapInOrder(L, idx, field, keyField, state, output, writers, depth);
            return;
        }
        lua_pushnil(L);
        // lua_next follows the table's internal order, which Lua leaves unspecified, so the order
        // of entries is not fixed.
        while (lua_next(L, idx) != 0)
        {
            EncodeMapEntry(L, lua_gettop(L) - 1, field, keyField, state, output, writers, depth);
            // Pops the value only; lua_next needs the key to find the next entry.
            lua_pop(L, 1);
        }
    }

    // "encode_order": the same table always gives the same bytes (entries by key).
    private static void EncodeMapInOrder(nint L, int idx, FieldDescriptor field, FieldDescriptor keyField, PbState state, PbWriter output, Writers writers, int depth)
    {
        var keys = new List<(string? Text, long Number, bool Flag)>();
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            lua_pop(L, 1);
            // The type is tested first so that only real strings are read as text; reading a
            // number key that way would convert it in place and upset lua_next.
            keys.Add(lua_type(L, -1) switch
            {
                LUA_TSTRING => (LuaStack.ReadString(L, -1), 0, false),
                LUA_TBOOLEAN => (null, 0, lua_toboolean(L, -1) != 0),
                _ => (null, TryInt64(L, -1, out var v) ? v : 0, false),
            });
        }
        // Text is compared by character code, whatever the culture, so "10" comes before "9";
        // integers compare as signed numbers, and false comes before true.
        keys.Sort((a, b) => a.Text is not null && b.Text is not null ? string.CompareOrdinal(a.Text, b.Text)
            : a.Flag != b.Flag ? a.Flag.CompareTo(b.Flag) : a.Number.CompareTo(b.Number));
        foreach (var (text, number, flag) in keys)
        {
            if (text is not null)
                LuaStack.PushString(L, text);
            else if (keyField.FieldType == FieldType.Bool)
                lua_pushboolean(L, flag ? 1 : 0);
            else
                lua_pushinteger(L, number);
            // rawget replaces this copy with the value, leaving the key with its value just above
            // it, as EncodeMapEntry expects.
            lua_pushvalue(L, -1);
            lua_rawget(L, idx);
            EncodeMapEntry(L, lua_gettop(L) - 1, field, keyField, state, output, writers, depth);
            lua_pop(L, 2);
        }
    }

    // The key at keyIdx, its value just above it.
    private static void EncodeMapEntry(nint L, int keyIdx, FieldDescriptor field, FieldDescriptor keyField, PbState state, PbWriter output, Writers writers, int depth)
    {
        // WriteScalar would accept a number and write its text, so the stricter rule for keys has
        // to be enforced here.
        if (keyField.FieldType == FieldType.String && lua_type(L, keyIdx) != LUA_TSTRING)
            throw new LuaException($"string expected for key of field '{field.Name}', got {LuaStack.TypeName(L, keyIdx)}");
        var inner = writers.At(depth + 1);
        // Encode a copy of the key: reading a number key as a string would break the traversal.
        lua_pushvalue(L, keyIdx);
        // Key and value are written even when zero or empty. Passing depth + 1 makes a message
        // value use the writer below this entry's, which is still being filled.
        EncodeSingle(L, lua_gettop(L), keyField, state, inner, writers, depth + 1, skipDefault: false);
        lua_pop(L, 1);
        EncodeSingle(L, keyIdx + 1, field.MessageType.FindFieldByNumber(2), state, inner, writers, depth + 1, skipDefault: false);
        output.Coded.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
        output.LengthDelimited(inner);
    }

    private static void EncodeSingle(nint L, int idx, FieldDescriptor field, PbState state, PbWriter output, Writers writers, int depth, bool skipDefault)
    {
        if (field.FieldType is FieldType.Message or FieldType.Group)
        {
            // The length stands before the content but is known only once the content is complete,
            // hence the separate writer.
            var inner = writers.At(depth + 1);
            EncodeMessage(L, idx, field.MessageType, state, inner, writers, depth + 1);
            output.Coded.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
            output.LengthDelimited(inner);
            return;
        }
        var top = lua_gettop(L);
        // Hooks on enum types run here, those on message types in EncodeMessage. The default test
        // below sees the hook's result, so a hook that returns 0 can cause the field to be left
        // out.
        if (field.FieldType == FieldType.Enum && state.EncodeHooksEnabled && state.EncodeHooks.TryGetValue(field.EnumType.FullName, out var hook))
            idx = RunHook(L, idx, hook);
        if (!skipDefault || !IsDefault(L, idx, field))
        {
            output.Coded.WriteTag(field.FieldNumber, WireTypeOf(field.FieldType));
            WriteScalar(L, idx, field, state, output);
        }
        // Removes the hook's result, if there is one.
        lua_settop(L, top);
    }

    private static bool IsDefault(nint L, int idx, FieldDescriptor field)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNUMBER:
                return lua_tonumberx(L, idx, null) == 0;
            case LUA_TBOOLEAN:
                return lua_toboolean(L, idx) == 0;
            case LUA_TSTRING:
                // An unknown name gives null, which is not equal to 0, so the value goes on to
                // WriteScalar and raises there.
                if (field.FieldType == FieldType.Enum)
                    return EnumNumberOrNull(L, idx, field) == 0;
                if (field.FieldType is FieldType.String or FieldType.Bytes)
                    return lua_rawlen(L, idx) == 0;
                // Integers given as text count as well: "#0" is a zero.
                return TryInt64(L, idx, out var v) && v == 0;
            default:
                return false;
        }
    }

    /// <summary>
    /// Packed elements carry no tags, so only types written as varints or in a fixed size qualify.
    /// </summary>
    private static bool IsPackable(FieldType t) => t is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);

    /// <summary>
    /// Must agree with the form WriteScalar uses, or a reader would lose its place after the field.
    /// The last arm takes the varint types: bool, enum and the integers that are not fixed-size.
    /// </summary>
    private static WireFormat.WireType WireTypeOf(FieldType t) => t switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.SFixed64 => WireFormat.WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.SFixed32 => WireFormat.WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
        FieldType.Group => WireFormat.WireType.StartGroup,
        _ => WireFormat.WireType.Varint,
    };

    /// <summary>
    /// Writes the value without a tag, which lets packed lists use it for each element.
    /// </summary>
    private static void WriteScalar(nint L, int idx, FieldDescriptor field, PbState state, PbWriter w)
    {
        var o = w.Coded;
        switch (field.FieldType)
        {
            case FieldType.Double:
                o.WriteDouble(Number(L, idx, field));
                return;
            case FieldType.Float:
                // Numbers beyond the range of a float become infinity, such as 1e39.
                o.WriteFloat((float)Number(L, idx, field));
                return;
            case FieldType.Bool:
                if (lua_type(L, idx) != LUA_TBOOLEAN)
                    throw FieldError(field, "boolean", L, idx);
                o.WriteBool(lua_toboolean(L, idx) != 0);
                return;
            case FieldType.String:
            case FieldType.Bytes:
                // Numbers are accepted too and are written as their text.
                if (lua_type(L, idx) is not (LUA_TSTRING or LUA_TNUMBER))
                    throw FieldError(field, "string", L, idx);
                var bytes = LuaStack.ReadBytes(L, idx);
                o.WriteLength(bytes.Length);
                w.Raw(bytes);
                return;
            case FieldType.Enum:
                o.WriteEnum(EnumNumber(L, idx, field));
                return;
            case FieldType.Int32:
                // The cast keeps the low 32 bits, so 4294967295 is sent as -1. A negative int32
                // takes ten bytes on the wire.
                o.WriteInt32((int)Integer(L, idx, field));
                return;
            case FieldType.UInt32:
                o.WriteUInt32((uint)Integer(L, idx, field));
                return;
            case FieldType.SInt32:
                // Zig-zag keeps small negatives short: -1 is sent as 1, in one byte.
                o.WriteSInt32((int)Integer(L, idx, field));
                return;
            case FieldType.Fixed32:
                o.WriteFixed32((uint)Integer(L, idx, field));
                return;
            case FieldType.SFixed32:
                o.WriteSFixed32((int)Integer(L, idx, field));
                return;
            case FieldType.Int64:
                o.WriteInt64(Integer(L, idx, field));
                return;
            case FieldType.UInt64:
                // Lua integers are signed, so the upper half of the uint64 range arrives as
                // negatives: -1 is sent as 18446744073709551615.
                o.WriteUInt64((ulong)Integer(L, idx, field));
                return;
            case FieldType.SInt64:
                o.WriteSInt64(Integer(L, idx, field));
                return;
            case FieldType.Fixed64:
                o.WriteFixed64((ulong)Integer(L, idx, field));
                return;
            case FieldType.SFixed64:
                o.WriteSFixed64(Integer(L, idx, field));
                return;
            default:
                throw new LuaException($"unsupported field type {field.FieldType} of field '{field.Name}'");
        }
    }

    private static double Number(nint L, int idx, FieldDescriptor field)
    {
        // Unlike Integer, this refuses numeric text: "1.5" raises for a double field.
        if (lua_type(L, idx) != LUA_TNUMBER)
            throw FieldError(field, "number", L, idx);
        return lua_tonumberx(L, idx, null);
    }

    private static long Integer(nint L, int idx, FieldDescriptor field)
    {
        if (TryInt64(L, idx, out var v))
            return v;
        throw FieldError(field, "integer", L, idx);
    }

    /// <summary>Integers, integral floats, and 64-bit integers written as text ("#123", "123", "#0x7b").</summary>
    internal static bool TryInt64(nint L, int idx, out long value)
    {
        value = 0;
        var t = lua_type(L, idx);
        if (t == LUA_TNUMBER)
            return LuaStack.TryGetInt64(L, idx, out value);
        if (t != LUA_TSTRING)
            return false;
        // The parts are taken off in a fixed order, blanks, "#", "-", then "0x": " #-0x10 " gives
        // -16, while "-#16" fails. The number styles used below allow no further sign or blank, so
        // "# 5" fails too.
        var s = LuaStack.ReadString(L, idx).AsSpan().Trim();
        if (s.StartsWith("#"))
            s = s[1..];
        var negative = s.StartsWith("-");
        if (negative)
            s = s[1..];
        bool ok;
        ulong u;
        if (s.StartsWith("0x") || s.StartsWith("0X"))
            ok = ulong.TryParse(s[2..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out u);
        else
            ok = ulong.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out u);
        // Parsing as unsigned admits all 64 bits: "18446744073709551615" becomes -1, and the cast
        // back to ulong in WriteScalar restores it.
        value = negative ? -(long)u : (long)u;
        return ok;
    }

    // A name of the enum, or a number ("#1" and "1" as text too).
    private static int? EnumNumberOrNull(nint L, int idx, FieldDescriptor field)
    {
        // Names are tried before numbers. A number is not checked against the enum's values, so
        // undeclared ones pass, cut to 32 bits.
        if (lua_type(L, idx) == LUA_TSTRING && field.EnumType.FindValueByName(LuaStack.ReadString(L, idx)) is { } v)
            return v.Number;
        return TryInt64(L, idx, out var n) ? (int)n : null;
    }

    private static int EnumNumber(nint L, int idx, FieldDescriptor field)
    {
        if (EnumNumberOrNull(L, idx, field) is { } n)
            return n;
        // A string that gets here is neither a declared name nor a number, so the error quotes it
        // rather than just its type.
        if (lua_type(L, idx) == LUA_TSTRING)
            throw new LuaException($"unknown enum value '{LuaStack.ReadString(L, idx)}' for field '{field.Name}' of type '{field.EnumType.FullName}'");
        throw FieldError(field, "integer", L, idx);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that the compiler sees the caller's throw
    /// as the end of that path.
    /// </summary>
    private static LuaException FieldError(FieldDescriptor field, string expected, nint L, int idx) =>
        new($"{expected} expected for field '{field.Name}', got {LuaStack.TypeName(L, idx)}");

    /// <summary>Calls a hook with the value at <paramref name="idx"/>; returns the index of what to use (its result unless nil).</summary>
    private static int RunHook(nint L, int idx, LuaFunction hook)
    {
        // A non-nil result stays on the stack, so callers note the top beforehand and restore it
        // when done.
        hook.PushTo(L);
        lua_pushvalue(L, idx);
        LuaEnv.FromState(L).ProtectedCall(L, 1, 1);
        // Nil keeps the original value, which still shows any changes the hook made inside a
        // table. False is not nil and does replace the value.
        if (lua_type(L, -1) == LUA_TNIL)
        {
            lua_pop(L, 1);
            return idx;
        }
        return lua_gettop(L);
    }
}
