/*
 * Turns protobuf wire bytes into Lua tables by walking tags with CodedInputStream. Decode puts the
 * target table on the stack and picks the input array; DecodeInto then reads one message, handing
 * known fields to DecodeField and skipping unknown ones. Nested messages come back to DecodeInto
 * through ReadValue, over a subrange of the same array, so offsets in errors are absolute. Once
 * its fields are read, a message gets its defaults and then its hook. The value readers and
 * default pushers leave one value on top of the Lua stack, and callers store it with raw access.
 */
using System;
using System.Globalization;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Tolva.Translation;
using static Tolva.Native.LuaNative;

namespace Tolva.Modules.Pb;

// Decoding: wire format to tables, with the defaults, oneof names and hooks of the state's options.
internal static unsafe partial class PbCodec
{
    /// <summary>
    /// Pushes the decoded table (the table at <paramref name="into"/> when given). Bad data raises with the
    /// offset (1-based) where it was found; nothing decoded is returned then.
    /// </summary>
    internal static void Decode(nint L, ReadOnlySpan<byte> data, MessageDescriptor type, PbState state, int into)
    {
        // DecodeInto works on whatever table is on top, so the given table is pushed again. Fields
        // already in it stay unless the data sets them, and its lists are appended to.
        if (into != 0)
            lua_pushvalue(L, into);
        else
            lua_createtable(L, 0, type.Fields.InFieldNumberOrder().Count);
        // A hook may decode again while this decode still reads its data: only the outermost uses the kept buffer.
        var copy = LuaEnv.FromState(L).ModuleState<InputCopy>();
        if (copy.InUse)
        {
            // A nested decode gets an array of its own, since Hold would overwrite the bytes the
            // outer decode has yet to read.
            DecodeInto(L, data.ToArray(), 0, data.Length, type, state, 0);
            return;
        }
        copy.InUse = true;
        try
        {
            // The length must come from data: the kept array is usually longer and still holds
            // bytes of earlier messages behind the new ones.
            DecodeInto(L, copy.Hold(data), 0, data.Length, type, state, 0);
        }
        finally
        {
            // Runs when the decode raises too; otherwise the flag would stay set and later decodes
            // in this environment would allocate a fresh array each time.
            copy.InUse = false;
        }
    }

    /// <summary>The data being decoded, copied out of the Lua string into a buffer kept for the next decode.</summary>
    private sealed class InputCopy
    {
        private byte[] _buffer = new byte[256];

        public bool InUse;

        /// <summary>
        /// Grows to at least double, so a run of slowly growing messages does not reallocate each
        /// time: 300 bytes against the first 256 give an array of 512. The result is valid only
        /// until the next Hold.
        /// </summary>
        public byte[] Hold(ReadOnlySpan<byte> data)
        {
            if (data.Length > _buffer.Length)
                _buffer = new byte[Math.Max(data.Length, _buffer.Length * 2)];
            data.CopyTo(_buffer);
            return _buffer;
        }
    }

