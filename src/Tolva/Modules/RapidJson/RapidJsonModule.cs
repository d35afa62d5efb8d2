using System;
using System.Buffers;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text.Encodings.Web;
using System.Text.Json;
using Tolva.Translation;
using static Tolva.Native.LuaNative;

namespace Tolva.Modules.RapidJson;

/// <summary>
/// The "rapidjson" module with lua-rapidjson's script API, on System.Text.Json.
/// <list type="bullet">
/// <item><c>decode(s)</c>: the value, or nil and an error text. Integers that fit 64 bits decode as Lua integers,
/// other numbers as floats; JSON null decodes as <c>rapidjson.null</c>; decoded objects and arrays carry the
/// object/array marker so that empty ones encode back the same.</item>
/// <item><c>encode(v, {pretty, sort_keys, empty_table_as_array})</c>: the text, or nil and an error text. A table is
/// an array when marked by <c>rapidjson.array</c> (metafield __jsontype "array") or when <c>#t &gt; 0</c>, an object
/// when marked by <c>rapidjson.object</c> or otherwise; an empty unmarked table is an object unless
/// empty_table_as_array. Object keys that are numbers are written as their text; other key types, functions,
/// host objects, NaN, infinities and nesting deeper than 1000 are errors. Floats keep a fraction ("1.0"), so
/// they decode back as floats. Pretty output indents by four spaces. Non-ASCII text is written as UTF-8.</item>
/// <item><c>load(path)</c>, <c>dump(v, path, options)</c>: as decode and encode on a file; dump returns true.</item>
/// <item><c>null</c>, <c>object([t])</c>, <c>array([t])</c>.</item>
/// </list>
/// </summary>
internal static unsafe class RapidJsonModule
{
    private const int MaxDepth = 1000;

    private sealed class State
    {
        public int ObjectMeta;
        public int ArrayMeta;
    }

