using System;

namespace Tolva.Tests;

public sealed class PbTests : ModuleFixture
{
    public PbTests()
    {
        var r = Env.DoString("return pb.loadfile(FIXTURES .. 'sample.pb'), pb.loadfile(FIXTURES .. 'sample3.pb')");
        Assert.Equal(true, r[0]);
        Assert.Equal(true, r[1]);
    }

    [Theory]
    [InlineData("local p = pb.decode('sample.Person', pb.encode('sample.Person', { name = 'ann', id = 7 })) return p.name == 'ann' and p.id == 7 and rawget(p, 'email') == nil and p.email == 'none'")]
    [InlineData("local p = pb.decode('.sample.Person', pb.encode('.sample.Person', { name = 'x', phones = {{ number = '1' }, { number = '2', color = 'BLUE' }} })) return #p.phones == 2 and p.phones[2].color == 'BLUE'")]
    [InlineData("local p = pb.decode('sample.Person', pb.encode('sample.Person', { name = 'x', scores = {3, 1, 2} })) return table.concat(p.scores, ',') == '3,1,2'")]
    [InlineData("local p = pb.decode('sample.Person', pb.encode('sample.Person', { name = 'x', counts = { a = 1, b = 2 } })) return p.counts.a == 1 and p.counts.b == 2")]
    [InlineData("local p = pb.decode('sample.Person', pb.encode('sample.Person', { name = 'x', big = math.maxinteger, delta = -5, ratio = 0.25, active = true, blob = '\\0\\1' })) return p.big == math.maxinteger and p.delta == -5 and p.ratio == 0.25 and p.active and p.blob == '\\0\\1'")]
    [InlineData("local p = pb.decode('sample.Person', pb.encode('sample.Person', { name = 'x', wrapped = { value = 9 } })) return p.wrapped.value == 9")]
    [InlineData("local i = pb.decode('sample3.Item', pb.encode('sample3.Item', { id = 0, title = '', weights = {0.5}, kind = 'TOOL' })) return i.id == 0 and i.title == '' and i.weights[1] == 0.5 and i.kind == 'TOOL'")]
    [InlineData("return pb.encode('sample3.Item', { id = 0, title = '' }) == ''")]
    [InlineData("return pb.tohex(pb.encode('sample.Phone', { number = 'ab' })) == '0A 02 61 62'")]
    public void Encode_and_decode_round_trip(string chunk) => Assert.Equal(true, Eval(chunk));

    [Theory]
    [InlineData("return pb.tohex(pb.pack('v', 300)) == 'AC 02'")]
    [InlineData("return pb.tohex(pb.pack('j', -1)) == '01'")]
    [InlineData("return pb.tohex(pb.pack('d', 1)) == '01 00 00 00'")]
    [InlineData("return pb.tohex(pb.pack('s', 'hi')) == '02 68 69'")]
    [InlineData("local a, b, c = pb.unpack(pb.pack('vsF', 5, 'x', 1.5), 'vsF') return a == 5 and b == 'x' and c == 1.5")]
    [InlineData("local a, pos = pb.unpack(pb.pack('vv', 1, 2), 'v@') return a == 1 and pos == 2")]
    [InlineData("return pb.fromhex('0a 02 61 62') == pb.encode('sample.Phone', { number = 'ab' })")]
    [InlineData("return pb.tohex('\\1\\2\\3', 2) == '02 03'")]
    public void Pack_unpack_and_hex(string chunk) => Assert.Equal(true, Eval(chunk));

    [Theory]
    [InlineData("local n, b, k = pb.type('sample.Person') return n == '.sample.Person' and b == 'Person' and k == 'message'")]
    [InlineData("local n, b, k = pb.type('sample.Color') return n == '.sample.Color' and k == 'enum'")]
    [InlineData("return pb.type('sample.Nope') == nil")]
    [InlineData("local n = 0 for name, base, kind in pb.types() do n = n + 1 end return n >= 5")]
    [InlineData("local names = {} for name, number, type in pb.fields('sample.Phone') do names[#names + 1] = name .. number .. type end return table.concat(names, ' ') == 'number1string color2.sample.Color'")]
    [InlineData("local name, number, type, default, label = pb.field('sample.Person', 'email') return name == 'email' and number == 3 and type == 'string' and default == 'none' and label == 'optional'")]
    [InlineData("return select(5, pb.field('sample.Person', 'phones')) == 'repeated'")]
    [InlineData("return pb.typefmt('int32') == 'i' and pb.typefmt('sint64') == 'J' and pb.typefmt('i') == 'int32'")]
    [InlineData("return pb.enum('sample.Color', 'BLUE') == 2 and pb.enum('sample.Color', 1) == 'GREEN' and pb.enum('sample.Color', 9) == nil")]
    [InlineData("local d = pb.defaults('sample.Phone') return d.color == 'GREEN' and d.number == ''")]
    public void Reflection(string chunk) => Assert.Equal(true, Eval(chunk));