    /// <summary>
    /// Expects the table to fill on top of the stack and leaves it there, or the hook's result in
    /// its slot. The range start to end is in offsets of the whole array, and depth is 0 for the
    /// outermost message.
    /// </summary>
    private static void DecodeInto(nint L, byte[] data, int start, int end, MessageDescriptor type, PbState state, int depth)
    {
        // Each nested message takes a level of native recursion, so the limit stops hostile or
        // runaway nesting before the stack runs out.
        if (depth > MaxDepth)
            throw new LuaException("message nesting too deep");
        ModuleFunctions.EnsureStack(L, 10);
        var table = lua_gettop(L);
        var input = new CodedInputStream(data, start, end - start);
        // Only the distance from origin is used, so it does not matter whether Position counts
        // from the array or from the range.
        var origin = input.Position;
        while (true)
        {
            // The 0-based offset of the tag in the whole array. In a nested message starting at
            // 10, after 3 bytes read, this is 13 and an error says 14.
            var at = start + (int)(input.Position - origin);
            uint tag;
            try
            {
                tag = input.ReadTag();
            }
            catch (InvalidProtocolBufferException)
            {
                throw new LuaException($"invalid tag at offset {at + 1}");
            }
            // ReadTag returns 0 only at the end of the range; a field number of 0 in the data
            // throws instead.
            if (tag == 0)
                break;
            var wire = WireFormat.GetTagWireType(tag);
            var field = type.FindFieldByNumber(WireFormat.GetTagFieldNumber(tag));
            var valueAt = start + (int)(input.Position - origin);
            try
            {
                if (field is null)
                    input.SkipLastField();
                else
                    DecodeField(L, data, start, input, origin, field, wire, state, table, depth);
            }
            catch (InvalidProtocolBufferException)
            {
                // Only the stream's own exception is reworded here. A LuaException from a nested
                // message passes through unchanged and so keeps the inner, more exact offset.
                throw new LuaException(wire switch
                {
                    WireFormat.WireType.Varint => $"invalid varint value at offset {valueAt + 1}",
                    WireFormat.WireType.Fixed32 => $"invalid fixed32 value at offset {valueAt + 1}",
                    WireFormat.WireType.Fixed64 => $"invalid fixed64 value at offset {valueAt + 1}",
                    WireFormat.WireType.LengthDelimited => $"invalid bytes length at offset {valueAt + 1}",
                    _ => $"invalid wiretype {(int)wire} at offset {at + 1}",
                });
            }
        }
        // Defaults come after the last field, when a missing entry means the field was not sent,
        // and before the hook, which therefore sees the completed table.
        ApplyDefaults(L, table, type, state);
        if (state.HooksEnabled && state.Hooks.TryGetValue(type.FullName, out var hook))
            ReplaceWithHookResult(L, table, hook);
    }

    private static void DecodeField(nint L, byte[] data, int start, CodedInputStream input, long origin, FieldDescriptor field,
        WireFormat.WireType wire, PbState state, int table, int depth)
    {
        var at = start + (int)(input.Position - origin);
        // Maps are tested first because a map field also counts as repeated, and its entries need
        // key and value handling instead of list positions.
        if (field.IsMap)
        {
            CheckWire(field, WireFormat.WireType.LengthDelimited, wire, at);
            var (s, e) = ReadRange(data, input, start, origin);
            DecodeMapEntry(L, data, s, e, field, state, PushList(L, table, field), depth);
            lua_pop(L, 1);
            return;
        }
        if (field.IsRepeated)
        {
            var list = PushList(L, table, field);
            // Counting on from the present length lets a field arrive in several pieces: with 2
            // elements stored, a packed run of 3 goes to keys 3, 4 and 5.
            var n = (long)lua_rawlen(L, list);
            // The wire type decides, not the field's declaration, so packed and single elements
            // are both accepted and may be mixed in one message.
            if (wire == WireFormat.WireType.LengthDelimited && IsPackable(field.FieldType))
            {
                var (s, e) = ReadRange(data, input, start, origin);
                // ReadRange has already moved the main stream past the run. The second stream ends
                // with the run, so an element cut off by its end throws and is reported at its own
                // offset.
                var packed = new CodedInputStream(data, s, e - s);
                var packedOrigin = packed.Position;
                while (!packed.IsAtEnd)
                {
                    var valueAt = s + (int)(packed.Position - packedOrigin);
                    try
                    {
                        ReadScalar(L, packed, field, state);
                    }
                    catch (InvalidProtocolBufferException)
                    {
                        throw new LuaException($"invalid packed {TypeName(field)} value at offset {valueAt + 1}");
                    }
                    lua_rawseti(L, list, ++n);
                }
            }
            else
            {
                CheckWire(field, WireTypeOf(field.FieldType), wire, at);
                ReadValue(L, data, start, input, origin, field, state, depth);
                lua_rawseti(L, list, ++n);
            }
            lua_pop(L, 1);
            return;
        }
        CheckWire(field, WireTypeOf(field.FieldType), wire, at);
        // The key goes under the value because lua_rawset takes both from the top, value last.
        LuaStack.PushString(L, field.Name);
        ReadValue(L, data, start, input, origin, field, state, depth);
        lua_rawset(L, table);
        // RealContainingOneof is null for the synthetic oneof behind a proto3 optional field, so
        // such a field does not add an extra name to the table.
        if (field.RealContainingOneof is { } oneof)
            SetOneofName(L, table, oneof, field);
    }

