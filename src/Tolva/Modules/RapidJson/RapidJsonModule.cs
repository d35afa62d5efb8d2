using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using Tolva.Translation;
using static Tolva.Native.LuaNative;

namespace Tolva.Modules.RapidJson;

/// <summary>
/// The "rapidjson" module with lua-rapidjson's script API, reading with System.Text.Json.
/// <list type="bullet">
/// <item><c>decode(s)</c>: the value, or nil and the C module's error text ("Invalid value. (3)": reason and byte
/// offset). Integers that fit 64 bits decode as Lua integers, other numbers as floats; JSON null decodes as
/// <c>rapidjson.null</c>; decoded objects and arrays carry the object/array marker so that empty ones encode
/// back the same.</item>
/// <item><c>encode(v, {pretty, sort_keys, empty_table_as_array, max_depth})</c>: the text; a value that cannot be
/// written (a function, NaN or an infinity, nesting deeper than max_depth, 128 unless given, so also a table that
/// contains itself) raises. A table is an array when marked by <c>rapidjson.array</c> (metafield __jsontype
/// "array") or when <c>#t &gt; 0</c>, an object when marked by <c>rapidjson.object</c> or otherwise; an empty
/// unmarked table is an object unless empty_table_as_array. Object keys that are not strings are skipped.
/// Floats with an integral value in the 64-bit range are written as integers ("5"), others in the shortest form
/// that reads back exactly ("1.5", "100000000000000000000.0", "1e21"). Strings are written byte for byte, so
/// text that is not UTF-8 passes unchanged. Pretty output indents by four spaces.</item>
/// <item><c>load(path)</c> (a leading UTF-8 byte order mark is skipped), <c>dump(v, path, options)</c>: as decode and
/// encode on a file; a file that cannot be opened raises; dump returns true.</item>
/// <item><c>null</c>, <c>object([t])</c>, <c>array([t])</c>: the marker goes into a table's own metatable when it
/// has one, so class objects keep their methods.</item>
/// <item><c>Document([v or s])</c> with <c>parse</c>, <c>parsefile</c> (also <c>parseFile</c>), <c>get(pointer [, default])</c>,
/// <c>set(pointer, v)</c>, <c>stringify([options])</c> and <c>save(path [, options])</c>: a JSON value addressed by
/// JSON pointers; values go in and out as copies. <c>SchemaDocument(schema)</c> (a document, a table or JSON text)
/// and <c>SchemaValidator(sd)</c> with <c>validate(doc)</c>: true, or false and the failed keyword with the
/// document pointer, on JsonSchema.Net.</item>
/// </list>
/// Where this module differs: System.Text.Json's reader wants UTF-8 inside strings, so text that is not UTF-8
/// fails to decode ("Invalid encoding in string.") where the C module passes the bytes through; and decoding stops
/// at 1000 levels of nesting, where the C module has no limit.
/// </summary>
internal static unsafe partial class RapidJsonModule
{
    private const int MaxDecodeDepth = 1000;
    private const int DefaultMaxDepth = 128;

    private sealed class State
    {
        public int ObjectMeta;
        public int ArrayMeta;
        public readonly JsonTextWriter Writer = new();
    }

    private static State StateOf(nint L) => LuaEnv.FromState(L).ModuleState<State>();

    internal static int Build(nint L)
    {
        var state = StateOf(L);
        state.ObjectMeta = MarkerMeta(L, "object");
        state.ArrayMeta = MarkerMeta(L, "array");
        DefineDocumentKinds(L);
        ModuleFunctions.NewLibrary(L, "rapidjson",
            ("decode", Decode), ("encode", Encode), ("load", Load), ("dump", Dump), ("object", MakeObject), ("array", MakeArray),
            ("Document", NewDocument), ("SchemaDocument", NewSchemaDocument), ("SchemaValidator", NewSchemaValidator));
        LuaStack.PushString(L, "null");
        lua_pushlightuserdata(L, null);
        lua_rawset(L, -3);
        LuaStack.PushString(L, "_NAME");
        LuaStack.PushString(L, "rapidjson");
        lua_rawset(L, -3);
        LuaStack.PushString(L, "_VERSION");
        LuaStack.PushString(L, "0.7.1");
        lua_rawset(L, -3);
        return 1;
    }

