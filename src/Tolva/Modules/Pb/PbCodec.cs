using System;
using System.Globalization;
using System.IO;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Tolva.Translation;
using static Tolva.Native.LuaNative;

namespace Tolva.Modules.Pb;

/// <summary>Messages between Lua tables and the protobuf wire format, driven by descriptors.</summary>
internal static unsafe class PbCodec
{
    private const int MaxDepth = 100;

    // Encoding

    internal static byte[] Encode(nint L, int idx, MessageDescriptor type, PbState state)
    {
        using var ms = new MemoryStream();
        var output = new CodedOutputStream(ms);
        EncodeMessage(L, lua_absindex(L, idx), type, state, output, 0);
        output.Flush();
        return ms.ToArray();
    }

    private static void EncodeMessage(nint L, int idx, MessageDescriptor type, PbState state, CodedOutputStream output, int depth)
    {
        if (depth > MaxDepth)
            throw new LuaException("message nesting too deep (more than 100 levels, or a table that contains itself)");
        if (lua_type(L, idx) != LUA_TTABLE)
            throw new LuaException($"table expected for message '{type.FullName}', got {LuaStack.TypeName(L, idx)}");
        ModuleFunctions.EnsureStack(L, 8);
        foreach (var field in type.Fields.InFieldNumberOrder())
        {
            LuaStack.PushString(L, field.Name);
            lua_rawget(L, idx);
            try
            {
                if (lua_type(L, -1) == LUA_TNIL)
                    continue;
                var value = lua_gettop(L);
                if (field.IsMap)
                    EncodeMap(L, value, field, state, output, depth);
                else if (field.IsRepeated)
                    EncodeRepeated(L, value, field, state, output, depth);
                else
                    EncodeSingle(L, value, field, state, output, depth, skipDefault: !field.HasPresence && !state.EncodeDefaults);
            }
            finally
            {
                lua_pop(L, 1);
            }
        }
    }

    private static void EncodeRepeated(nint L, int idx, FieldDescriptor field, PbState state, CodedOutputStream output, int depth)
    {
        if (lua_type(L, idx) != LUA_TTABLE)
            throw FieldError(field, "table", L, idx);
        var n = (long)lua_rawlen(L, idx);
        if (n == 0)
            return;
        if (field.IsPacked && IsPackable(field.FieldType))
        {
            using var ms = new MemoryStream();
            var inner = new CodedOutputStream(ms);
            for (long i = 1; i <= n; i++)
            {
                lua_rawgeti(L, idx, i);
                WriteScalar(L, lua_gettop(L), field, state, inner);
                lua_pop(L, 1);
            }
            inner.Flush();
            output.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(ByteString.CopyFrom(ms.GetBuffer(), 0, (int)ms.Length));
            return;
        }
        for (long i = 1; i <= n; i++)
        {
            lua_rawgeti(L, idx, i);
            EncodeSingle(L, lua_gettop(L), field, state, output, depth, skipDefault: false);
            lua_pop(L, 1);
        }
    }