    // The oneof's own name says which member is set ("body = 'bar'"); a later member replaces an earlier one.
    private static void SetOneofName(nint L, int table, OneofDescriptor oneof, FieldDescriptor field)
    {
        LuaStack.PushString(L, oneof.Name);
        // With body set to "foo" and "bar" arriving, foo is cleared and body becomes "bar". When
        // the same member arrives twice nothing may be cleared, because its new value has already
        // been stored.
        if (lua_rawget(L, table) == LUA_TSTRING && LuaStack.ReadString(L, -1) is var previous && previous != field.Name)
        {
            LuaStack.PushString(L, previous);
            lua_pushnil(L);
            lua_rawset(L, table);
        }
        lua_pop(L, 1);
        LuaStack.PushString(L, oneof.Name);
        LuaStack.PushString(L, field.Name);
        lua_rawset(L, table);
    }

    /// <summary>
    /// The absolute range of the length-delimited value whose tag was just read, moving past it. Skipping
    /// checks the length against what is left; the range is then taken from the data, without a copy.
    /// </summary>
    private static (int Start, int End) ReadRange(byte[] data, CodedInputStream input, int start, long origin)
    {
        var valueAt = start + (int)(input.Position - origin);
        // SkipLastField goes by the tag last read, so the caller must have made sure of the
        // length-delimited wire type. With the value at 5 and a one-byte length of 3, the stream
        // ends at 9 and the result is (6, 9).
        input.SkipLastField();
        var end = start + (int)(input.Position - origin);
        return (valueAt + PbPack.VarintSize(data, valueAt), end);
    }

    // The list (or map) table of a repeated field, made on first use; left on top.
    private static int PushList(nint L, int table, FieldDescriptor field)
    {
        LuaStack.PushString(L, field.Name);
        // Raw access sees only the table's own entry, not one a metatable would supply. Anything
        // other than a table there is replaced by a new list.
        if (lua_rawget(L, table) != LUA_TTABLE)
        {
            lua_pop(L, 1);
            lua_createtable(L, 0, 0);
            LuaStack.PushString(L, field.Name);
            // The list is pushed twice: rawset consumes the copy, and the first stays on top for
            // the caller, who must pop it.
            lua_pushvalue(L, -2);
            lua_rawset(L, table);
        }
        return lua_gettop(L);
    }

    private static void CheckWire(FieldDescriptor field, WireFormat.WireType expected, WireFormat.WireType wire, int at)
    {
        // The exception is not one that DecodeInto rewords, so this text reaches the script. The
        // offset given is that of the value, just behind the tag.
        if (wire != expected)
            throw new LuaException($"type mismatch for field '{field.Name}' at offset {at + 1}, {WireName(expected)} expected for type {TypeName(field)}, got {WireName(wire)}");
    }

    private static string WireName(WireFormat.WireType wire) => wire switch
    {
        WireFormat.WireType.Varint => "varint",
        WireFormat.WireType.Fixed64 => "64bit",
        WireFormat.WireType.LengthDelimited => "bytes",
        WireFormat.WireType.StartGroup => "gstart",
        WireFormat.WireType.EndGroup => "gend",
        WireFormat.WireType.Fixed32 => "32bit",
        _ => "wiretype " + ((int)wire).ToString(CultureInfo.InvariantCulture),
    };

    internal static string TypeName(FieldDescriptor f) => f.FieldType switch
    {
        FieldType.Message => "message",
        FieldType.Group => "group",
        _ => f.FieldType.ToString().ToLowerInvariant(),
    };

