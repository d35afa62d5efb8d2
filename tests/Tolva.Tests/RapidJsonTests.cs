/*
 * Exercises the script-side json module by running Lua chunks through the Env and Eval inherited
 * from ModuleFixture and comparing what comes back to C#. JSON texts under test are mostly placed
 * in a Lua global first, and a short chunk then decodes or validates them. Two failure styles run
 * through the cases: json.decode and a document's parse return nil or false plus a message, while
 * unencodable values, unopenable files and bad constructor arguments raise, which surfaces here as
 * LuaException. Later cases take in documents addressed by JSON pointer, schema validation and
 * files on disk.
 */
namespace Tolva.Tests;

public sealed class RapidJsonTests : ModuleFixture
{
    /// <summary>
    /// An empty Lua table could be either JSON form, so these rows pin the choice: {} by default,
    /// [] with empty_table_as_array or after json.array. A marker outranks the contents:
    /// json.object({1, 2}) writes {} because integer keys are left out of objects. Decoding keeps
    /// the same distinction on its tables, so "a":[] and "e":{} survive a round trip. Rows with
    /// several keys pass sort_keys, since Lua's table order is not fixed.
    /// </summary>
    [Theory]
    [InlineData("return json.encode({1, 2, 3})", "[1,2,3]")]
    [InlineData("return json.encode({a = 1})", "{\"a\":1}")]
    [InlineData("return json.encode({})", "{}")]
    [InlineData("return json.encode({}, {empty_table_as_array = true})", "[]")]
    [InlineData("return json.encode(json.array())", "[]")]
    [InlineData("return json.encode(json.object({1, 2}))", "{}")]
    [InlineData("return json.encode({b = 2, a = 1, c = {z = true, y = json.null}}, {sort_keys = true})", "{\"a\":1,\"b\":2,\"c\":{\"y\":null,\"z\":true}}")]
    [InlineData("return json.encode(1.5)", "1.5")]
    [InlineData("return json.encode(2.0)", "2")]
    [InlineData("return json.encode(-7)", "-7")]
    [InlineData("return json.encode('中文 \"q\"\\n')", "\"中文 \\\"q\\\"\\n\"")]
    [InlineData("return json.encode({1, 2}, {pretty = true})", "[\n    1,\n    2\n]")]
    [InlineData("return json.encode(json.decode('{\"e\":{},\"a\":[]}'), {sort_keys = true})", "{\"a\":[],\"e\":{}}")]
    public void Encode(string chunk, string expected) => Assert.Equal(expected, Eval(chunk));

    /// <summary>
    /// A number's spelling decides its Lua subtype: 12 is an integer, but a fraction or exponent
    /// gives a float even when the value is whole. 92233720368547758070 is about ten times the
    /// largest 64-bit integer, 9223372036854775807, so it becomes a float instead of wrapping. The
    /// Unicode row passes two layers of escaping: four backslashes in C# are two in the Lua source
    /// and one in the JSON.
    /// </summary>
    [Theory]
    [InlineData("return math.type(json.decode('12'))", "integer")]
    [InlineData("return math.type(json.decode('12.0'))", "float")]
    [InlineData("return math.type(json.decode('1e2'))", "float")]
    [InlineData("return math.type(json.decode('92233720368547758070'))", "float")]
    [InlineData("return json.decode('{\"a\":[1,{\"b\":\"x\"}]}').a[2].b", "x")]
    [InlineData("return tostring(json.decode('null') == json.null)", "true")]
    [InlineData("return tostring(json.decode('[true,false]')[2])", "false")]
    [InlineData("return json.decode('\"\\\\u4e2d\"')", "中")]
    [InlineData("local t = json.decode('[1,2,3]') return tostring(#t)", "3")]
    public void Decode(string chunk, string expected) => Assert.Equal(expected, Eval(chunk));

