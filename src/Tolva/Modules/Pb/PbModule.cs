using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Tolva.Translation;
using static Tolva.Native.LuaNative;

namespace Tolva.Modules.Pb;

/// <summary>
/// The "pb" module with lua-protobuf's script API, on Google.Protobuf's descriptors and wire format. Schemas
/// are binary FileDescriptorSets (protoc --descriptor_set_out --include_imports).
/// <list type="bullet">
/// <item><c>load(data)</c>, <c>loadfile(path)</c>: true and the bytes read, or false, the offset of the file entry
/// that failed and the reason (never raises). A file loaded again replaces the earlier one.</item>
/// <item><c>encode(type, t)</c> (fields in number order, proto3 zero values left out unless
/// "encode_default_values"), <c>decode(type, data [, t])</c>; an unknown type or bad data raises.</item>
/// <item><c>pack(fmt, ...)</c>, <c>unpack(data, fmt, ...)</c> with the formats v d q s c b f F i j u x y I J U X Y
/// and @ (position), * (absolute position), + (relative move); 'c' and '*'/'+' take their number from the
/// extra arguments.</item>
/// <item><c>types()</c>, <c>type(name)</c> (full name with the leading dot, base name, "message"/"enum"/"map"),
/// <c>fields(type)</c>, <c>field(type, name)</c> (name, number, type, default, label), <c>typefmt</c>, <c>enum</c>,
/// <c>defaults</c>, <c>hook</c>, <c>option</c>, <c>state</c>, <c>clear</c>, <c>tohex</c> (upper-case pairs separated by
/// spaces), <c>fromhex</c> (non-hex characters ignored).</item>
/// </list>
/// 64-bit integers as text are written "#123" ("#0x7B" for "int64_as_hexstring"), and such text encodes back.
/// </summary>
internal static unsafe class PbModule
{
    private sealed class EnvState
    {
        public PbState Current = new();
        public LuaFunction? IteratorFactory;
    }

    private static PbState StateOf(nint L) => LuaEnv.FromState(L).ModuleState<EnvState>().Current;

    internal static int Build(nint L)
    {
        ModuleFunctions.NewLibrary(L, "pb",
            ("clear", Clear), ("load", Load), ("loadfile", LoadFile), ("encode", Encode), ("decode", Decode),
            ("pack", Pack), ("unpack", Unpack), ("types", Types), ("type", TypeInfo), ("fields", Fields), ("field", FieldInfo),
            ("typefmt", TypeFmt), ("enum", Enum), ("defaults", Defaults), ("hook", Hook), ("option", Option),
            ("state", State), ("tohex", ToHex), ("fromhex", FromHex));
        return 1;
    }

    private static MessageDescriptor CheckMessage(nint L, int idx, PbState state)
    {
        var name = ModuleFunctions.CheckString(L, idx);
        return state.FindMessage(name) ?? throw new LuaException($"type '{name}' does not exists");
    }

    private static int Clear(nint L)
    {
        var state = StateOf(L);
        state.Clear(lua_type(L, 1) is LUA_TNONE or LUA_TNIL ? null : ModuleFunctions.CheckString(L, 1));
        return 0;
    }

    private static int Load(nint L) => LoadBytes(L, ModuleFunctions.CheckBytes(L, 1));

    private static int LoadFile(nint L)
    {
        var path = ModuleFunctions.CheckString(L, 1);
        if (!ModuleFunctions.TryReadFile(path, out var data, out var error))
        {
            lua_pushboolean(L, 0);
            lua_pushinteger(L, 0);
            LuaStack.PushString(L, error);
            return 3;
        }
        return LoadBytes(L, data);
    }

    private static int LoadBytes(nint L, ReadOnlySpan<byte> data)
    {
        var files = new List<FileDescriptorProto>();
        var input = new CodedInputStream(data.ToArray());
        long entry = 0;
        try
        {
            uint tag;
            while ((tag = input.ReadTag()) != 0)
            {
                if (tag != WireFormat.MakeTag(1, WireFormat.WireType.LengthDelimited))
                    throw new InvalidOperationException("not a FileDescriptorSet");
                entry = input.Position;
                files.Add(FileDescriptorProto.Parser.ParseFrom(input.ReadBytes()));
            }
            entry = data.Length;
            StateOf(L).Load(files);
        }
        catch (Exception e) when (e is InvalidProtocolBufferException or InvalidOperationException or ArgumentException or DescriptorValidationException)
        {
            lua_pushboolean(L, 0);
            lua_pushinteger(L, entry);
            LuaStack.PushString(L, e.Message);
            return 3;
        }
        lua_pushboolean(L, 1);
        lua_pushinteger(L, data.Length);
        return 2;
    }