    private static void DecodeMapEntry(nint L, byte[] data, int start, int end, FieldDescriptor field, PbState state, int map, int depth)
    {
        var keyField = field.MessageType.FindFieldByNumber(1);
        var valueField = field.MessageType.FindFieldByNumber(2);
        var top = lua_gettop(L);
        // Key and value slots start out with defaults at top + 1 and top + 2, because an entry may
        // leave out either field. An entry with only a value of 7 under a string key is stored
        // under the empty string.
        PushDefault(L, keyField, state);
        // PushDefault gives nil for messages. This call gives a table instead when the state's
        // option asks for one; with nil, an entry without a value is not kept in the map.
        if (valueField.FieldType is FieldType.Message)
            PushDefaultMessage(L, valueField.MessageType, state);
        else
            PushDefault(L, valueField, state);
        var entry = new CodedInputStream(data, start, end - start);
        var origin = entry.Position;
        uint tag;
        while ((tag = entry.ReadTag()) != 0)
        {
            var number = WireFormat.GetTagFieldNumber(tag);
            if (number is not (1 or 2))
            {
                entry.SkipLastField();
                continue;
            }
            var f = number == 1 ? keyField : valueField;
            CheckWire(f, WireTypeOf(f.FieldType), WireFormat.GetTagWireType(tag), start + (int)(entry.Position - origin));
            ReadValue(L, data, start, entry, origin, f, state, depth);
            // Field numbers 1 and 2 double as slot offsets, so key and value may come in either
            // order and the last of a repeated one wins.
            lua_replace(L, top + number);
        }
        // lua_rawset raises on a nil key, so such a pair is skipped and removed by the settop
        // below.
        if (lua_type(L, top + 1) != LUA_TNIL)
            lua_rawset(L, map);
        lua_settop(L, top);
    }

    private static void ReadValue(nint L, byte[] data, int start, CodedInputStream input, long origin, FieldDescriptor field, PbState state, int depth)
    {
        if (field.FieldType == FieldType.Message)
        {
            var (s, e) = ReadRange(data, input, start, origin);
            lua_createtable(L, 0, 0);
            // Sole place where depth grows, so lists and maps count towards the limit only through
            // the messages they hold. The range is read from the shared array without another
            // copy.
            DecodeInto(L, data, s, e, field.MessageType, state, depth + 1);
            return;
        }
        if (field.FieldType == FieldType.Group)
            throw new LuaException($"groups are not supported (field '{field.Name}')");
        ReadScalar(L, input, field, state);
    }

    private static void ReadScalar(nint L, CodedInputStream input, FieldDescriptor field, PbState state)
    {
        switch (field.FieldType)
        {
            case FieldType.Double:
                lua_pushnumber(L, input.ReadDouble());
                return;
            case FieldType.Float:
                lua_pushnumber(L, input.ReadFloat());
                return;
            case FieldType.Bool:
                lua_pushboolean(L, input.ReadBool() ? 1 : 0);
                return;
            case FieldType.String:
            case FieldType.Bytes:
                // Strings are read as bytes as well, so their content reaches Lua unchanged, with
                // no UTF-8 decoding in between.
                LuaStack.PushBytes(L, input.ReadBytes().Span);
                return;
            case FieldType.Enum:
                PushEnum(L, field.EnumType, input.ReadEnum(), state);
                // The hook is found by the enum's full name and gets what PushEnum pushed, either
                // name or number. Its result takes that place on top, so callers still find one
                // value.
                if (state.HooksEnabled && state.Hooks.TryGetValue(field.EnumType.FullName, out var hook))
                    ReplaceWithHookResult(L, lua_gettop(L), hook);
                return;
            case FieldType.Int32:
                lua_pushinteger(L, input.ReadInt32());
                return;
            case FieldType.UInt32:
                lua_pushinteger(L, input.ReadUInt32());
                return;
            case FieldType.SInt32:
                lua_pushinteger(L, input.ReadSInt32());
                return;
            case FieldType.Fixed32:
                lua_pushinteger(L, input.ReadFixed32());
                return;
            case FieldType.SFixed32:
                lua_pushinteger(L, input.ReadSFixed32());
                return;
            case FieldType.Int64:
                PushInt64(L, input.ReadInt64(), false, state);
                return;
            case FieldType.SInt64:
                PushInt64(L, input.ReadSInt64(), false, state);
                return;
            case FieldType.SFixed64:
                PushInt64(L, input.ReadSFixed64(), false, state);
                return;
            case FieldType.UInt64:
                // The cast keeps all 64 bits, and the true flag lets PushInt64 read them as
                // unsigned again. As a plain number, a value above the signed maximum shows up
                // negative in Lua.
                PushInt64(L, (long)input.ReadUInt64(), true, state);
                return;
            case FieldType.Fixed64:
                PushInt64(L, (long)input.ReadFixed64(), true, state);
                return;
            default:
                throw new LuaException($"unsupported field type {field.FieldType}");
        }
    }

