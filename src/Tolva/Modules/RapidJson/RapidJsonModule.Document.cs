/*
 * Gives Lua scripts JSON documents that are read and changed through JSON pointers, and schemas to
 * check them against. A document's root lies in slot 1 of a holder table, and get and set walk
 * down from there on the Lua stack using raw access. Values are copied on the way in and out by
 * encoding and decoding them again. For schemas, ElementOf turns a document, a value or a JSON
 * string into a JsonElement, from which a schema is built or which is evaluated. Parsing into an
 * existing document and validation report failure as false and a text, while bad arguments throw.
 */
using System;
using System.Text.Json;
using Json.Schema;
using Tolva.Translation;
using static Tolva.Native.LuaNative;

namespace Tolva.Modules.RapidJson;

// rapidjson.Document, SchemaDocument and SchemaValidator.
internal static unsafe partial class RapidJsonModule
{
    private const string DocumentKind = "rapidjson.Document";
    private const string SchemaKind = "rapidjson.SchemaDocument";
    private const string ValidatorKind = "rapidjson.SchemaValidator";

    /// <summary>A document's value, kept in slot 1 of a Lua table so that any JSON value (null too) can be the root.</summary>
    private sealed class JsonDocumentValue(LuaTable holder) : IDisposable
    {
        public LuaTable Holder { get; } = holder;

        public void Dispose() => Holder.Dispose();
    }

    /// <summary>
    /// One instance serves both object kinds: a validator is the schema's own wrapper pushed under
    /// another kind.
    /// </summary>
    private sealed class SchemaValue(JsonSchema schema)
    {
        public JsonSchema Schema { get; } = schema;
    }

    /// <summary>
    /// Registers the kinds under the same names that the later Push, Get and Check calls use, so it
    /// has to run for a Lua state before any of these objects are made.
    /// </summary>
    private static void DefineDocumentKinds(nint L)
    {
        var objects = ModuleObjects.Of(L);
        objects.DefineKind(L, DocumentKind,
        [
            ("parse", DocumentParse), ("parsefile", DocumentParseFile), ("parseFile", DocumentParseFile), ("get", DocumentGet),
            ("set", DocumentSet), ("stringify", DocumentStringify), ("save", DocumentSave),
        ]);
        objects.DefineKind(L, SchemaKind, []);
        objects.DefineKind(L, ValidatorKind, [("validate", Validate)]);
    }

    private static JsonDocumentValue CheckDocument(nint L, int idx) => ModuleObjects.Of(L).Check<JsonDocumentValue>(L, idx, DocumentKind);

    // Document([v or s])
    private static int NewDocument(nint L)
    {
        // Pads or cuts to one argument, so the holder table created next is at index 2, where the
        // lua_rawseti calls expect it.
        lua_settop(L, 1);
        lua_createtable(L, 1, 0);
        var holder = new LuaTable(LuaEnv.FromState(L), L, -1);
        var doc = new JsonDocumentValue(holder);
        // A string is parsed as JSON text, not stored as a string value. Any other value is copied
        // in, and nil leaves slot 1 unset.
        if (lua_type(L, 1) == LUA_TSTRING)
        {
            if (!TryPushDecoded(L, ModuleFunctions.CheckBytes(L, 1), out var error))
            {
                // The document has not been handed to ModuleObjects yet, so its table reference is
                // released here.
                doc.Dispose();
                throw new LuaException(error);
            }
            lua_rawseti(L, 2, 1);
        }
        else if (lua_type(L, 1) != LUA_TNIL && lua_type(L, 1) != LUA_TNONE)
        {
            PushCopy(L, 1);
            lua_rawseti(L, 2, 1);
        }
        ModuleObjects.Of(L).Push(L, DocumentKind, doc);
        return 1;
    }

    /// <summary>The value as JSON holds it (what encode then decode give): documents never share tables with scripts.</summary>
    private static void PushCopy(nint L, int idx)
    {
        // The copy is pushed on top and the value at idx stays where it is. Going through text is
        // what cuts shared tables: a later change to the script's table does not show in the
        // document, nor the other way round.
        var text = EncodeValue(L, idx, new Options(false, false, false, DefaultMaxDepth));
        if (!TryPushDecoded(L, text, out var error))
            throw new LuaException(error);
    }