    [Theory]
    [InlineData("pb.option 'enum_as_value' local p = pb.decode('sample.Phone', pb.encode('sample.Phone', { color = 'BLUE' })) return p.color == 2")]
    [InlineData("pb.option 'int64_as_string' local p = pb.decode('sample.Person', pb.encode('sample.Person', { name = 'x', big = 1 << 40 })) return p.big == '#1099511627776'")]
    [InlineData("pb.option 'int64_as_string' local p = pb.decode('sample.Person', pb.encode('sample.Person', { name = 'x', huge = '#18446744073709551615' })) return p.huge == '#18446744073709551615'")]
    [InlineData("pb.option 'use_default_values' local p = pb.decode('sample.Phone', '') return p.color == 'GREEN' and p.number == '' and rawget(p, 'color') ~= nil")]
    [InlineData("pb.option 'use_default_metatable' local p = pb.decode('sample.Phone', '') return p.color == 'GREEN' and rawget(p, 'color') == nil")]
    [InlineData("pb.option 'auto_default_values' local i = pb.decode('sample3.Item', '') local p = pb.decode('sample.Phone', '') return rawget(i, 'id') == 0 and rawget(p, 'color') == nil and p.color == 'GREEN'")]
    [InlineData("pb.option 'encode_default_values' return #pb.encode('sample3.Item', { id = 0 }) == 2")]
    [InlineData("pb.option 'enable_hook' pb.hook('sample.Phone', function(t) t.hooked = true return t end) return pb.decode('sample.Phone', '').hooked == true")]
    [InlineData("pb.hook('sample.Phone', function(t) t.hooked = true end) return pb.decode('sample.Phone', '').hooked == nil")]
    public void Options(string chunk) => Assert.Equal(true, Eval(chunk));

    [Fact]
    public void States_switch_and_clear_forgets_types()
    {
        var r = Env.DoString("""
            local old = pb.state(nil)
            local empty = pb.type('sample.Person') == nil
            pb.state(old)
            local back = pb.type('sample.Person') ~= nil
            pb.clear('sample.Phone')
            local one = pb.type('sample.Phone') == nil and pb.type('sample.Person') ~= nil
            pb.clear()
            return empty, back, one, pb.type('sample.Person') == nil
            """);
        Assert.Equal(new object?[] { true, true, true, true }, r);
    }

    [Theory]
    [InlineData("return pb.load('not a descriptor set')")]
    [InlineData("return pb.load('\\10\\5abc')")]
    [InlineData("return pb.loadfile('/no/such/file.pb')")]
    public void Load_reports_failure_with_an_offset_instead_of_raising(string chunk)
    {
        var r = Env.DoString(chunk);
        Assert.Equal(false, r[0]);
        Assert.IsType<long>(r[1]);
    }

    [Theory]
    [InlineData("pb.encode('sample.Nope', {})", "type 'sample.Nope' does not exists")]
    [InlineData("pb.decode('sample.Nope', '')", "type 'sample.Nope' does not exists")]
    [InlineData("pb.encode('sample.Person', { name = 'x', id = 'seven' })", "integer expected for field 'id'")]
    [InlineData("pb.encode('sample.Phone', { color = 'PURPLE' })", "unknown enum value 'PURPLE'")]
    [InlineData("pb.decode('sample.Person', '\\10\\200')", "invalid bytes length at offset 2")]
    [InlineData("pb.decode('sample.Person', '\\16\\255\\255\\255\\255\\255\\255\\255\\255\\255\\255\\255')", "invalid varint value at offset 2")]
    [InlineData("pb.decode('sample.Person', '\\21\\1\\2\\3\\4')", "type mismatch for field 'id' at offset 2, varint expected for type int32, got 32bit")]
    [InlineData("pb.option('no_such_option')", "invalid option 'no_such_option'")]
    public void Bad_input_raises_a_Lua_error(string chunk, string message)
    {
        var e = Assert.Throws<LuaException>(() => Env.DoString(chunk));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        Assert.Equal(0, Env.StackTop);
    }
}