    // "int64_as_string" and "int64_as_hexstring" apply to values beyond 32 bits; the others stay numbers.
    private static void PushInt64(nint L, long v, bool unsigned, PbState state)
    {
        // For signed values the range is -2147483648 to 4294967295, so both 32-bit kinds fit. In
        // String mode 4294967296 becomes "#4294967296", while -1 stays a number.
        var fits = unsigned ? (ulong)v <= uint.MaxValue : v is >= int.MinValue and <= uint.MaxValue;
        if (fits || state.Int64 == PbInt64.Number)
        {
            lua_pushinteger(L, v);
            return;
        }
        if (state.Int64 == PbInt64.String)
        {
            LuaStack.PushString(L, "#" + (unsigned ? ((ulong)v).ToString(CultureInfo.InvariantCulture) : v.ToString(CultureInfo.InvariantCulture)));
            return;
        }
        var negative = !unsigned && v < 0;
        // Negating the lowest long would overflow, so 1 is added before negating and again after,
        // as unsigned. That value gives a magnitude of 2 to the power 63 and the text
        // "#-0x8000000000000000".
        var magnitude = negative ? (ulong)(-(v + 1)) + 1 : (ulong)v;
        LuaStack.PushString(L, (negative ? "#-0x" : "#0x") + magnitude.ToString("X", CultureInfo.InvariantCulture));
    }

    internal static void PushEnum(nint L, EnumDescriptor type, int number, PbState state)
    {
        // A number without a known name is pushed as a number even when names are asked for, so
        // values unknown to the schema are not lost.
        if (state.EnumAsName && state.EnumName(type, number) is { } name)
            LuaStack.PushString(L, name);
        else
            lua_pushinteger(L, number);
    }

    /// <summary>The default of a scalar field (proto2 [default] or the type's zero), or nil for messages and repeated fields.</summary>
    internal static void PushDefault(nint L, FieldDescriptor field, PbState state)
    {
        if (field.IsRepeated || field.FieldType is FieldType.Message or FieldType.Group)
        {
            lua_pushnil(L);
            return;
        }
        // Null text stands for no default and leads to the type's zero in each case below.
        var text = state.DefaultText(field);
        switch (field.FieldType)
        {
            case FieldType.Double:
            case FieldType.Float:
                lua_pushnumber(L, text is null ? 0.0 : ParseDouble(text));
                return;
            case FieldType.Bool:
                lua_pushboolean(L, text == "true" ? 1 : 0);
                return;
            case FieldType.String:
            case FieldType.Bytes:
                LuaStack.PushString(L, text ?? string.Empty);
                return;
            case FieldType.Enum:
                // An enum without a default takes the first value declared, which need not be
                // numbered 0; a default name that is not found ends there too.
                var value = text is null ? field.EnumType.Values[0] : field.EnumType.FindValueByName(text) ?? field.EnumType.Values[0];
                PushEnum(L, field.EnumType, value.Number, state);
                return;
            case FieldType.Int64:
            case FieldType.SInt64:
            case FieldType.SFixed64:
                // Going through PushInt64 gives a large default the same number or "#" text form
                // as a decoded value.
                PushInt64(L, text is null ? 0 : long.Parse(text, CultureInfo.InvariantCulture), false, state);
                return;
            case FieldType.UInt64:
            case FieldType.Fixed64:
                PushInt64(L, text is null ? 0 : (long)ulong.Parse(text, CultureInfo.InvariantCulture), true, state);
                return;
            default:
                // The 32-bit integer types end here; parsing as long also holds the unsigned ones,
                // up to 4294967295.
                lua_pushinteger(L, text is null ? 0 : long.Parse(text, CultureInfo.InvariantCulture));
                return;
        }
    }

    /// <summary>
    /// Infinity is written "inf" in these texts, a spelling double.Parse does not take with the
    /// invariant culture, so the special words are matched first.
    /// </summary>
    private static double ParseDouble(string text) => text switch
    {
        "inf" => double.PositiveInfinity,
        "-inf" => double.NegativeInfinity,
        "nan" => double.NaN,
        _ => double.Parse(text, CultureInfo.InvariantCulture),
    };

