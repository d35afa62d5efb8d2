using System;
using System.Collections.Generic;
using System.Linq;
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
/// that failed and the reason (never raises). A file loaded again replaces the earlier one; files without a
/// name are all kept. A file may use types that are loaded later: its own types appear once they are there.</item>
/// <item><c>encode(type, t)</c> (fields in number order; proto3 zero values left out unless "encode_default_values";
/// a oneof's name in the table, <c>body = "bar"</c>, picks the member encoded; an empty packed list is sent as an
/// empty field), <c>decode(type, data [, t])</c> (a oneof's name is set to the member decoded); an unknown type or
/// bad data raises, with the offset.</item>
/// <item><c>pack(fmt, ...)</c>, <c>unpack(data, fmt, ...)</c> with the formats v d q s c b f F i j u x y I J U X Y,
/// "(" ")" for packing and @ * + for unpacking; with a message type instead of a format they pack the fields'
/// values given in field number order, and unpack them in that order.</item>
/// <item><c>types()</c> and <c>fields(type)</c> (stateless iterators), <c>type(name)</c>, <c>field(type, name)</c> (name,
/// number, type, default, label), <c>typefmt</c>, <c>enum</c> (aliases name the value by the name declared last),
/// <c>defaults</c>, <c>hook</c> and <c>encode_hook</c> (message and enum types), <c>option</c>, <c>state</c> (state objects
/// with <c>setdefault()</c>, which makes a copy of the state's types and options where new environments start),
/// <c>clear([type [, field]])</c>, <c>tohex</c> (upper-case pairs separated by spaces), <c>fromhex</c> (non-hex characters
/// ignored).</item>
/// <item>Options: enum_as_name/enum_as_value, int64_as_number/int64_as_string/int64_as_hexstring (only values beyond
/// 32 bits become "#123" or "#0x7B" text), auto_default_values (the start: zero values and empty lists for proto3,
/// the defaults through a metatable for proto2), use_default_values, use_default_metatable, no_default_values,
/// decode_default_array and decode_default_message (with their no_ forms), enable_hooks/disable_hooks,
/// enable_enchooks/disable_enchooks, encode_default_values/no_encode_default_values, encode_order/no_encode_order.</item>
/// </list>
/// 64-bit integers as text are written "#123" ("#0x7B"), and such text encodes back. The submodules "pb.buffer",
/// "pb.slice" and "pb.conv" are registered beside this one. Not offered: "pb.unsafe" (raw pointers into
/// the interpreter's memory, which the bridge never hands to scripts), "pb.io", and groups (proto2 groups
/// raise when met).
/// </summary>
internal static unsafe class PbModule
{
    private const string StateKind = "pb.State";

    // The state new environments start from, once a script has called setdefault on one.
    private static readonly object s_defaultGate = new();
    private static PbState? s_default;

    private sealed class EnvState
    {
        public PbState Current = NewState();
    }

    private static PbState NewState()
    {
        lock (s_defaultGate)
            return s_default?.CopySchema() ?? new PbState();
    }

    private static PbState StateOf(nint L) => LuaEnv.FromState(L).ModuleState<EnvState>().Current;

    internal static int Build(nint L)
    {
        ModuleObjects.Of(L).DefineKind(L, StateKind, [("setdefault", SetDefault)], ("__tostring", StateToString));
        ModuleFunctions.NewLibrary(L, "pb",
            ("clear", Clear), ("load", Load), ("loadfile", LoadFile), ("encode", Encode), ("decode", Decode),
            ("pack", Pack), ("unpack", Unpack), ("types", Types), ("type", TypeInfo), ("fields", Fields), ("field", FieldInfo),
            ("typefmt", TypeFmt), ("enum", Enum), ("defaults", Defaults), ("hook", Hook), ("encode_hook", EncodeHook),
            ("option", Option), ("state", State), ("tohex", ToHex), ("fromhex", FromHex));
        return 1;
    }

    private static MessageDescriptor CheckMessage(nint L, int idx, PbState state)
    {
        var name = ModuleFunctions.CheckBytes(L, idx);
        return state.FindMessage(name) ?? throw new LuaException($"type '{ModuleFunctions.Encoding.GetString(name)}' does not exists");
    }

