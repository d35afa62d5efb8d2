namespace Tolva.Tests;

public sealed class RapidJsonTests : ModuleFixture
{
    [Theory]
    [InlineData("return json.encode({1, 2, 3})", "[1,2,3]")]
    [InlineData("return json.encode({a = 1})", "{\"a\":1}")]
    [InlineData("return json.encode({})", "{}")]
    [InlineData("return json.encode({}, {empty_table_as_array = true})", "[]")]
    [InlineData("return json.encode(json.array())", "[]")]
    [InlineData("return json.encode(json.object({1, 2}))", "{\"1\":1,\"2\":2}")]
    [InlineData("return json.encode({b = 2, a = 1, c = {z = true, y = json.null}}, {sort_keys = true})", "{\"a\":1,\"b\":2,\"c\":{\"y\":null,\"z\":true}}")]
    [InlineData("return json.encode(1.5)", "1.5")]
    [InlineData("return json.encode(2.0)", "2.0")]
    [InlineData("return json.encode(-7)", "-7")]
    [InlineData("return json.encode('中文 \"q\"\\n')", "\"中文 \\\"q\\\"\\n\"")]
    [InlineData("return json.encode({1, 2}, {pretty = true})", "[\n    1,\n    2\n]")]
    [InlineData("return json.encode(json.decode('{\"e\":{},\"a\":[]}'), {sort_keys = true})", "{\"a\":[],\"e\":{}}")]
    public void Encode(string chunk, string expected) => Assert.Equal(expected, Eval(chunk));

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

    [Theory]
    [InlineData("{\"a\":")]
    [InlineData("[1,2")]
    [InlineData("{a:1}")]
    [InlineData("")]
    [InlineData("[1] 2")]
    public void Malformed_json_gives_nil_and_an_error(string text)
    {
        Env.Global.Set("text", text);
        var r = Env.DoString("return json.decode(text)");
        Assert.Null(r[0]);
        Assert.IsType<string>(r[1]);
    }

    [Theory]
    [InlineData("return json.encode(print)", "unsupported value type : function")]
    [InlineData("return json.encode(0/0)", "NaN")]
    [InlineData("local t = {} t.self = t return json.encode(t)", "nesting too deep")]
    [InlineData("return json.encode({[true] = 1})", "object keys must be strings")]
    public void Unencodable_values_give_nil_and_an_error(string chunk, string error)
    {
        var r = Env.DoString(chunk);
        Assert.Null(r[0]);
        Assert.Contains(error, (string)r[1]!, System.StringComparison.Ordinal);
    }

    [Fact]
    public void Dump_and_load_round_trip_through_a_file()
    {
        var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tolva-json-" + System.Guid.NewGuid().ToString("N") + ".json");
        try
        {
            Env.Global.Set("path", path);
            var r = Env.DoString("local ok = json.dump({n = 1, list = {1.5, 'two'}}, path) local v = json.load(path) return ok, v.n, v.list[2]");
            Assert.Equal(new object?[] { true, 1L, "two" }, r);
            Assert.Null(Eval("return (json.load(path .. '.missing'))"));
        }
        finally
        {
            System.IO.File.Delete(path);
        }
    }
}