    private static int DocumentParse(nint L) => ParseInto(L, CheckDocument(L, 1), ModuleFunctions.CheckBytes(L, 2));

    private static int DocumentParseFile(nint L)
    {
        // The document is checked before the file is read, so a wrong first argument fails without
        // touching the disk.
        var doc = CheckDocument(L, 1);
        return ParseInto(L, doc, WithoutByteOrderMark(ReadFile(L, ModuleFunctions.CheckString(L, 2))));
    }

    private static int ParseInto(nint L, JsonDocumentValue doc, ReadOnlySpan<byte> text)
    {
        // Decoding comes before the holder is touched, so a failed parse leaves the old root in
        // place.
        if (!TryPushDecoded(L, text, out var error))
        {
            lua_pushboolean(L, 0);
            LuaStack.PushString(L, error);
            return 2;
        }
        doc.Holder.PushTo(L);
        // Swaps the two top values, from value, holder to holder, value, because lua_rawseti takes
        // the value from the top.
        lua_rotate(L, -2, 1);
        lua_rawseti(L, -2, 1);
        lua_pop(L, 1);
        lua_pushboolean(L, 1);
        return 1;
    }

    private static int DocumentStringify(nint L)
    {
        var doc = CheckDocument(L, 1);
        var options = ReadOptions(L, 2);
        PushRoot(L, doc);
        // The root stays on the stack under the text; returning 1 hands only the text to the
        // script.
        LuaStack.PushBytes(L, EncodeValue(L, -1, options));
        return 1;
    }

    private static int DocumentSave(nint L)
    {
        var doc = CheckDocument(L, 1);
        var path = ModuleFunctions.CheckString(L, 2);
        // Options come third here, after the path, where stringify has them second.
        var options = ReadOptions(L, 3);
        PushRoot(L, doc);
        WriteFile(path, EncodeValue(L, -1, options));
        lua_pushboolean(L, 1);
        return 1;
    }

    /// <summary>
    /// Leaves exactly one more value on the stack: the holder is removed from under the root once
    /// it has been read.
    /// </summary>
    private static void PushRoot(nint L, JsonDocumentValue doc)
    {
        doc.Holder.PushTo(L);
        lua_rawgeti(L, -1, 1);
        lua_remove(L, -2);
    }

    /// <summary>The reference tokens of a JSON pointer ("/a/0", "" for the root), "~1" and "~0" unescaped.</summary>
    private static string[] CheckPointer(nint L, int idx)
    {
        var text = ModuleFunctions.CheckString(L, idx);
        if (text.Length == 0)
            return [];
        // A pointer that is not empty must begin with a slash, and each tilde must be followed by
        // 0 or 1.
        if (text[0] != '/' || !EscapesValid(text))
            throw new LuaException($"invalid JSON pointer '{text}'");
        // Empty tokens are kept, since an empty string is a valid member name: "/a//b" gives "a",
        // "" and "b".
        var tokens = text[1..].Split('/');
        // "~1" has to go first. "~01" then correctly becomes "~1"; the other way round it would
        // turn into a slash.
        for (var i = 0; i < tokens.Length; i++)
            tokens[i] = tokens[i].Replace("~1", "/", StringComparison.Ordinal).Replace("~0", "~", StringComparison.Ordinal);
        return tokens;
    }

    private static bool EscapesValid(string pointer)
    {
        for (var i = pointer.IndexOf('~', StringComparison.Ordinal); i >= 0; i = pointer.IndexOf('~', i + 1))
        {
            // Fails for a tilde at the very end as well as for one before any other character.
            if (i + 1 >= pointer.Length || pointer[i + 1] is not ('0' or '1'))
                return false;
        }
        return true;
    }