    private static int MarkerMeta(nint L, string kind)
    {
        lua_createtable(L, 0, 1);
        LuaStack.PushString(L, "__jsontype");
        LuaStack.PushString(L, kind);
        lua_rawset(L, -3);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    // Decoding

    private static int Decode(nint L) => DecodeBytes(L, ModuleFunctions.CheckBytes(L, 1));

    /// <summary>Pushes the value, or nil and the error text; returns the count.</summary>
    private static int DecodeBytes(nint L, ReadOnlySpan<byte> bytes)
    {
        if (TryPushDecoded(L, bytes, out var error))
            return 1;
        lua_pushnil(L);
        LuaStack.PushString(L, error);
        return 2;
    }

    private static bool TryPushDecoded(nint L, ReadOnlySpan<byte> bytes, out string error)
    {
        var state = StateOf(L);
        var top = lua_gettop(L);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = MaxDecodeDepth });
        try
        {
            if (!reader.Read())
                throw new JsonException();
            PushValue(L, ref reader, state);
            if (reader.Read())
                throw new JsonException();
            error = string.Empty;
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: a string the reader took but cannot turn into text (a broken surrogate pair).
            lua_settop(L, top);
            error = e is NumberTooBigException big ? big.Message : JsonParseError.Describe(bytes);
            return false;
        }
    }

    private sealed class NumberTooBigException(long offset) : JsonException(JsonParseError.Format("Number too big to be stored in double.", offset));

    private static void PushValue(nint L, ref Utf8JsonReader reader, State state)
    {
        ModuleFunctions.EnsureStack(L, 4);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                lua_createtable(L, 0, 0);
                lua_rawgeti(L, LUA_REGISTRYINDEX, state.ObjectMeta);
                lua_setmetatable(L, -2);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    PushString(L, ref reader);
                    reader.Read();
                    PushValue(L, ref reader, state);
                    lua_rawset(L, -3);
                }
                return;
            case JsonTokenType.StartArray:
                lua_createtable(L, 0, 0);
                lua_rawgeti(L, LUA_REGISTRYINDEX, state.ArrayMeta);
                lua_setmetatable(L, -2);
                var i = 0;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    PushValue(L, ref reader, state);
                    lua_rawseti(L, -2, ++i);
                }
                return;
            case JsonTokenType.String:
                PushString(L, ref reader);
                return;
            case JsonTokenType.Number:
                if (reader.TryGetInt64(out var l))
                    lua_pushinteger(L, l);
                else if (reader.TryGetDouble(out var d) && double.IsFinite(d))
                    lua_pushnumber(L, d);
                else
                    throw new NumberTooBigException(reader.TokenStartIndex);
                return;
            case JsonTokenType.True:
                lua_pushboolean(L, 1);
                return;
            case JsonTokenType.False:
                lua_pushboolean(L, 0);
                return;
            default:
                lua_pushlightuserdata(L, null);
                return;
        }
    }

    private static void PushString(nint L, ref Utf8JsonReader reader)
    {
        if (!reader.ValueIsEscaped && !reader.HasValueSequence)
        {
            LuaStack.PushBytes(L, reader.ValueSpan);
            return;
        }
        LuaStack.PushString(L, reader.GetString());
    }

    // Encoding

    private readonly record struct Options(bool Pretty, bool SortKeys, bool EmptyTableAsArray, int MaxDepth);

    private static Options ReadOptions(nint L, int idx)
    {
        if (lua_type(L, idx) != LUA_TTABLE)
            return new Options(false, false, false, DefaultMaxDepth);
        LuaStack.PushString(L, "max_depth");
        lua_rawget(L, idx);
        var maxDepth = LuaStack.TryGetInt64(L, -1, out var m) && m > 0 ? (int)Math.Min(m, MaxDecodeDepth) : DefaultMaxDepth;
        lua_pop(L, 1);
        return new Options(Flag(L, idx, "pretty"), Flag(L, idx, "sort_keys"), Flag(L, idx, "empty_table_as_array"), maxDepth);
    }

    private static bool Flag(nint L, int idx, string name)
    {
        LuaStack.PushString(L, name);
        lua_rawget(L, idx);
        var b = lua_toboolean(L, -1) != 0;
        lua_pop(L, 1);
        return b;
    }

    private static int Encode(nint L)
    {
        var options = ReadOptions(L, 2);
        lua_settop(L, 1);
        LuaStack.PushBytes(L, EncodeValue(L, 1, options));
        return 1;
    }

    /// <summary>The text of the value at <paramref name="idx"/>, in the environment's reused buffer; raises on values JSON cannot hold.</summary>
    private static ReadOnlySpan<byte> EncodeValue(nint L, int idx, Options options)
    {
        var state = StateOf(L);
        state.Writer.Reset(options.Pretty);
        WriteValue(L, lua_absindex(L, idx), state.Writer, options, 0);
        return state.Writer.Written;
    }

    private static void WriteValue(nint L, int idx, JsonTextWriter w, Options options, int depth)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNIL:
            case LUA_TNONE:
                w.Null();
                return;
            case LUA_TLIGHTUSERDATA when lua_touserdata(L, idx) == null:
                w.Null();
                return;
            case LUA_TBOOLEAN:
                w.Boolean(lua_toboolean(L, idx) != 0);
                return;
            case LUA_TNUMBER:
                if (lua_isinteger(L, idx) != 0)
                    w.Integer(lua_tointegerx(L, idx, null));
                else
                    w.Number(lua_tonumberx(L, idx, null));
                return;
            case LUA_TSTRING:
                w.String(LuaStack.ReadBytes(L, idx));
                return;
            case LUA_TTABLE:
                if (depth >= options.MaxDepth)
                    throw new LuaException("nested too depth");
                ModuleFunctions.EnsureStack(L, 6);
                WriteTable(L, lua_absindex(L, idx), w, options, depth + 1);
                return;
            default:
                throw new LuaException("unsupported value type : " + LuaStack.TypeName(L, idx));
        }
    }

    private static void WriteTable(nint L, int idx, JsonTextWriter w, Options options, int depth)
    {
        var length = (long)lua_rawlen(L, idx);
        var isArray = MarkedType(L, idx) switch
        {
            "array" => true,
            "object" => false,
            _ => length > 0 || (options.EmptyTableAsArray && IsEmpty(L, idx)),
        };
        w.StartContainer(isArray);
        if (isArray)
        {
            for (long i = 1; i <= length; i++)
            {
                w.BeforeElement();
                lua_rawgeti(L, idx, i);
                WriteValue(L, -1, w, options, depth);
                lua_pop(L, 1);
            }
        }
        else if (options.SortKeys)
        {
            WriteSortedMembers(L, idx, w, options, depth);
        }
        else
        {
            lua_pushnil(L);
            while (lua_next(L, idx) != 0)
            {
                // Keys that are not strings have no place in a JSON object: the C module skips them.
                if (lua_type(L, -2) == LUA_TSTRING)
                {
                    w.Name(LuaStack.ReadBytes(L, -2));
                    WriteValue(L, -1, w, options, depth);
                }
                lua_pop(L, 1);
            }
        }
        w.EndContainer(isArray);
    }

    private static void WriteSortedMembers(nint L, int idx, JsonTextWriter w, Options options, int depth)
    {
        var keys = new List<byte[]>();
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            lua_pop(L, 1);
            if (lua_type(L, -1) == LUA_TSTRING)
                keys.Add(LuaStack.ReadBytes(L, -1).ToArray());
        }
        keys.Sort((a, b) => a.AsSpan().SequenceCompareTo(b));
        foreach (var key in keys)
        {
            w.Name(key);
            LuaStack.PushBytes(L, key);
            lua_rawget(L, idx);
            WriteValue(L, -1, w, options, depth);
            lua_pop(L, 1);
        }
    }

    private static bool IsEmpty(nint L, int idx)
    {
        lua_pushnil(L);
        if (lua_next(L, idx) == 0)
            return true;
        lua_pop(L, 2);
        return false;
    }

    private static string? MarkedType(nint L, int idx)
    {
        if (lua_getmetatable(L, idx) == 0)
            return null;
        LuaStack.PushString(L, "__jsontype");
        lua_rawget(L, -2);
        var kind = lua_type(L, -1) == LUA_TSTRING ? LuaStack.ReadString(L, -1) : null;
        lua_pop(L, 2);
        return kind;
    }

    // Files

    private static int Load(nint L) => DecodeBytes(L, WithoutByteOrderMark(ReadFile(L, ModuleFunctions.CheckString(L, 1))));

    private static byte[] ReadFile(nint L, string path)
    {
        if (!ModuleFunctions.TryReadFile(path, out var bytes, out _))
            throw new LuaException("error while open file");
        return bytes;
    }

    private static ReadOnlySpan<byte> WithoutByteOrderMark(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes[3..] : bytes;

    private static int Dump(nint L)
    {
        var path = ModuleFunctions.CheckString(L, 2);
        var options = ReadOptions(L, 3);
        lua_settop(L, 1);
        WriteFile(path, EncodeValue(L, 1, options));
        lua_pushboolean(L, 1);
        return 1;
    }

    private static void WriteFile(string path, ReadOnlySpan<byte> text)
    {
        try
        {
            using var file = File.Create(path);
            file.Write(text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new LuaException("error while open file");
        }
    }

    // Markers

    private static int MakeObject(nint L) => Mark(L, "object");

    private static int MakeArray(nint L) => Mark(L, "array");

    private static int Mark(nint L, string kind)
    {
        var state = StateOf(L);
        if (lua_type(L, 1) != LUA_TTABLE)
        {
            lua_settop(L, 0);
            lua_createtable(L, 0, 0);
        }
        lua_settop(L, 1);
        if (lua_getmetatable(L, 1) != 0 && !IsMarkerMeta(L, -1, state))
        {
            // A table with behaviour of its own keeps it: the marker joins its metatable.
            LuaStack.PushString(L, "__jsontype");
            LuaStack.PushString(L, kind);
            lua_rawset(L, -3);
            lua_settop(L, 1);
            return 1;
        }
        lua_settop(L, 1);
        lua_rawgeti(L, LUA_REGISTRYINDEX, kind == "array" ? state.ArrayMeta : state.ObjectMeta);
        lua_setmetatable(L, 1);
        return 1;
    }

    private static bool IsMarkerMeta(nint L, int idx, State state)
    {
        idx = lua_absindex(L, idx);
        lua_rawgeti(L, LUA_REGISTRYINDEX, state.ObjectMeta);
        var isObject = lua_rawequal(L, idx, -1) != 0;
        lua_rawgeti(L, LUA_REGISTRYINDEX, state.ArrayMeta);
        var isArray = lua_rawequal(L, idx, -1) != 0;
        lua_pop(L, 2);
        return isObject || isArray;
    }
}