    internal static int Build(nint L)
    {
        var env = LuaEnv.FromState(L);
        var state = env.ModuleState<State>();
        state.ObjectMeta = MarkerMeta(L, "object");
        state.ArrayMeta = MarkerMeta(L, "array");
        ModuleFunctions.NewLibrary(L, "rapidjson",
            ("decode", Decode), ("encode", Encode), ("load", Load), ("dump", Dump), ("object", MakeObject), ("array", MakeArray));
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

    private static int Decode(nint L)
    {
        var bytes = ModuleFunctions.CheckBytes(L, 1);
        return DecodeBytes(L, bytes);
    }

    private static int DecodeBytes(nint L, ReadOnlySpan<byte> bytes)
    {
        var state = LuaEnv.FromState(L).ModuleState<State>();
        var top = lua_gettop(L);
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = MaxDepth });
            if (!reader.Read())
                throw new JsonException("The document is empty.");
            PushValue(L, ref reader, state);
            if (reader.Read())
                throw new JsonException($"The document root must not be followed by other values (offset {reader.TokenStartIndex}).");
            return 1;
        }
        catch (JsonException e)
        {
            lua_settop(L, top);
            lua_pushnil(L);
            LuaStack.PushString(L, e.Message);
            return 2;
        }
    }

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
                else
                    lua_pushnumber(L, reader.GetDouble());
                return;
            case JsonTokenType.True:
                lua_pushboolean(L, 1);
                return;
            case JsonTokenType.False:
                lua_pushboolean(L, 0);
                return;
            case JsonTokenType.Null:
                lua_pushlightuserdata(L, null);
                return;
            default:
                throw new JsonException($"Unexpected token {reader.TokenType}.");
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

    private readonly record struct Options(bool Pretty, bool SortKeys, bool EmptyTableAsArray);

    private static Options ReadOptions(nint L, int idx)
    {
        if (lua_type(L, idx) != LUA_TTABLE)
            return default;
        return new Options(Flag(L, idx, "pretty"), Flag(L, idx, "sort_keys"), Flag(L, idx, "empty_table_as_array"));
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
        if (!TryEncode(L, options, out var json, out var error))
        {
            lua_pushnil(L);
            LuaStack.PushString(L, error);
            return 2;
        }
        LuaStack.PushBytes(L, json.WrittenSpan);
        return 1;
    }

    private static bool TryEncode(nint L, Options options, out ArrayBufferWriter<byte> output, out string error)
    {
        output = new ArrayBufferWriter<byte>(256);
        error = string.Empty;
        try
        {
            using var writer = new Utf8JsonWriter(output, new JsonWriterOptions
            {
                Indented = options.Pretty,
                IndentSize = 4,
                Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
                MaxDepth = MaxDepth + 1,
            });
            WriteValue(L, 1, writer, options, 0);
            writer.Flush();
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or LuaException)
        {
            error = e.Message;
            return false;
        }
    }

    private static void WriteValue(nint L, int idx, Utf8JsonWriter w, Options options, int depth)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNIL:
            case LUA_TNONE:
                w.WriteNullValue();
                return;
            case LUA_TLIGHTUSERDATA when lua_touserdata(L, idx) == null:
                w.WriteNullValue();
                return;
            case LUA_TBOOLEAN:
                w.WriteBooleanValue(lua_toboolean(L, idx) != 0);
                return;
            case LUA_TNUMBER:
                if (lua_isinteger(L, idx) != 0)
                    w.WriteNumberValue(lua_tointegerx(L, idx, null));
                else
                    w.WriteRawValue(FormatDouble(lua_tonumberx(L, idx, null)), skipInputValidation: true);
                return;
            case LUA_TSTRING:
                w.WriteStringValue(LuaStack.ReadBytes(L, idx));
                return;
            case LUA_TTABLE:
                if (depth >= MaxDepth)
                    throw new LuaException("nesting too deep (more than 1000 levels, or a table that contains itself)");
                ModuleFunctions.EnsureStack(L, 6);
                WriteTable(L, lua_absindex(L, idx), w, options, depth + 1);
                return;
            default:
                throw new LuaException("unsupported value type : " + LuaStack.TypeName(L, idx));
        }
    }

    private static string FormatDouble(double d)
    {
        if (double.IsNaN(d) || double.IsInfinity(d))
            throw new LuaException("cannot encode NaN or infinity");
        var s = d.ToString("R", CultureInfo.InvariantCulture);
        return s.Contains('.', StringComparison.Ordinal) || s.Contains('E', StringComparison.Ordinal) ? s : s + ".0";
    }

    private static void WriteTable(nint L, int idx, Utf8JsonWriter w, Options options, int depth)
    {
        var marked = MarkedType(L, idx);
        var length = (long)lua_rawlen(L, idx);
        var isArray = marked switch
        {
            "array" => true,
            "object" => false,
            _ => length > 0 || (options.EmptyTableAsArray && IsEmpty(L, idx)),
        };
        if (isArray)
        {
            w.WriteStartArray();
            for (long i = 1; i <= length; i++)
            {
                lua_rawgeti(L, idx, i);
                WriteValue(L, -1, w, options, depth);
                lua_pop(L, 1);
            }
            w.WriteEndArray();
            return;
        }
        w.WriteStartObject();
        if (options.SortKeys)
        {
            var keys = new List<string>();
            lua_pushnil(L);
            while (lua_next(L, idx) != 0)
            {
                lua_pop(L, 1);
                keys.Add(KeyText(L, -1));
            }
            keys.Sort(StringComparer.Ordinal);
            foreach (var key in keys)
            {
                w.WritePropertyName(key);
                LuaStack.PushString(L, key);
                if (lua_rawget(L, idx) == LUA_TNIL)
                {
                    // The key was a number: look it up by its numeric value.
                    lua_pop(L, 1);
                    PushNumericKey(L, key);
                    lua_rawget(L, idx);
                }
                WriteValue(L, -1, w, options, depth);
                lua_pop(L, 1);
            }
        }
        else
        {
            lua_pushnil(L);
            while (lua_next(L, idx) != 0)
            {
                w.WritePropertyName(KeyText(L, -2));
                WriteValue(L, -1, w, options, depth);
                lua_pop(L, 1);
            }
        }
        w.WriteEndObject();
    }

    private static void PushNumericKey(nint L, string key)
    {
        if (long.TryParse(key, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l))
            lua_pushinteger(L, l);
        else
            lua_pushnumber(L, double.Parse(key, CultureInfo.InvariantCulture));
    }

    private static string KeyText(nint L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TSTRING:
                return LuaStack.ReadString(L, idx);
            case LUA_TNUMBER:
                return lua_isinteger(L, idx) != 0
                    ? lua_tointegerx(L, idx, null).ToString(CultureInfo.InvariantCulture)
                    : FormatDouble(lua_tonumberx(L, idx, null));
            default:
                throw new LuaException("object keys must be strings or numbers, got " + LuaStack.TypeName(L, idx));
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

    private static int Load(nint L)
    {
        var path = ModuleFunctions.CheckString(L, 1);
        if (!ModuleFunctions.TryReadFile(path, out var bytes, out var error))
        {
            lua_pushnil(L);
            LuaStack.PushString(L, error);
            return 2;
        }
        return DecodeBytes(L, bytes);
    }

    private static int Dump(nint L)
    {
        var path = ModuleFunctions.CheckString(L, 2);
        var options = ReadOptions(L, 3);
        lua_settop(L, 1);
        if (!TryEncode(L, options, out var json, out var error))
        {
            lua_pushnil(L);
            LuaStack.PushString(L, error);
            return 2;
        }
        try
        {
            File.WriteAllBytes(path, json.WrittenSpan.ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            lua_pushnil(L);
            LuaStack.PushString(L, e.Message);
            return 2;
        }
        lua_pushboolean(L, 1);
        return 1;
    }

    private static int MakeObject(nint L) => Mark(L, LuaEnv.FromState(L).ModuleState<State>().ObjectMeta);

    private static int MakeArray(nint L) => Mark(L, LuaEnv.FromState(L).ModuleState<State>().ArrayMeta);

    private static int Mark(nint L, int meta)
    {
        if (lua_type(L, 1) != LUA_TTABLE)
        {
            lua_settop(L, 0);
            lua_createtable(L, 0, 0);
        }
        lua_settop(L, 1);
        lua_rawgeti(L, LUA_REGISTRYINDEX, meta);
        lua_setmetatable(L, 1);
        return 1;
    }
}