    /// <summary>
    /// Only the shape of the result is checked here: nil, then a string.
    /// Decode_errors_use_the_C_modules_texts pins the wording and offsets.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":")]
    [InlineData("[1,2")]
    [InlineData("{a:1}")]
    [InlineData("")]
    [InlineData("[1] 2")]
    public void Malformed_json_gives_nil_and_an_error(string text)
    {
        // Passing the text as a global keeps it out of the Lua source, so its quotes and
        // backslashes need no second escaping.
        Env.Global.Set("text", text);
        var r = Env.DoString("return json.decode(text)");
        // JSON null decodes to json.null, a real value, so nil in first place can only mean
        // failure.
        Assert.Null(r[0]);
        Assert.IsType<string>(r[1]);
    }

    // The C module raises where a value has no JSON form; it never returns nil for them.
    [Theory]
    [InlineData("return json.encode(print)", "unsupported value type : function")]
    [InlineData("return json.encode({ f = coroutine.create(print) })", "unsupported value type : thread")]
    [InlineData("return json.encode(0/0)", "error while encode double value.")]
    [InlineData("return json.encode({ 1/0 })", "error while encode double value.")]
    [InlineData("local t = {} t.self = t return json.encode(t)", "nested too depth")]
    [InlineData("return json.encode({{{}}}, { max_depth = 2 })", "nested too depth")]
    [InlineData("return json.load('/no/such/file.json')", "error while open file")]
    [InlineData("return json.dump({}, '/no/such/dir/file.json')", "error while open file")]
    public void Values_with_no_JSON_form_and_files_that_cannot_be_opened_raise(string chunk, string error)
    {
        // A table that holds itself has no end to its nesting, so only the depth limit stops the
        // encoder. With max_depth = 2, {{{}}} fails because it nests three tables.
        var e = Assert.Throws<LuaException>(() => Env.DoString(chunk));
        // Matches a part of the message, so any text placed around the module's own words does not
        // matter.
        Assert.Contains(error, e.Message, System.StringComparison.Ordinal);
        // The error path must leave the Lua stack empty, or repeated failures would pile values up
        // on it.
        Assert.Equal(0, Env.StackTop);
    }

    // What the C module's writer makes of numbers, keys and bytes.
    [Theory]
    [InlineData("return json.encode(10 / 2)", "5")]
    [InlineData("return json.encode({ 25.0, -0.0, 2^53 })", "[25,0,9007199254740992]")]
    [InlineData("return json.encode(1E20)", "100000000000000000000.0")]
    [InlineData("return json.encode(1e21)", "1e21")]
    [InlineData("return json.encode(1.5e300)", "1.5e300")]
    [InlineData("return json.encode(0.1)", "0.1")]
    [InlineData("return json.encode(1.5e-5)", "0.000015")]
    [InlineData("return json.encode(1e-7)", "1e-7")]
    [InlineData("return json.encode(-2.5)", "-2.5")]
    [InlineData("return json.encode(1/3)", "0.3333333333333333")]
    [InlineData("return json.encode({ [1.5] = 1, [true] = 2, a = 3 })", "{\"a\":3}")]
    [InlineData("return json.encode({ [10] = 'x', b = 'y' }, { sort_keys = true })", "{\"b\":\"y\"}")]
    [InlineData("return json.encode('\\1\\31/')", "\"\\u0001\\u001F/\"")]
    [InlineData("return json.encode({ 1.5, 2.25 }, { pretty = true })", "[\n    1.5,\n    2.25\n]")]
    [InlineData("return json.encode({ a = { 0.5 }, b = {} }, { pretty = true, sort_keys = true })", "{\n    \"a\": [\n        0.5\n    ],\n    \"b\": {}\n}")]
    public void Encode_writes_as_the_C_module(string chunk, string expected) => Assert.Equal(expected, Eval(chunk));