    private static int Encode(nint L)
    {
        var state = StateOf(L);
        var type = CheckMessage(L, 1, state);
        if (lua_type(L, 2) != LUA_TTABLE)
            throw new LuaArgumentException($"bad argument #2 (table expected, got {LuaStack.TypeName(L, 2)})");
        var bytes = PbCodec.Encode(L, 2, type, state);
        LuaStack.PushBytes(L, bytes);
        return 1;
    }

    private static int Decode(nint L)
    {
        var state = StateOf(L);
        var type = CheckMessage(L, 1, state);
        var data = lua_type(L, 2) is LUA_TNONE or LUA_TNIL ? ReadOnlySpan<byte>.Empty : ModuleFunctions.CheckBytes(L, 2);
        var into = lua_type(L, 3) == LUA_TTABLE ? 3 : 0;
        PbCodec.Decode(L, data, type, state, into);
        return 1;
    }

    // Types and fields

    private static string KindOf(MessageDescriptor m) => m.IsMapEntryType() ? "map" : "message";

    private static bool IsMapEntryType(this MessageDescriptor m) =>
        m.ContainingType is { } parent && parent.Fields.InFieldNumberOrder().Any(f => f.IsMap && f.MessageType == m);

    private static int Types(nint L)
    {
        var state = StateOf(L);
        var rows = new List<(string, string, string)>();
        foreach (var m in state.Messages.OrderBy(m => m.FullName, StringComparer.Ordinal))
            rows.Add(("." + m.FullName, m.Name, KindOf(m)));
        foreach (var e in state.Enums.OrderBy(e => e.FullName, StringComparer.Ordinal))
            rows.Add(("." + e.FullName, e.Name, "enum"));
        return PushIterator(L, rows.Count, i =>
        {
            var (a, b, c) = rows[i];
            LuaStack.PushString(L, a);
            LuaStack.PushString(L, b);
            LuaStack.PushString(L, c);
            return 3;
        });
    }

    private static int TypeInfo(nint L)
    {
        var state = StateOf(L);
        var name = ModuleFunctions.CheckString(L, 1);
        if (state.FindMessage(name) is { } m)
        {
            LuaStack.PushString(L, "." + m.FullName);
            LuaStack.PushString(L, m.Name);
            LuaStack.PushString(L, KindOf(m));
            return 3;
        }
        if (state.FindEnum(name) is { } e)
        {
            LuaStack.PushString(L, "." + e.FullName);
            LuaStack.PushString(L, e.Name);
            LuaStack.PushString(L, "enum");
            return 3;
        }
        lua_pushnil(L);
        return 1;
    }

    private static int Fields(nint L)
    {
        var state = StateOf(L);
        var name = ModuleFunctions.CheckString(L, 1);
        if (state.FindMessage(name) is { } m)
        {
            var fields = m.Fields.InFieldNumberOrder();
            return PushIterator(L, fields.Count, i => PushField(L, fields[i], state));
        }
        if (state.FindEnum(name) is { } e)
        {
            var values = e.Values;
            return PushIterator(L, values.Count, i =>
            {
                LuaStack.PushString(L, values[i].Name);
                lua_pushinteger(L, values[i].Number);
                return 2;
            });
        }
        throw new LuaException($"type '{name}' does not exists");
    }

    private static int FieldInfo(nint L)
    {
        var state = StateOf(L);
        var type = ModuleFunctions.CheckString(L, 1);
        var fieldName = ModuleFunctions.CheckString(L, 2);
        if (state.FindMessage(type) is { } m)
        {
            var f = m.FindFieldByName(fieldName);
            if (f is null)
            {
                lua_pushnil(L);
                return 1;
            }
            return PushField(L, f, state);
        }
        if (state.FindEnum(type) is { } e)
        {
            var v = e.FindValueByName(fieldName);
            if (v is null)
            {
                lua_pushnil(L);
                return 1;
            }
            LuaStack.PushString(L, v.Name);
            lua_pushinteger(L, v.Number);
            return 2;
        }
        throw new LuaException($"type '{type}' does not exists");
    }

    // name, number, type, default, label
    private static int PushField(nint L, FieldDescriptor f, PbState state)
    {
        LuaStack.PushString(L, f.Name);
        lua_pushinteger(L, f.FieldNumber);
        LuaStack.PushString(L, TypeName(f));
        PbCodec.PushDefault(L, f, state);
        LuaStack.PushString(L, f.IsRepeated ? "repeated" : f.IsRequired ? "required" : "optional");
        return 5;
    }

    private static string TypeName(FieldDescriptor f) => f.FieldType switch
    {
        FieldType.Message or FieldType.Group => "." + f.MessageType.FullName,
        FieldType.Enum => "." + f.EnumType.FullName,
        _ => f.FieldType.ToString().ToLowerInvariant(),
    };