    private static void EncodeMap(nint L, int idx, FieldDescriptor field, PbState state, CodedOutputStream output, int depth)
    {
        if (lua_type(L, idx) != LUA_TTABLE)
            throw FieldError(field, "table", L, idx);
        var entry = field.MessageType;
        var keyField = entry.FindFieldByNumber(1);
        var valueField = entry.FindFieldByNumber(2);
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            using var ms = new MemoryStream();
            var inner = new CodedOutputStream(ms);
            lua_pushvalue(L, -2);
            EncodeSingle(L, lua_gettop(L), keyField, state, inner, depth, skipDefault: false);
            lua_pop(L, 1);
            EncodeSingle(L, lua_gettop(L), valueField, state, inner, depth, skipDefault: false);
            lua_pop(L, 1);
            inner.Flush();
            output.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(ByteString.CopyFrom(ms.GetBuffer(), 0, (int)ms.Length));
        }
    }

    private static void EncodeSingle(nint L, int idx, FieldDescriptor field, PbState state, CodedOutputStream output, int depth, bool skipDefault)
    {
        if (field.FieldType is FieldType.Message or FieldType.Group)
        {
            using var ms = new MemoryStream();
            var inner = new CodedOutputStream(ms);
            EncodeMessage(L, idx, field.MessageType, state, inner, depth + 1);
            inner.Flush();
            output.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(ByteString.CopyFrom(ms.GetBuffer(), 0, (int)ms.Length));
            return;
        }
        if (skipDefault && IsDefault(L, idx, field))
            return;
        output.WriteTag(field.FieldNumber, WireTypeOf(field.FieldType));
        WriteScalar(L, idx, field, state, output);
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
                if (field.FieldType == FieldType.Enum)
                    return field.EnumType.FindValueByName(LuaStack.ReadString(L, idx))?.Number == 0;
                if (field.FieldType is FieldType.String or FieldType.Bytes)
                    return lua_rawlen(L, idx) == 0;
                return TryInt64(L, idx, out var v) && v == 0;
            default:
                return false;
        }
    }

    private static bool IsPackable(FieldType t) => t is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);

    private static WireFormat.WireType WireTypeOf(FieldType t) => t switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.SFixed64 => WireFormat.WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.SFixed32 => WireFormat.WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
        FieldType.Group => WireFormat.WireType.StartGroup,
        _ => WireFormat.WireType.Varint,
    };

    private static void WriteScalar(nint L, int idx, FieldDescriptor field, PbState state, CodedOutputStream o)
    {
        switch (field.FieldType)
        {
            case FieldType.Double:
                o.WriteDouble(Number(L, idx, field));
                return;
            case FieldType.Float:
                o.WriteFloat((float)Number(L, idx, field));
                return;
            case FieldType.Bool:
                if (lua_type(L, idx) != LUA_TBOOLEAN)
                    throw FieldError(field, "boolean", L, idx);
                o.WriteBool(lua_toboolean(L, idx) != 0);
                return;
            case FieldType.String:
            case FieldType.Bytes:
                if (lua_type(L, idx) is not (LUA_TSTRING or LUA_TNUMBER))
                    throw FieldError(field, "string", L, idx);
                o.WriteBytes(ByteString.CopyFrom(LuaStack.ReadBytes(L, idx)));
                return;
            case FieldType.Enum:
                o.WriteEnum(EnumNumber(L, idx, field));
                return;
            case FieldType.Int32:
                o.WriteInt32((int)Integer(L, idx, field));
                return;
            case FieldType.UInt32:
                o.WriteUInt32((uint)Integer(L, idx, field));
                return;
            case FieldType.SInt32:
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
        value = negative ? -(long)u : (long)u;
        return ok;
    }

    private static int EnumNumber(nint L, int idx, FieldDescriptor field)
    {
        if (lua_type(L, idx) == LUA_TSTRING)
        {
            var name = LuaStack.ReadString(L, idx);
            var v = field.EnumType.FindValueByName(name) ?? throw new LuaException($"unknown enum value '{name}' for field '{field.Name}' of type '{field.EnumType.FullName}'");
            return v.Number;
        }
        return (int)Integer(L, idx, field);
    }

    private static LuaException FieldError(FieldDescriptor field, string expected, nint L, int idx) =>
        new($"{expected} expected for field '{field.Name}', got {LuaStack.TypeName(L, idx)}");

    // Decoding

    /// <summary>Pushes the decoded table (into the table at <paramref name="into"/> when given).</summary>
    internal static void Decode(nint L, ReadOnlySpan<byte> data, MessageDescriptor type, PbState state, int into)
    {
        if (into != 0)
            lua_pushvalue(L, into);
        else
            lua_createtable(L, 0, type.Fields.InFieldNumberOrder().Count);
        try
        {
            DecodeInto(L, new CodedInputStream(data.ToArray()), type, state, 0);
        }
        catch (InvalidProtocolBufferException e)
        {
            throw new LuaException($"invalid data for message '{type.FullName}': {e.Message}");
        }
    }

    private static void DecodeInto(nint L, CodedInputStream input, MessageDescriptor type, PbState state, int depth)
    {
        if (depth > MaxDepth)
            throw new LuaException("message nesting too deep");
        ModuleFunctions.EnsureStack(L, 8);
        var table = lua_gettop(L);
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            var field = type.FindFieldByNumber(WireFormat.GetTagFieldNumber(tag));
            if (field is null)
            {
                input.SkipLastField();
                continue;
            }
            var wire = WireFormat.GetTagWireType(tag);
            if (field.IsMap)
            {
                DecodeMapEntry(L, input, field, state, table, depth);
                continue;
            }
            if (field.IsRepeated)
            {
                LuaStack.PushString(L, field.Name);
                if (lua_rawget(L, table) != LUA_TTABLE)
                {
                    lua_pop(L, 1);
                    lua_createtable(L, 0, 0);
                    LuaStack.PushString(L, field.Name);
                    lua_pushvalue(L, -2);
                    lua_rawset(L, table);
                }
                var list = lua_gettop(L);
                var n = (long)lua_rawlen(L, list);
                if (wire == WireFormat.WireType.LengthDelimited && IsPackable(field.FieldType))
                {
                    var packed = new CodedInputStream(input.ReadBytes().ToByteArray());
                    while (!packed.IsAtEnd)
                    {
                        ReadScalar(L, packed, field, state);
                        lua_rawseti(L, list, ++n);
                    }
                }
                else
                {
                    CheckWire(field, wire);
                    ReadValue(L, input, field, state, depth);
                    lua_rawseti(L, list, ++n);
                }
                lua_pop(L, 1);
                continue;
            }
            CheckWire(field, wire);
            LuaStack.PushString(L, field.Name);
            ReadValue(L, input, field, state, depth);
            lua_rawset(L, table);
        }
        ApplyDefaults(L, table, type, state);
        if (state.HooksEnabled && state.Hooks.TryGetValue(type.FullName, out var hook))
            RunHook(L, table, hook);
    }

    private static void CheckWire(FieldDescriptor field, WireFormat.WireType wire)
    {
        var expected = WireTypeOf(field.FieldType);
        if (wire != expected)
            throw new LuaException($"type mismatch for field '{field.Name}': wire type {wire}, {expected} expected");
    }

    private static void DecodeMapEntry(nint L, CodedInputStream input, FieldDescriptor field, PbState state, int table, int depth)
    {
        LuaStack.PushString(L, field.Name);
        if (lua_rawget(L, table) != LUA_TTABLE)
        {
            lua_pop(L, 1);
            lua_createtable(L, 0, 0);
            LuaStack.PushString(L, field.Name);
            lua_pushvalue(L, -2);
            lua_rawset(L, table);
        }
        var entry = new CodedInputStream(input.ReadBytes().ToByteArray());
        var keyField = field.MessageType.FindFieldByNumber(1);
        var valueField = field.MessageType.FindFieldByNumber(2);
        var top = lua_gettop(L);
        PushDefault(L, keyField, state);
        PushDefault(L, valueField, state);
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
            CheckWire(f, WireFormat.GetTagWireType(tag));
            ReadValue(L, entry, f, state, depth);
            lua_replace(L, top + number);
        }
        if (lua_type(L, top + 1) != LUA_TNIL)
            lua_rawset(L, top);
        lua_settop(L, top - 1);
    }

    private static void ReadValue(nint L, CodedInputStream input, FieldDescriptor field, PbState state, int depth)
    {
        if (field.FieldType == FieldType.Message)
        {
            var bytes = input.ReadBytes();
            lua_createtable(L, 0, 0);
            DecodeInto(L, new CodedInputStream(bytes.ToByteArray()), field.MessageType, state, depth + 1);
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
                LuaStack.PushBytes(L, input.ReadBytes().Span);
                return;
            case FieldType.Enum:
                PushEnum(L, field.EnumType, input.ReadEnum(), state);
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
                PushInt64(L, (long)input.ReadUInt64(), true, state);
                return;
            case FieldType.Fixed64:
                PushInt64(L, (long)input.ReadFixed64(), true, state);
                return;
            default:
                throw new LuaException($"unsupported field type {field.FieldType}");
        }
    }

    private static void PushInt64(nint L, long v, bool unsigned, PbState state)
    {
        switch (state.Int64)
        {
            case PbInt64.String:
                LuaStack.PushString(L, "#" + (unsigned ? ((ulong)v).ToString(CultureInfo.InvariantCulture) : v.ToString(CultureInfo.InvariantCulture)));
                return;
            case PbInt64.HexString:
                LuaStack.PushString(L, "#0x" + v.ToString("X", CultureInfo.InvariantCulture));
                return;
            default:
                lua_pushinteger(L, v);
                return;
        }
    }

    internal static void PushEnum(nint L, EnumDescriptor type, int number, PbState state)
    {
        if (state.EnumAsName && type.FindValueByNumber(number) is { } value)
            LuaStack.PushString(L, value.Name);
        else
            lua_pushinteger(L, number);
    }

    /// <summary>The default of a field (proto2 [default] or the type's zero), or nil for messages and repeated fields.</summary>
    internal static void PushDefault(nint L, FieldDescriptor field, PbState state)
    {
        if (field.IsRepeated || field.FieldType is FieldType.Message or FieldType.Group)
        {
            lua_pushnil(L);
            return;
        }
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
                var value = text is null ? field.EnumType.Values[0] : field.EnumType.FindValueByName(text) ?? field.EnumType.Values[0];
                PushEnum(L, field.EnumType, value.Number, state);
                return;
            case FieldType.Int64:
            case FieldType.SInt64:
            case FieldType.SFixed64:
            case FieldType.UInt64:
            case FieldType.Fixed64:
                var l = text is null ? 0 : long.Parse(text, CultureInfo.InvariantCulture);
                PushInt64(L, l, field.FieldType is FieldType.UInt64 or FieldType.Fixed64, state);
                return;
            default:
                lua_pushinteger(L, text is null ? 0 : long.Parse(text, CultureInfo.InvariantCulture));
                return;
        }
    }

    private static double ParseDouble(string text) => text switch
    {
        "inf" => double.PositiveInfinity,
        "-inf" => double.NegativeInfinity,
        "nan" => double.NaN,
        _ => double.Parse(text, CultureInfo.InvariantCulture),
    };

    private static void ApplyDefaults(nint L, int table, MessageDescriptor type, PbState state)
    {
        var mode = state.Defaults;
        if (mode == PbDefaults.None)
            return;
        if (mode == PbDefaults.Auto)
        {
            var proto3 = type.Fields.InFieldNumberOrder().Count > 0 && state.IsProto3(type.Fields.InFieldNumberOrder()[0]);
            mode = proto3 ? PbDefaults.Values : PbDefaults.Metatable;
        }
        if (mode == PbDefaults.Metatable)
        {
            PbModule.PushDefaultMetatable(L, type, state);
            lua_setmetatable(L, table);
            return;
        }
        foreach (var field in type.Fields.InFieldNumberOrder())
        {
            LuaStack.PushString(L, field.Name);
            if (lua_rawget(L, table) != LUA_TNIL)
            {
                lua_pop(L, 1);
                continue;
            }
            lua_pop(L, 1);
            PushDefault(L, field, state);
            if (lua_type(L, -1) == LUA_TNIL)
            {
                lua_pop(L, 1);
                continue;
            }
            LuaStack.PushString(L, field.Name);
            lua_rotate(L, -2, 1);
            lua_rawset(L, table);
        }
    }

    // hook(t): a non-nil result replaces the decoded table.
    private static void RunHook(nint L, int table, LuaFunction hook)
    {
        using var decoded = TableAt(L, table);
        var result = hook.Func<LuaTable, object?>(decoded);
        if (result is null)
            return;
        LuaStack.PushAny(L, result);
        lua_replace(L, table);
        (result as IDisposable)?.Dispose();
    }

    private static LuaTable TableAt(nint L, int idx) => new(LuaEnv.FromState(L), L, idx);
}