    // get(pointer [, default]): a copy of the value there, or the default.
    private static int DocumentGet(nint L)
    {
        var doc = CheckDocument(L, 1);
        var pointer = CheckPointer(L, 2);
        // Makes index 3 exist, nil when no default was given, so the misses below can push it
        // without a check.
        lua_settop(L, 3);
        PushRoot(L, doc);
        for (var i = 0; i < pointer.Length; i++)
        {
            var segment = pointer[i];
            // A scalar has no members, and a segment that is no index finds nothing in an array;
            // PushMemberKey pushes nothing when it returns false.
            if (lua_type(L, -1) != LUA_TTABLE || !PushMemberKey(L, -1, segment, forWrite: false))
            {
                lua_pushvalue(L, 3);
                return 1;
            }
            lua_rawget(L, -2);
            // Drops the container from under the value, so each step starts with just the current
            // value on top.
            lua_remove(L, -2);
            // Only nil counts as missing. The nulls that set fills in are light userdata, so they
            // are found and copied.
            if (lua_type(L, -1) == LUA_TNIL)
            {
                lua_pushvalue(L, 3);
                return 1;
            }
        }
        PushCopy(L, -1);
        return 1;
    }

    // set(pointer, v): members and elements on the way are made as needed; arrays grow with nulls.
    private static int DocumentSet(nint L)
    {
        var doc = CheckDocument(L, 1);
        var pointer = CheckPointer(L, 2);
        lua_settop(L, 3);
        var state = StateOf(L);
        // The holder and key 1 are treated as the first container and key, so the root can be
        // replaced like any member, and an empty pointer sets it.
        doc.Holder.PushTo(L);
        lua_pushinteger(L, 1);
        for (var i = 0; i < pointer.Length; i++)
        {
            // Stack: ..., container, key. Descend into container[key], making it a container when it is not one.
            var segment = pointer[i];
            lua_pushvalue(L, -1);
            lua_rawget(L, -3);
            var wantArray = segment == "-" || IsIndex(segment, out _);
            // An array is replaced by an object when the segment is a name, but an object is kept
            // when the segment is a number: "/a/0" on an object a writes the member named "0".
            if (lua_type(L, -1) != LUA_TTABLE || (IsArrayTable(L, -1) != wantArray && !wantArray))
            {
                lua_pop(L, 1);
                lua_createtable(L, 0, 0);
                // The metatable marks the new table as array or object; without it IsArrayTable
                // would take an empty table for an object.
                lua_rawgeti(L, LUA_REGISTRYINDEX, wantArray ? state.ArrayMeta : state.ObjectMeta);
                lua_setmetatable(L, -2);
                // Copies the key and the new table, so that lua_rawset uses up the copies and the
                // table stays on top, just as an existing child would.
                lua_pushvalue(L, -2);
                lua_pushvalue(L, -2);
                lua_rawset(L, -5);
            }
            // Turns container, key, child into child, container, key and drops the last two, so
            // the child is the next container.
            lua_rotate(L, -3, 1);
            lua_pop(L, 2);
            // A key is certain to be pushed: a container that is still an array here has "-" or an
            // index as its segment, and both succeed for writing.
            PushMemberKey(L, -1, segment, forWrite: true);
        }
        PushCopy(L, 3);
        lua_rawset(L, -3);
        return 0;
    }

    /// <summary>
    /// Pushes the Lua key of a pointer segment in the container at <paramref name="idx"/>: an element index
    /// (1-based) in an array, the name in an object. For writing, "-" and indexes past the end address new
    /// elements, the gap filled with nulls.
    /// </summary>
    private static bool PushMemberKey(nint L, int idx, string segment, bool forWrite)
    {
        // The pushes below would shift a relative index.
        idx = lua_absindex(L, idx);
        if (!IsArrayTable(L, idx))
        {
            LuaStack.PushString(L, segment);
            return true;
        }
        var length = (long)lua_rawlen(L, idx);
        long index;
        // Pointer indexes count from 0, so the length addresses the element after the last. For
        // reading, "-" fails in IsIndex and finds nothing.
        if (segment == "-" && forWrite)
            index = length;
        else if (!IsIndex(segment, out index))
            return false;
        if (forWrite)
        {
            // Writing index 4 to an array of 2 fills Lua slots 3 and 4, and the value then goes to
            // slot 5. Holes would make the array's raw length unreliable.
            for (var k = length + 1; k <= index; k++)
            {
                lua_pushlightuserdata(L, null);
                lua_rawseti(L, idx, k);
            }
        }
        lua_pushinteger(L, index + 1);
        return true;
    }

    private static bool IsArrayTable(nint L, int idx)
    {
        idx = lua_absindex(L, idx);
        // The mark decides when there is one. An unmarked table counts as an array if it has a
        // sequence part, so an empty one is an object.
        return MarkedType(L, idx) switch
        {
            "array" => true,
            "object" => false,
            _ => lua_rawlen(L, idx) > 0,
        };
    }