    [Fact]
    public void Bytes_that_are_not_UTF8_are_written_unchanged()
    {
        // The comparison runs inside Lua and only a boolean crosses to C#: bytes 255 and 254 are
        // not valid UTF-8 and could be altered in a .NET string.
        Assert.Equal(true, Eval("return json.encode('\\255\\254a') == '\"\\255\\254a\"'"));
        // Member names must keep their bytes as values do; byte 200 right before the closing quote
        // is an incomplete UTF-8 sequence.
        Assert.Equal(true, Eval("return json.encode({ ['\\200'] = 1 }) == '{\"\\200\":1}'"));
    }

    // object()/array() put the marker beside a table's own behaviour.
    [Theory]
    [InlineData("local C = { __index = { hi = function() return 'hi' end } } local o = json.array(setmetatable({}, C)) return o:hi() .. json.encode(o)", "hi[]")]
    [InlineData("local C = { __index = { hi = function() return 'hi' end } } local o = json.object(setmetatable({ 1 }, C)) return o:hi() .. json.encode(o)", "hi{}")]
    [InlineData("local a = json.array(json.object()) local o = json.object() return json.encode(a) .. json.encode(o)", "[]{}")]
    [InlineData("return json.encode(json.array({ x = 1 }))", "[]")]
    public void Markers_keep_a_tables_metatable(string chunk, string expected) => Assert.Equal(expected, Eval(chunk));

    // Failed decodes: nil and the C module's text with the byte offset.
    [Theory]
    [InlineData("", "The document is empty. (0)")]
    [InlineData("  ", "The document is empty. (2)")]
    [InlineData("[1] 2", "The document root must not be followed by other values. (4)")]
    [InlineData("nul", "Invalid value. (3)")]
    [InlineData("[1,]", "Invalid value. (3)")]
    [InlineData("{a:1}", "Missing a name for object member. (1)")]
    [InlineData("{\"a\" 1}", "Missing a colon after a name of object member. (5)")]
    [InlineData("{\"a\":1 \"b\"}", "Missing a comma or '}' after an object member. (7)")]
    [InlineData("[1 2]", "Missing a comma or ']' after an array element. (3)")]
    [InlineData("\"abc", "Missing a closing quotation mark in string. (4)")]
    [InlineData("\"\\q\"", "Invalid escape character in string. (1)")]
    [InlineData("\"\\u12g4\"", "Incorrect hex digit after \\u escape in string. (1)")]
    [InlineData("\"\\ud800x\"", "The surrogate pair in string is invalid. (1)")]
    [InlineData("1.", "Miss fraction part in number. (2)")]
    [InlineData("1e", "Miss exponent in number. (2)")]
    [InlineData("1e400", "Number too big to be stored in double. (0)")]
    public void Decode_errors_use_the_C_modules_texts(string text, string expected)
    {
        Env.Global.Set("text", text);
        var r = Env.DoString("return json.decode(text)");
        Assert.Null(r[0]);
        // Offsets count from zero. In "[1,]" the stray bracket is byte 3, and "nul" reports 3, its
        // end. Bad escapes report the backslash, and the oversized 1e400 reports the number's
        // start, 0.
        Assert.Equal(expected, r[1]);
    }

    /// <summary>Every cut of a valid text short of its end decodes to nil and a message; the whole text decodes.</summary>
    [Theory]
    [InlineData("{\"a\":[1,2.5,\"x\\u4e2dy\",true,false,null],\"b\":{\"c\":{}},\"d\":-0.25e2}")]
    [InlineData("[[[\"deep\"]],{\"k\":\"\\\"q\\\"\"}]")]
    public void Truncated_text_is_never_decoded(string text)
    {
        // The text must end in its root's closing bracket, as both rows do. A bare number such as
        // 12 would break the test, because its cut 1 is valid JSON.
        Env.Global.Set("text", text);
        // n runs from 0, the empty text, to one byte short of the whole, and each cut goes through
        // both json.decode and a document's parse. After a failed parse the document must encode
        // as null, so no half-built value is left in it. An early return names the cut that went
        // wrong, which then shows up in the failed assertion.
        var r = Env.DoString("""
            local bad = 0
            for n = 0, #text - 1 do
              local v, err = json.decode(text:sub(1, n))
              if v ~= nil or type(err) ~= 'string' then return 'cut ' .. n .. ' decoded' end
              local doc = json.Document()
              local ok, derr = doc:parse(text:sub(1, n))
              if ok or type(derr) ~= 'string' or json.encode(doc:get('')) ~= 'null' then return 'document cut ' .. n end
              bad = bad + 1
            end
            return bad, json.encode(json.decode(text)) ~= nil
            """);
        Assert.Equal(new object?[] { (long)text.Length, true }, r);
    }