    private static readonly Dictionary<string, string> s_typeFormats = new(StringComparer.Ordinal)
    {
        ["double"] = "F", ["float"] = "f", ["int64"] = "I", ["uint64"] = "U", ["int32"] = "i", ["fixed64"] = "X",
        ["fixed32"] = "x", ["bool"] = "b", ["string"] = "s", ["group"] = "s", ["message"] = "s", ["bytes"] = "s",
        ["uint32"] = "u", ["enum"] = "v", ["sfixed32"] = "y", ["sfixed64"] = "Y", ["sint32"] = "j", ["sint64"] = "J",
    };

    private static int TypeFmt(nint L)
    {
        var name = ModuleFunctions.CheckString(L, 1);
        if (s_typeFormats.TryGetValue(name, out var fmt))
        {
            LuaStack.PushString(L, fmt);
            return 1;
        }
        var type = s_typeFormats.FirstOrDefault(p => p.Value == name && p.Key is not ("group" or "message" or "bytes")).Key;
        if (type is not null)
            LuaStack.PushString(L, type);
        else
            lua_pushnil(L);
        return 1;
    }

    private static int Enum(nint L)
    {
        var state = StateOf(L);
        var name = ModuleFunctions.CheckString(L, 1);
        var e = state.FindEnum(name) ?? throw new LuaException($"type '{name}' does not exists");
        if (lua_type(L, 2) == LUA_TNUMBER)
        {
            var v = e.FindValueByNumber((int)lua_tointegerx(L, 2, null));
            if (v is null)
                lua_pushnil(L);
            else
                LuaStack.PushString(L, v.Name);
            return 1;
        }
        var byName = e.FindValueByName(ModuleFunctions.CheckString(L, 2));
        if (byName is null)
            lua_pushnil(L);
        else
            lua_pushinteger(L, byName.Number);
        return 1;
    }

    // Defaults and hooks

    private static int Defaults(nint L)
    {
        var state = StateOf(L);
        var type = CheckMessage(L, 1, state);
        var name = type.FullName;
        if (lua_gettop(L) >= 2)
        {
            if (state.DefaultTables.Remove(name, out var old))
                old.Dispose();
            if (state.DefaultMetatables.Remove(name, out var meta))
                meta.Dispose();
            if (lua_type(L, 2) == LUA_TTABLE)
                state.DefaultTables[name] = new LuaTable(LuaEnv.FromState(L), L, 2);
        }
        PushDefaultsTable(L, type, state);
        return 1;
    }

    private static void PushDefaultsTable(nint L, MessageDescriptor type, PbState state)
    {
        if (state.DefaultTables.TryGetValue(type.FullName, out var custom))
        {
            custom.PushTo(L);
            return;
        }
        lua_createtable(L, 0, 4);
        foreach (var field in type.Fields.InFieldNumberOrder())
        {
            LuaStack.PushString(L, field.Name);
            PbCodec.PushDefault(L, field, state);
            if (lua_type(L, -1) == LUA_TNIL)
                lua_pop(L, 2);
            else
                lua_rawset(L, -3);
        }
    }

    /// <summary>The metatable whose __index is the type's defaults (for "use_default_metatable").</summary>
    internal static void PushDefaultMetatable(nint L, MessageDescriptor type, PbState state)
    {
        if (state.DefaultMetatables.TryGetValue(type.FullName, out var meta))
        {
            meta.PushTo(L);
            return;
        }
        lua_createtable(L, 0, 1);
        LuaStack.PushString(L, "__index");
        PushDefaultsTable(L, type, state);
        lua_rawset(L, -3);
        state.DefaultMetatables[type.FullName] = new LuaTable(LuaEnv.FromState(L), L, -1);
    }

    private static int Hook(nint L)
    {
        var state = StateOf(L);
        var setting = lua_gettop(L) >= 2;
        var type = CheckMessage(L, 1, state);
        state.Hooks.TryGetValue(type.FullName, out var old);
        if (old is not null)
            old.PushTo(L);
        else
            lua_pushnil(L);
        if (setting)
        {
            state.Hooks.Remove(type.FullName);
            if (lua_type(L, 2) == LUA_TFUNCTION)
                state.Hooks[type.FullName] = new LuaFunction(LuaEnv.FromState(L), L, 2);
            else if (lua_type(L, 2) != LUA_TNIL)
                throw new LuaArgumentException($"bad argument #2 (function expected, got {LuaStack.TypeName(L, 2)})");
            old?.Dispose();
        }
        return 1;
    }