    /// <summary>The mode that applies to a type: "auto_default_values" is values for proto3, the metatable otherwise.</summary>
    private static PbDefaults ModeFor(MessageDescriptor type, PbState state) =>
        state.Defaults == PbDefaults.Auto ? (state.IsProto3(type) ? PbDefaults.Values : PbDefaults.Metatable) : state.Defaults;

    private static void ApplyDefaults(nint L, int table, MessageDescriptor type, PbState state)
    {
        var mode = ModeFor(type, state);
        // No return here: lists and messages can still be filled in below when their own options
        // are on, while scalars are left to the metatable.
        if (mode == PbDefaults.Metatable)
        {
            PbModule.PushDefaultMetatable(L, type, state);
            lua_setmetatable(L, table);
        }
        var values = mode == PbDefaults.Values;
        // Values mode fills scalars and lists. The array option adds lists in other modes, and
        // absent messages depend on their own option in every mode.
        var arrays = values || state.DecodeDefaultArray;
        if (!values && !arrays && !state.DecodeDefaultMessage)
            return;
        var fields = type.Fields.InFieldNumberOrder();
        for (var i = 0; i < fields.Count; i++)
        {
            var field = fields[i];

            // A oneof member (and a proto3 optional field) is absent when not sent: a default would say it was.
            if (field.ContainingOneof is not null)
                continue;
            var scalar = !field.IsRepeated && field.FieldType is not (FieldType.Message or FieldType.Group);
            var message = !field.IsRepeated && field.FieldType == FieldType.Message;
            if ((scalar && !values) || (field.IsRepeated && !arrays) || (message && !state.DecodeDefaultMessage) || field.FieldType == FieldType.Group)
                continue;
            LuaStack.PushString(L, field.Name);
            // A raw read is needed: the metatable set above must not answer for a field that was
            // not sent. A stored false is not nil and so counts as present.
            if (lua_rawget(L, table) != LUA_TNIL)
            {
                lua_pop(L, 1);
                continue;
            }
            lua_pop(L, 1);
            LuaStack.PushString(L, field.Name);
            if (field.IsRepeated)
                lua_createtable(L, 0, 0);
            else if (message)
                PushDefaultMessage(L, field.MessageType, state);
            else
                PushDefault(L, field, state);
            // Nil comes from a message type already on the path; the key pushed for it must go as
            // well, or the stack would grow with each such field.
            if (lua_type(L, -1) == LUA_TNIL)
                lua_pop(L, 2);
            else
                lua_rawset(L, table);
        }
    }

    /// <summary>
    /// With "decode_default_message", the table an absent message field gets: its own defaults, its absent
    /// messages in turn, stopping at a type already on the way down (a type that holds itself). Nil otherwise.
    /// </summary>
    private static void PushDefaultMessage(nint L, MessageDescriptor type, PbState state)
    {
        // The path starts empty, not with the decoded type. A Node message without its "next" Node
        // gets one default table, and inside that "next" stays nil because Node is now on the
        // path.
        if (!state.DecodeDefaultMessage || state.DefaultPath.Contains(type))
        {
            lua_pushnil(L);
            return;
        }
        ModuleFunctions.EnsureStack(L, 10);
        state.DefaultPath.Add(type);
        try
        {
            lua_createtable(L, 0, 0);
            // Only defaults are applied to such a table; hooks run in DecodeInto, so a default
            // message does not call its type's hook.
            ApplyDefaults(L, lua_gettop(L), type, state);
        }
        finally
        {
            // The path lives in the state and outlasts this call. Were the type left on it after
            // an exception, later decodes would get nil instead of its default table.
            state.DefaultPath.RemoveAt(state.DefaultPath.Count - 1);
        }
    }

    // hook(v): a non-nil result replaces the decoded value.
    private static void ReplaceWithHookResult(nint L, int idx, LuaFunction hook)
    {
        var result = RunHook(L, idx, hook);
        // An index equal to idx means the value stays. Otherwise lua_replace pops the top value
        // into idx, so the slot keeps its number and the caller's stack layout holds.
        if (result != idx)
            lua_replace(L, idx);
    }
}