    /// <summary>Random bytes after a bracket: a value when they happen to be JSON, else nil and a message; never a raise.</summary>
    [Fact]
    public void Garbage_bytes_decode_to_a_value_or_nil_and_a_message()
    {
        // The generator has a fixed seed, so every run tries the same 300 texts. From seed 7 the
        // first step gives 1282168116, whose remainder by 256 is 52, the character 4. The product
        // stays below 2^62, so Lua's 64-bit integers do not overflow. Lengths cycle from 1 to 17
        // bytes after the bracket. pcall separates a raise from the nil-and-message result, and a
        // value that comes with a message also counts as a failure.
        var r = Env.DoString("""
            local seed = 7
            for i = 1, 300 do
              local bytes = {}
              for k = 1, i % 17 + 1 do seed = (seed * 1103515245 + 12345) % 2147483648 bytes[k] = string.char(seed % 256) end
              local text = '[' .. table.concat(bytes)
              local ok, v, err = pcall(json.decode, text)
              if not ok or (v == nil and type(err) ~= 'string') or (v ~= nil and err ~= nil) then return text end
            end
            return 'ok'
            """);
        // On failure r[0] is the offending text, so the assertion message shows the input to
        // reproduce.
        Assert.Equal("ok", r[0]);
    }

    // Documents: JSON pointers into a value held as JSON holds it.
    [Theory]
    [InlineData("local d = json.Document('{\"a\":{\"b\":[10,20]}}') return d:get('/a/b/1')", 20L)]
    [InlineData("local d = json.Document('{\"a\":1}') return d:get('/missing', 'dflt')", "dflt")]
    [InlineData("local d = json.Document('{\"a\":[1]}') return d:get('/a/5', 0)", 0L)]
    [InlineData("local d = json.Document({ ['x/y'] = 1, ['m~n'] = 2 }) return d:get('/x~1y') + d:get('/m~0n')", 3L)]
    [InlineData("local d = json.Document() d:set('/a/b', 'v') return d:stringify()", "{\"a\":{\"b\":\"v\"}}")]
    [InlineData("local d = json.Document() d:set('/list/2', true) return d:stringify()", "{\"list\":[null,null,true]}")]
    [InlineData("local d = json.Document('{\"l\":[1]}') d:set('/l/-', 2) d:set('/l/0', 0) return d:stringify()", "{\"l\":[0,2]}")]
    [InlineData("local d = json.Document('[1]') d:set('', { k = 5 }) return d:stringify()", "{\"k\":5}")]
    [InlineData("local t = { n = 1 } local d = json.Document(t) t.n = 2 local got = d:get('/n') local copy = d:get('') copy.n = 3 return got + d:get('/n')", 2L)]
    [InlineData("local d = json.Document() local ok, err = d:parse('[1,') return tostring(ok) .. ' ' .. err", "false Invalid value. (3)")]
    [InlineData("local d = json.Document() return tostring(d:parse('{\"a\":[]}')) .. d:stringify()", "true{\"a\":[]}")]
    [InlineData("local d = json.Document({ 1.5 }) return d:stringify({ pretty = true })", "[\n    1.5\n]")]
    public void Documents_get_and_set_by_pointer(string chunk, object expected) => Assert.Equal(expected, Eval(chunk));