    private static bool IsIndex(string segment, out long index)
    {
        index = 0;
        // Leading zeros are refused, so "0" is an index but "01" is a name.
        if (segment.Length == 0 || (segment.Length > 1 && segment[0] == '0'))
            return false;
        foreach (var c in segment)
        {
            // Tested before the multiplication, which keeps the index within int range: the
            // largest accepted is 2147483639.
            if (c is < '0' or > '9' || index > (int.MaxValue - 9) / 10)
                return false;
            index = (index * 10) + (c - '0');
        }
        return true;
    }

    // Schemas

    /// <summary>The JSON text of a document, or of a value, or the text itself when given a string.</summary>
    private static JsonElement ElementOf(nint L, int idx)
    {
        ReadOnlySpan<byte> text;
        if (ModuleObjects.Of(L).Get<JsonDocumentValue>(L, idx, DocumentKind) is { } doc)
        {
            PushRoot(L, doc);
            text = EncodeValue(L, -1, new Options(false, false, false, DefaultMaxDepth));
        }
        else if (lua_type(L, idx) == LUA_TSTRING)
        {
            text = LuaStack.ReadBytes(L, idx);
        }
        else
        {
            text = EncodeValue(L, idx, new Options(false, false, false, DefaultMaxDepth));
        }
        try
        {
            using var parsed = JsonDocument.Parse(text.ToArray());
            // The clone stays usable after the parsed document is disposed at the end of this
            // block.
            return parsed.RootElement.Clone();
        }
        catch (JsonException)
        {
            // Decodes again just to get the module's own error text; if that decoder accepts the
            // text, the JsonException goes on.
            if (!TryPushDecoded(L, text, out var error))
                throw new LuaException(error);
            throw;
        }
    }

    private static int NewSchemaDocument(nint L)
    {
        var element = ElementOf(L, 1);
        JsonSchema schema;
        try
        {
            // A registry of its own: a schema's $id must not clash with the schemas of other documents.
            schema = JsonSchema.Build(element, new BuildOptions { SchemaRegistry = new SchemaRegistry() });
        }
        catch (Exception e) when (e is JsonSchemaException or RefResolutionException or JsonException or ArgumentException or InvalidOperationException)
        {
            // Failures of the listed types become Lua errors; others pass through unchanged.
            throw new LuaException("invalid schema: " + e.Message);
        }
        ModuleObjects.Of(L).Push(L, SchemaKind, new SchemaValue(schema));
        return 1;
    }

    private static int NewSchemaValidator(nint L)
    {
        var schema = ModuleObjects.Of(L).Check<SchemaValue>(L, 1, SchemaKind);
        // Shares the built schema with the schema document, so making a validator costs no second
        // build.
        ModuleObjects.Of(L).Push(L, ValidatorKind, schema);
        return 1;
    }

    // validate(doc): true, or false and what failed where.
    private static int Validate(nint L)
    {
        var schema = ModuleObjects.Of(L).Check<SchemaValue>(L, 1, ValidatorKind);
        // The list format gives a flat set of details, which is what FirstError searches.
        var results = schema.Schema.Evaluate(ElementOf(L, 2), new EvaluationOptions { OutputFormat = OutputFormat.List });
        if (results.IsValid)
        {
            lua_pushboolean(L, 1);
            return 1;
        }
        lua_pushboolean(L, 0);
        LuaStack.PushString(L, FirstError(results));
        return 2;
    }

    private static string FirstError(EvaluationResults results)
    {
        if (results.Errors is { Count: > 0 } errors)
        {
            // Takes the first keyword and returns, so the loop body runs once.
            foreach (var (keyword, _) in errors)
                return $"invalid \"{keyword}\" in document at pointer \"#{results.InstanceLocation}\"";
        }
        if (results.Details is { } details)
        {
            foreach (var detail in details)
            {
                // Only a detail with errors of its own is followed, so the nested call returns
                // from its first branch.
                if (!detail.IsValid && detail.Errors is { Count: > 0 })
                    return FirstError(detail);
            }
        }
        // Used when no failing keyword is listed, so at least the place is named.
        return $"invalid document at pointer \"#{results.InstanceLocation}\"";
    }
}