    private static int Option(nint L)
    {
        var state = StateOf(L);
        var option = ModuleFunctions.CheckString(L, 1);
        switch (option)
        {
            case "enum_as_name":
                state.EnumAsName = true;
                break;
            case "enum_as_value":
                state.EnumAsName = false;
                break;
            case "int64_as_number":
                state.Int64 = PbInt64.Number;
                break;
            case "int64_as_string":
                state.Int64 = PbInt64.String;
                break;
            case "int64_as_hexstring":
                state.Int64 = PbInt64.HexString;
                break;
            case "no_default_values":
                state.Defaults = PbDefaults.None;
                break;
            case "use_default_values":
                state.Defaults = PbDefaults.Values;
                break;
            case "use_default_metatable":
                state.Defaults = PbDefaults.Metatable;
                break;
            case "auto_default_values":
                state.Defaults = PbDefaults.Auto;
                break;
            case "encode_default_values":
                state.EncodeDefaults = true;
                break;
            case "no_encode_default_values":
                state.EncodeDefaults = false;
                break;
            case "enable_hook":
                state.HooksEnabled = true;
                break;
            case "disable_hook":
                state.HooksEnabled = false;
                break;
            default:
                throw new LuaException($"invalid option '{option}'");
        }
        return 0;
    }

    // state(): the current state; state(s): switch to s; state(nil): switch to a new empty one. Both return the old.
    private static int State(nint L)
    {
        var envState = LuaEnv.FromState(L).ModuleState<EnvState>();
        var old = envState.Current;
        if (lua_gettop(L) >= 1)
        {
            if (lua_type(L, 1) == LUA_TNIL)
                envState.Current = new PbState();
            else if (LuaStack.GetObjectOrValue(L, 1) is PbState given)
                envState.Current = given;
            else
                throw new LuaArgumentException($"bad argument #1 (pb.State expected, got {LuaStack.TypeName(L, 1)})");
        }
        LuaStack.PushAny(L, old);
        return 1;
    }

    // Iteration: the rows are materialised now, walked by a small Lua closure.
    private static int PushIterator(nint L, int count, Func<int, int> pushRow)
    {
        var envState = LuaEnv.FromState(L).ModuleState<EnvState>();
        envState.IteratorFactory ??= LuaEnv.FromState(L).LoadString(
            "local rows, n = ... local i = 0 " +
            "return function() i = i + 1 if i > n then return nil end local r = rows[i] return table.unpack(r, 1, r.n) end",
            "=[pb]");
        lua_createtable(L, count, 0);
        var rows = lua_gettop(L);
        for (var i = 0; i < count; i++)
        {
            lua_createtable(L, 6, 1);
            var row = lua_gettop(L);
            var n = pushRow(i);
            for (var k = n; k >= 1; k--)
                lua_rawseti(L, row, k);
            LuaStack.PushString(L, "n");
            lua_pushinteger(L, n);
            lua_rawset(L, row);
            lua_rawseti(L, rows, i + 1);
        }
        var rowsRef = new LuaTable(LuaEnv.FromState(L), L, rows);
        lua_pop(L, 1);
        using (rowsRef)
        {
            var iterator = envState.IteratorFactory.Func<LuaTable, int, LuaFunction>(rowsRef, count);
            iterator.PushTo(L);
            iterator.Dispose();
        }
        return 1;
    }

    // Hex

    private static int ToHex(nint L)
    {
        var bytes = ModuleFunctions.CheckBytes(L, 1);
        var i = (int)ModuleFunctions.OptInteger(L, 2, 1);
        var j = (int)ModuleFunctions.OptInteger(L, 3, -1);
        var n = bytes.Length;
        if (i < 0)
            i = Math.Max(n + i + 1, 1);
        if (j < 0)
            j = n + j + 1;
        i = Math.Max(i, 1);
        j = Math.Min(j, n);
        var sb = new StringBuilder(Math.Max(0, (j - i + 1) * 3));
        for (var k = i; k <= j; k++)
        {
            if (sb.Length > 0)
                sb.Append(' ');
            sb.Append(bytes[k - 1].ToString("X2", CultureInfo.InvariantCulture));
        }
        LuaStack.PushString(L, sb.ToString());
        return 1;
    }

    private static int FromHex(nint L)
    {
        var text = ModuleFunctions.CheckBytes(L, 1);
        var result = new List<byte>(text.Length / 2);
        var high = -1;
        foreach (var c in text)
        {
            var v = c switch
            {
                >= (byte)'0' and <= (byte)'9' => c - '0',
                >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
                >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
                _ => -1,
            };
            if (v < 0)
                continue;
            if (high < 0)
            {
                high = v;
            }
            else
            {
                result.Add((byte)((high << 4) | v));
                high = -1;
            }
        }
        LuaStack.PushBytes(L, result.ToArray());
        return 1;
    }

    private static int Pack(nint L) => PbPack.Pack(L);

    private static int Unpack(nint L) => PbPack.Unpack(L);
}