    /// <summary>
    /// The pointer in a message names where the rule failed: a wrong type or a too small n points
    /// at #/n, while a missing n points at its parent object, #.
    /// </summary>
    [Theory]
    [InlineData("{\"n\":3,\"s\":\"x\"}", true, null)]
    [InlineData("{\"n\":\"3\"}", false, "invalid \"type\" in document at pointer \"#/n\"")]
    [InlineData("{\"s\":\"x\"}", false, "invalid \"required\" in document at pointer \"#\"")]
    [InlineData("{\"n\":-1}", false, "invalid \"minimum\" in document at pointer \"#/n\"")]
    public void Schema_validators_check_documents(string json, bool valid, string? message)
    {
        Env.Global.Set("text", json);
        // validate takes either a Document or raw JSON text. The Lua assert requires both to give
        // the same verdict, and a mismatch raises and fails the test.
        var r = Env.DoString("""
            local sd = json.SchemaDocument({ type = 'object', required = { 'n' }, properties = { n = { type = 'integer', minimum = 0 }, s = { type = 'string' } } })
            local v = json.SchemaValidator(sd)
            local ok, err = v:validate(json.Document(text))
            local ok2 = v:validate(text)
            assert(ok2 == ok)
            return ok, err
            """);
        Assert.Equal(valid, r[0]);
        // Reads the message as null whether the result array has a nil second element or no second
        // element at all.
        Assert.Equal(message, r.Length > 1 ? r[1] : null);
    }

    /// <summary>
    /// Unlike json.decode and a document's parse, the constructors raise on malformed text, with
    /// the same message and offset. A plain table is refused as a validator's schema, and a
    /// non-empty pointer must begin with a slash.
    /// </summary>
    [Theory]
    [InlineData("return json.SchemaDocument('{\"type\": 5}')", "invalid schema")]
    [InlineData("return json.SchemaDocument('{')", "Missing a name for object member. (1)")]
    [InlineData("return json.SchemaValidator({})", "bad argument #1")]
    [InlineData("return json.Document('[1,')", "Invalid value. (3)")]
    [InlineData("return json.Document():get('no-slash')", "invalid JSON pointer")]
    public void Bad_schemas_and_documents_raise(string chunk, string error)
    {
        var e = Assert.Throws<LuaException>(() => Env.DoString(chunk));
        Assert.Contains(error, e.Message, System.StringComparison.Ordinal);
    }

    [Fact]
    public void Dump_and_load_round_trip_through_a_file()
    {
        // A fresh GUID in the name keeps parallel or repeated runs from sharing a file.
        var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tolva-json-" + System.Guid.NewGuid().ToString("N") + ".json");
        try
        {
            Env.Global.Set("path", path);
            var r = Env.DoString("local ok = json.dump({n = 1, list = {1.5, 'two'}}, path) local v = json.load(path) return ok, v.n, v.list[2]");
            Assert.Equal(new object?[] { true, 1L, "two" }, r);
            // Replaces the dumped file with a UTF-8 byte order mark followed by [1]. Both readers
            // below must skip those three bytes, which are not JSON.
            System.IO.File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, (byte)'[', (byte)'1', (byte)']']);
            Assert.Equal(1L, Eval("return json.load(path)[1]"));
            // Pointer indexes count from zero, so /0 is the element Lua reads as [1].
            Assert.Equal(1L, Eval("local d = json.Document() d:parsefile(path) return d:get('/0')"));
            // Saving must replace the old content: the file held [1] before, so reading 2 shows
            // the new document was written.
            Assert.Equal(true, Eval("local d = json.Document({ 2 }) d:save(path) return json.load(path)[1] == 2"));
        }
        finally
        {
            // File.Delete does not throw for a missing file, so this also works when the dump
            // failed before creating one.
            System.IO.File.Delete(path);
        }
    }
}
