/*
 * Checks the stub's own JSON reader and writer. Parse turns text into dictionaries, lists and
 * plain values or throws FormatException, and Write turns such values back into compact text.
 */
using System;
using System.Collections.Generic;
using Vorpin.Stubs;

namespace TownHost.Tests.Automation;

public class StubJsonTests
{
    /// <summary>
    /// A number with a decimal point becomes a double; any other takes the first of int, long and
    /// ulong that holds it. So 2147483648, one above the int maximum, is a long.
    /// </summary>
    public static TheoryData<string, object?> Numbers => new()
    {
        { "1.5", 1.5 },
        { "-0.25", -0.25 },
        { "42", 42 },
        { "-2147483648", int.MinValue },
        { "2147483648", 2147483648L },
        { "-9223372036854775808", long.MinValue },
        { "18446744073709551615", ulong.MaxValue },
        { "true", true },
        { "null", null },
        { "\"a\\u0001\\n\\\"b\"", "a\u0001\n\"b" },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Values_read_with_the_stub_mapping(string json, object? expected)
    {
        var value = StubJson.Parse(json);
        Assert.Equal(expected, value);
        // Pins the type as well, since callers tell an integer parameter from others by it.
        Assert.Equal(expected?.GetType(), value?.GetType());
    }

    /// <summary>
    /// The first is one above the ulong maximum. The second has an exponent but no point, so it is
    /// read as an integer and refused.
    /// </summary>
    [Theory]
    [InlineData("18446744073709551616")]
    [InlineData("1e5")]
    public void Numbers_without_a_decimal_point_must_be_integers(string json)
    {
        var e = Assert.Throws<FormatException>(() => StubJson.Parse(json));
        Assert.Equal($"invalid integer string: {json}", e.Message);
    }

    /// <summary>
    /// In order: input that ends too early, a trailing comma, text after the value and an unclosed
    /// string.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":")]
    [InlineData("[1,]")]
    [InlineData("{\"a\":1} x")]
    [InlineData("\"open")]
    public void Malformed_json_is_refused(string json) => Assert.Throws<FormatException>(() => StubJson.Parse(json));

    [Fact]
    public void Writing_escapes_controls_and_keeps_numbers_invariant()
    {
        var text = StubJson.Write(new Dictionary<string, object?>
        {
            ["s"] = "tab\tq\"\\\u0002",
            ["f"] = 0.5f,
            ["d"] = 1.25,
            ["list"] = new List<object?> { 1, null, false },
            ["nan"] = double.NaN,
        });
        // NaN has no JSON form and is written as null.
        Assert.Equal("{\"s\":\"tab\\tq\\\"\\\\\\u0002\",\"f\":0.5,\"d\":1.25,\"list\":[1,null,false],\"nan\":null}", text);
    }

    [Fact]
    public void Objects_and_arrays_round_trip()
    {
        var parsed = (Dictionary<string, object?>)StubJson.Parse("{\"a\":[1,{\"b\":\"c\"}],\"e\":{}}")!;
        // Comparing text works because the input has no spaces and the keys keep their order.
        Assert.Equal("{\"a\":[1,{\"b\":\"c\"}],\"e\":{}}", StubJson.Write(parsed));
    }
}
