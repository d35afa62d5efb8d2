/*
 * Checks the msgpack module from both directions: which bytes values pack to, and which values or
 * errors come back from bytes. The chunks run in the Env that ModuleFixture supplies, and most do
 * their comparing in Lua and hand back one result. The raising functions are tested first, then
 * cmsgpack.safe, which returns nil and the message instead. The last two tests feed cut and
 * pseudo-random input, where unpack may fail only with its known messages.
 */
using System;

namespace Tolva.Tests;

public sealed class CMsgPackTests : ModuleFixture
{
    /// <summary>
    /// The result passes through a global so that it can be read as byte[], which keeps packed data
    /// from being treated as text.
    /// </summary>
    private byte[] Bytes(string chunk)
    {
        Env.DoString("__r = " + chunk);
        return Env.Global.Get<byte[]>("__r");
    }

    /// <summary>
    /// Only a prefix is compared, so the map with keys 1 and 3 can be checked by its header 82
    /// without relying on the order of its entries. The gap at 2 is what makes it a map and not an
    /// array. 1.5 fits a float32 exactly (CA), while 0.1 needs a float64 (CB). A function packs as
    /// nil.
    /// </summary>
    [Theory]
    [InlineData("msgpack.pack(nil)", "C0")]
    [InlineData("msgpack.pack(true, false)", "C3C2")]
    [InlineData("msgpack.pack(1)", "01")]
    [InlineData("msgpack.pack(-1)", "FF")]
    [InlineData("msgpack.pack(300)", "CD012C")]
    [InlineData("msgpack.pack(1.5)", "CA3FC00000")]
    [InlineData("msgpack.pack(0.1)", "CB3FB999999999999A")]
    [InlineData("msgpack.pack('ab')", "A26162")]
    [InlineData("msgpack.pack({})", "90")]
    [InlineData("msgpack.pack({1, 2})", "920102")]
    [InlineData("msgpack.pack({[1] = 1, [3] = 3})", "82")]
    [InlineData("msgpack.pack({a = 1})", "81A16101")]
    [InlineData("msgpack.pack(print)", "C0")]
    public void Pack(string chunk, string expectedHexPrefix) => Assert.StartsWith(expectedHexPrefix, Convert.ToHexString(Bytes(chunk)), StringComparison.Ordinal);

    [Fact]
    public void Tables_nested_deeper_than_sixteen_levels_pack_as_nil()
    {
        // The loop builds 21 nested tables, counting root. The one at level 17 is packed as nil,
        // so the walk back counts 16.
        var r = Env.DoString("""
            local root = {} local t = root
            for i = 1, 20 do t[1] = {} t = t[1] end
            local back = msgpack.unpack(msgpack.pack(root))
            local depth = 0
            while type(back) == 'table' do depth = depth + 1 back = back[1] end
            return depth
            """);
        Assert.Equal(16L, r[0]);
    }

    /// <summary>
    /// unpack_one and unpack_limit return the offset to continue from before the values, and -1
    /// once the input is used up. For the three bytes of pack(1, 2, 3) the offsets are 1, 2 and -1.
    /// The string of 70000 bytes is too long for a 16-bit length.
    /// </summary>
    [Theory]
    [InlineData("local a, b, c = msgpack.unpack(msgpack.pack(1, 'x', {k = {2.5}})) return a == 1 and b == 'x' and c.k[1] == 2.5")]
    [InlineData("return math.type(msgpack.unpack(msgpack.pack(3))) == 'integer'")]
    [InlineData("return math.type(msgpack.unpack(msgpack.pack(3.5))) == 'float'")]
    [InlineData("return msgpack.unpack(msgpack.pack(math.mininteger)) == math.mininteger")]
    [InlineData("return msgpack.unpack(msgpack.pack(string.rep('z', 70000))) == string.rep('z', 70000)")]
    [InlineData("local s = msgpack.pack(1, 2, 3) local o1, v1 = msgpack.unpack_one(s) local o2, v2 = msgpack.unpack_one(s, o1) local o3, v3 = msgpack.unpack_one(s, o2) return o1 == 1 and v1 == 1 and o2 == 2 and v2 == 2 and o3 == -1 and v3 == 3")]
    [InlineData("local s = msgpack.pack(1, 2, 3) local o, a, b = msgpack.unpack_limit(s, 2) local o2, c = msgpack.unpack_limit(s, 2, o) return o == 2 and a == 1 and b == 2 and o2 == -1 and c == 3")]
    [InlineData("return select('#', msgpack.unpack(msgpack.pack(1, 2, 3, 4))) == 4")]
    public void Round_trips(string chunk) => Assert.Equal(true, Eval(chunk));

    /// <summary>
    /// Packed 'hello' takes 6 bytes, so a cut at 3 leaves the header and two letters. The array cut
    /// at 2 still promises three items but holds one. The d4 case has all its bytes, yet that
    /// extension type is refused as bad format.
    /// </summary>
    [Theory]
    [InlineData("msgpack.unpack(string.sub(msgpack.pack('hello'), 1, 3))", "Missing bytes in input.")]
    [InlineData("msgpack.unpack(string.sub(msgpack.pack({1, 2, 3}), 1, 2))", "Missing bytes in input.")]
    [InlineData("msgpack.unpack('\\xc1')", "Bad data format in input.")]
    [InlineData("msgpack.unpack('\\xd4\\x01\\x02')", "Bad data format in input.")]
    [InlineData("msgpack.pack()", "MessagePack pack needs input.")]
    [InlineData("msgpack.unpack_one(msgpack.pack(1), 5)", "greater than input length")]
    public void Bad_input_raises_a_Lua_error(string chunk, string message)
    {
        var e = Assert.Throws<LuaException>(() => Env.DoString(chunk));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        Assert.Equal(0, Env.StackTop);
    }

