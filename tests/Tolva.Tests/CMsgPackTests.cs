using System;

namespace Tolva.Tests;

public sealed class CMsgPackTests : ModuleFixture
{
    private byte[] Bytes(string chunk)
    {
        Env.DoString("__r = " + chunk);
        return Env.Global.Get<byte[]>("__r");
    }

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
}