    // clear(): every type; clear(type): that type; clear(type, field): one field of it.
    private static int Clear(nint L)
    {
        var state = StateOf(L);
        if (lua_type(L, 1) is LUA_TNONE or LUA_TNIL)
        {
            state.Clear(null);
            return 0;
        }
        if (lua_type(L, 2) is LUA_TNONE or LUA_TNIL)
        {
            state.Clear(ModuleFunctions.CheckString(L, 1));
            return 0;
        }
        var type = CheckMessage(L, 1, state);
        if (state.RemoveField(type, ModuleFunctions.CheckString(L, 2)))
            state.ForgetType(type.FullName);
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
        LuaStack.PushBytes(L, PbCodec.Encode(L, 2, type, state));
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

    // pack(type, ...): the values of the fields in number order; pack(fmt, ...): wire primitives.
    private static int Pack(nint L)
    {
        var state = StateOf(L);
        if (lua_type(L, 1) == LUA_TSTRING && state.FindMessage(LuaStack.ReadString(L, 1)) is { } type)
        {
            var fields = type.Fields.InFieldNumberOrder();
            var top = lua_gettop(L);
            lua_createtable(L, 0, fields.Count);
            for (var i = 0; i < fields.Count && i + 2 <= top; i++)
            {
                LuaStack.PushString(L, fields[i].Name);
                lua_pushvalue(L, i + 2);
                lua_rawset(L, -3);
            }
            LuaStack.PushBytes(L, PbCodec.Encode(L, -1, type, state));
            return 1;
        }
        return PbPack.PackToString(L, 1);
    }

    // unpack(data, type): the decoded fields' values in number order; unpack(data, fmt, ...): wire primitives.
    private static int Unpack(nint L)
    {
        var state = StateOf(L);
        if (lua_type(L, 2) == LUA_TSTRING && state.FindMessage(LuaStack.ReadString(L, 2)) is { } type)
        {
            PbCodec.Decode(L, ModuleFunctions.CheckBytes(L, 1), type, state, 0);
            var table = lua_gettop(L);
            var fields = type.Fields.InFieldNumberOrder();
            ModuleFunctions.EnsureStack(L, fields.Count + 2);
            foreach (var field in fields)
            {
                LuaStack.PushString(L, field.Name);
                if (lua_rawget(L, table) == LUA_TNIL && !field.IsRepeated && field.ContainingOneof is null)
                {
                    lua_pop(L, 1);
                    PbCodec.PushDefault(L, field, state);
                }
            }
            return fields.Count;
        }
        var data = ModuleFunctions.CheckBytes(L, 1).ToArray();
        var pos = 0;
        return PbPack.Unpack(L, data, 0, data.Length, ref pos, 2);
    }

    // Types and fields

    private static string KindOf(MessageDescriptor m) => m.IsMapEntryType() ? "map" : "message";

    private static bool IsMapEntryType(this MessageDescriptor m) =>
        m.ContainingType is { } parent && parent.Fields.InFieldNumberOrder().Any(f => f.IsMap && f.MessageType == m);

    private static string[] SortedTypeNames(PbState state) =>
        state.Messages.Select(m => m.FullName).Concat(state.Enums.Select(e => e.FullName)).Order(StringComparer.Ordinal).ToArray();

    // for name, basename, kind in pb.types() do: a stateless iterator (its second argument is the last name).
    private static int Types(nint L)
    {
        ModuleFunctions.PushFunction(L, "pb.types.next", TypesNext);
        lua_pushnil(L);
        lua_pushnil(L);
        return 3;
    }

    private static int TypesNext(nint L)
    {
        var state = StateOf(L);
        var names = SortedTypeNames(state);
        var i = 0;
        if (lua_type(L, 2) == LUA_TSTRING)
        {
            var last = PbState.Normalize(LuaStack.ReadString(L, 2));
            i = Array.BinarySearch(names, last, StringComparer.Ordinal);
            i = i >= 0 ? i + 1 : ~i;
        }
        if (i >= names.Length)
        {
            lua_pushnil(L);
            return 1;
        }
        return PushType(L, state, names[i]);
    }

    private static int TypeInfo(nint L)
    {
        var state = StateOf(L);
        var n = PushType(L, state, ModuleFunctions.CheckString(L, 1));
        return n;
    }

    private static int PushType(nint L, PbState state, string name)
    {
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

    // for name, number, type in pb.fields(type) do: stateless too (the type, then the last field's name).
    private static int Fields(nint L)
    {
        var state = StateOf(L);
        var name = ModuleFunctions.CheckString(L, 1);
        if (state.FindMessage(name) is null && state.FindEnum(name) is null)
            throw new LuaException($"type '{name}' does not exists");
        ModuleFunctions.PushFunction(L, "pb.fields.next", FieldsNext);
        lua_pushvalue(L, 1);
        lua_pushnil(L);
        return 3;
    }

    private static int FieldsNext(nint L)
    {
        var state = StateOf(L);
        var name = ModuleFunctions.CheckString(L, 1);
        var last = lua_type(L, 2) == LUA_TSTRING ? LuaStack.ReadString(L, 2) : null;
        if (state.FindMessage(name) is { } m)
        {
            var fields = m.Fields.InFieldNumberOrder();
            var i = last is null ? 0 : IndexAfter(fields, f => f.Name == last);
            if (i < fields.Count)
                return PushField(L, fields[i], state);
        }
        else if (state.FindEnum(name) is { } e)
        {
            var values = e.Values;
            var i = last is null ? 0 : IndexAfter(values, v => v.Name == last);
            if (i < values.Count)
            {
                LuaStack.PushString(L, values[i].Name);
                lua_pushinteger(L, values[i].Number);
                return 2;
            }
        }
        lua_pushnil(L);
        return 1;
    }

    private static int IndexAfter<T>(IList<T> items, Func<T, bool> match)
    {
        for (var i = 0; i < items.Count; i++)
        {
            if (match(items[i]))
                return i + 1;
        }
        return items.Count;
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
        LuaStack.PushString(L, FieldTypeName(f));
        PbCodec.PushDefault(L, f, state);
        LuaStack.PushString(L, f.IsRepeated ? "repeated" : f.IsRequired ? "required" : "optional");
        return 5;
    }

    private static string FieldTypeName(FieldDescriptor f) => f.FieldType switch
    {
        FieldType.Message or FieldType.Group => "." + f.MessageType.FullName,
        FieldType.Enum => "." + f.EnumType.FullName,
        _ => f.FieldType.ToString().ToLowerInvariant(),
    };

    // The format letter of each field type, and back: string "t", bytes "s", message "S", group "g".
    private static readonly (string Type, string Format)[] s_typeFormats =
    [
        ("double", "F"), ("float", "f"), ("int64", "I"), ("uint64", "U"), ("int32", "i"), ("fixed64", "X"), ("fixed32", "x"),
        ("bool", "b"), ("string", "t"), ("group", "g"), ("message", "S"), ("bytes", "s"), ("uint32", "u"), ("enum", "v"),
        ("sfixed32", "y"), ("sfixed64", "Y"), ("sint32", "j"), ("sint64", "J"),
    ];

    private static int TypeFmt(nint L)
    {
        var name = ModuleFunctions.CheckString(L, 1);
        foreach (var (type, format) in s_typeFormats)
        {
            if (name == type)
            {
                LuaStack.PushString(L, format);
                return 1;
            }
            if (name == format)
            {
                LuaStack.PushString(L, type);
                return 1;
            }
        }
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
            var v = state.EnumName(e, (int)lua_tointegerx(L, 2, null));
            if (v is null)
                lua_pushnil(L);
            else
                LuaStack.PushString(L, v);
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

    private static int Hook(nint L) => SetHook(L, StateOf(L).Hooks);

    private static int EncodeHook(nint L) => SetHook(L, StateOf(L).EncodeHooks);

    // hook(type [, f]): returns the old hook; with f (or nil) sets (or removes) it. Message and enum types.
    private static int SetHook(nint L, Dictionary<string, LuaFunction> hooks)
    {
        var state = StateOf(L);
        var setting = lua_gettop(L) >= 2;
        var name = ModuleFunctions.CheckString(L, 1);
        var fullName = (state.FindMessage(name)?.FullName ?? state.FindEnum(name)?.FullName) ?? throw new LuaException($"type '{name}' does not exists");
        hooks.TryGetValue(fullName, out var old);
        if (setting && lua_type(L, 2) is not (LUA_TFUNCTION or LUA_TNIL))
            throw new LuaArgumentException($"bad argument #2 (function expected, got {LuaStack.TypeName(L, 2)})");
        if (old is not null)
            old.PushTo(L);
        else
            lua_pushnil(L);
        if (setting)
        {
            hooks.Remove(fullName);
            if (lua_type(L, 2) == LUA_TFUNCTION)
                hooks[fullName] = new LuaFunction(LuaEnv.FromState(L), L, 2);
            old?.Dispose();
        }
        return 1;
    }

    private static readonly Dictionary<string, Action<PbState>> s_options = new(StringComparer.Ordinal)
    {
        ["enum_as_name"] = s => s.EnumAsName = true,
        ["enum_as_value"] = s => s.EnumAsName = false,
        ["int64_as_number"] = s => s.Int64 = PbInt64.Number,
        ["int64_as_string"] = s => s.Int64 = PbInt64.String,
        ["int64_as_hexstring"] = s => s.Int64 = PbInt64.HexString,
        ["auto_default_values"] = s => s.Defaults = PbDefaults.Auto,
        ["no_default_values"] = s => s.Defaults = PbDefaults.None,
        ["use_default_values"] = s => s.Defaults = PbDefaults.Values,
        ["use_default_metatable"] = s => s.Defaults = PbDefaults.Metatable,
        ["decode_default_array"] = s => s.DecodeDefaultArray = true,
        ["no_decode_default_array"] = s => s.DecodeDefaultArray = false,
        ["decode_default_message"] = s => s.DecodeDefaultMessage = true,
        ["no_decode_default_message"] = s => s.DecodeDefaultMessage = false,
        ["encode_default_values"] = s => s.EncodeDefaults = true,
        ["no_encode_default_values"] = s => s.EncodeDefaults = false,
        ["enable_hooks"] = s => s.HooksEnabled = true,
        ["disable_hooks"] = s => s.HooksEnabled = false,
        // The spellings this module used to take, kept for scripts written against it.
        ["enable_hook"] = s => s.HooksEnabled = true,
        ["disable_hook"] = s => s.HooksEnabled = false,
        ["enable_enchooks"] = s => s.EncodeHooksEnabled = true,
        ["disable_enchooks"] = s => s.EncodeHooksEnabled = false,
        ["encode_order"] = s => s.EncodeOrder = true,
        ["no_encode_order"] = s => s.EncodeOrder = false,
    };

    private static int Option(nint L)
    {
        var option = ModuleFunctions.CheckString(L, 1);
        if (!s_options.TryGetValue(option, out var apply))
            throw new LuaException($"invalid option '{option}'");
        apply(StateOf(L));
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
            else
                envState.Current = ModuleObjects.Of(L).Get<PbState>(L, 1, StateKind)
                    ?? throw new LuaArgumentException($"bad argument #1 (pb.State expected, got {LuaStack.TypeName(L, 1)})");
        }
        ModuleObjects.Of(L).Push(L, StateKind, old);
        return 1;
    }

    // s:setdefault(): environments made from now on start with a copy of this state's types and options.
    private static int SetDefault(nint L)
    {
        var state = ModuleObjects.Of(L).Check<PbState>(L, 1, StateKind);
        var copy = state.CopySchema();
        lock (s_defaultGate)
            s_default = copy;
        return 0;
    }

    private static int StateToString(nint L)
    {
        LuaStack.PushString(L, ModuleObjects.Of(L).Check<PbState>(L, 1, StateKind).ToString());
        return 1;
    }

    // Hex

    private static int ToHex(nint L)
    {
        LuaStack.PushString(L, PbBuffers.Hex(PbBuffers.Range(L, ModuleFunctions.CheckBytes(L, 1), 2)));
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
}