    // Floats with an integral value pack as integers, as the C module packs them; others as float32 or float64.
    [Theory]
    [InlineData("msgpack.pack(10 / 2)", "05")]
    [InlineData("msgpack.pack(-0.0)", "00")]
    [InlineData("msgpack.pack(-3.0)", "FD")]
    [InlineData("msgpack.pack(300.0)", "CD012C")]
    [InlineData("msgpack.pack(2^53)", "CF0020000000000000")]
    [InlineData("msgpack.pack(-2^63)", "D38000000000000000")]
    [InlineData("msgpack.pack(2^63)", "CA5F000000")]
    [InlineData("msgpack.pack(2.5)", "CA40200000")]
    [InlineData("msgpack.pack(1/0)", "CA7F800000")]
    public void Integral_floats_pack_as_integers(string chunk, string expectedHex) => Assert.Equal(expectedHex, Convert.ToHexString(Bytes(chunk)));

    /// <summary>
    /// The slash always gives a float in Lua, so 50 / 2 is 25.0 before packing. The float kind is
    /// lost on the way, and a caller that needs it must convert the value back.
    /// </summary>
    [Fact]
    public void A_whole_number_float_comes_back_as_an_integer() =>
        Assert.Equal("25 integer", Eval("local v = msgpack.unpack(msgpack.pack(50 / 2)) return tostring(v) .. ' ' .. math.type(v)"));

    // cmsgpack.safe: the same functions, with nil and the message where cmsgpack raises.
    [Theory]
    [InlineData("return safe.unpack(string.sub(msgpack.pack('hello'), 1, 3))", "Missing bytes in input.")]
    [InlineData("return safe.unpack('\\xc1')", "Bad data format in input.")]
    [InlineData("return safe.unpack_one(msgpack.pack(1), 5)", "Start offset 5 greater than input length 1.")]
    [InlineData("return safe.unpack_limit('\\xc1', 1)", "Bad data format in input.")]
    [InlineData("return safe.pack()", "MessagePack pack needs input.")]
    public void Safe_functions_return_nil_and_the_message(string chunk, string message)
    {
        var r = Env.DoString("local safe = require 'cmsgpack.safe' " + chunk);
        // Here the whole message must match, so no position or traceback may be added to it as
        // happens with a raised error.
        Assert.Equal(new object?[] { null, message }, r);
        Assert.Equal(0, Env.StackTop);
    }

    /// <summary>
    /// On success the safe functions return the plain results, with no status value in front.
    /// </summary>
    [Fact]
    public void Safe_functions_work_as_the_raising_ones_on_good_data() =>
        Assert.Equal(true, Eval("local safe = require 'cmsgpack.safe' local a, b = safe.unpack(safe.pack(1, { x = 'y' })) return a == 1 and b.x == 'y' and safe._NAME == 'cmsgpack.safe'"));

    /// <summary>
    /// Every cut of a packed sequence: at a value boundary the values before it come back; anywhere else
    /// unpack raises "Missing bytes in input." and the safe form returns nil and that message.
    /// </summary>
    [Fact]
    public void Truncated_input_is_never_unpacked()
    {
        // ends maps a byte length to the number of values complete at that point. For example, 1
        // takes one byte and -200 three, so ends[1] is 1 and ends[4] is 2, while cuts at 2 and 3
        // fall inside a value. Length 0 has no entry and is handled apart. The chunk returns a
        // text at the first wrong outcome, and otherwise the number of cuts inside values.
        var r = Env.DoString("""
            local safe = require 'cmsgpack.safe'
            local values = { 1, -200, 70000, 2^40, 1.5, 0.1, 'hi', string.rep('s', 40), { 1, 2, { 3 } }, { a = 1, b = { 'x' } }, true, false }
            local data, ends = '', {}
            for i, v in ipairs(values) do data = data .. msgpack.pack(v) ends[#data] = i end
            local cuts = 0
            for n = 0, #data - 1 do
              local cut = data:sub(1, n)
              local ok, err = pcall(function() return select('#', msgpack.unpack(cut)) end)
              local count = n == 0 and 0 or ends[n]
              if count then
                if not ok or err ~= count then return 'boundary ' .. n end
              else
                if ok or not tostring(err):find('Missing bytes in input.', 1, true) then return 'cut ' .. n .. ': ' .. tostring(err) end
                local v, message = safe.unpack(cut)
                if v ~= nil or message ~= 'Missing bytes in input.' then return 'safe cut ' .. n end
                local sok = pcall(msgpack.unpack_limit, cut, 0)
                if sok then return 'unpack_limit cut ' .. n end
                cuts = cuts + 1
              end
            end
            return cuts
            """);
        // The lower bound guards against a loop that passes by testing almost nothing. If the
        // chunk returned a text instead of a count, that text becomes the failure message.
        Assert.True(r[0] is long cuts && cuts > 60, $"{r[0]}");
    }

    [Fact]
    public void Garbage_bytes_unpack_or_raise_one_of_the_two_messages()
    {
        // The fixed seed gives the same 400 inputs in every run, from 1 to 19 bytes long, so a
        // failure can be repeated. Input that happens to unpack is accepted too; any other error
        // text is returned and fails the check.
        var r = Env.DoString("""
            local seed = 5
            for i = 1, 400 do
              local bytes = {}
              for k = 1, i % 19 + 1 do seed = (seed * 1103515245 + 12345) % 2147483648 bytes[k] = string.char(seed % 256) end
              local ok, err = pcall(msgpack.unpack, table.concat(bytes))
              if not ok and not (err:find('Missing bytes in input.', 1, true) or err:find('Bad data format in input.', 1, true)) then return err end
            end
            return 'ok'
            """);
        Assert.Equal("ok", r[0]);
    }
}
