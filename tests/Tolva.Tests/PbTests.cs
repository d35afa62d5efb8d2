/*
 * Exercises the pb module from Lua: encoding and decoding, packing, reflection, options, hooks,
 * buffers, slices and the loading of descriptor sets. The constructor loads two descriptor files,
 * and a case is then usually a Lua chunk whose first result Eval returns for comparison. Cases
 * change options, hooks and types freely, because xUnit gives each one a new instance and with it
 * a new environment. The loading tests build their schemas in C# with Google.Protobuf and pass the
 * bytes to Lua as globals.
 */
using System;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Tolva.Modules;

namespace Tolva.Tests;

public sealed class PbTests : ModuleFixture
{
    /// <summary>
    /// Runs after the base constructor, which has already set the globals pb and FIXTURES.
    /// </summary>
    public PbTests()
    {
        // The first call isn't last in the list, so Lua cuts it to one value; r[0] and r[1] are
        // therefore the two success flags.
        var r = Env.DoString("return pb.loadfile(FIXTURES .. 'sample.pb'), pb.loadfile(FIXTURES .. 'sample3.pb')");
        Assert.Equal(true, r[0]);
        Assert.Equal(true, r[1]);
    }

    /// <summary>
    /// The comparison is made in Lua and only a boolean comes back, so a failing case has to be
    /// taken apart by hand. An absent email is nil to rawget but reads as 'none', which shows that
    /// the default comes from a metatable and not from the table. Names work with and without the
    /// leading dot. In the hex case 0A is field 1 with wire type 2 (1 &lt;&lt; 3 | 2), 02 the
    /// length and 61 62 the text 'ab'.
    /// </summary>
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

    /// <summary>
    /// The format letter picks the wire form. For 'v', 300 is split into groups of seven bits,
    /// lowest first: 0x2C with the continuation bit makes AC, then 02. For 'j' the number is zigzag
    /// coded, so -1 becomes 1; 'd' takes four bytes, lowest first; 's' puts a length in front. '@'
    /// reads nothing and returns the current position counted from 1, which is 2 after a varint of
    /// one byte.
    /// </summary>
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

    /// <summary>
    /// pb.type returns the full name with its leading dot, the base name and the kind, or nil for
    /// an unknown type. pb.field returns name, number, type, default and label, so select(5, ...)
    /// picks the label. pb.typefmt and pb.enum work both ways: 'int32' gives 'i' and 'i' gives
    /// 'int32'; 'BLUE' gives 2 and 1 gives 'GREEN'.
    /// </summary>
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

    /// <summary>
    /// An option is set first and holds for the calls after it in the same chunk. The text form of
    /// a 64-bit number starts with '#', and 18446744073709551615 has to be given that way because
    /// it doesn't fit a signed Lua integer. rawget separates the two kinds of default: a value it
    /// sees was written into the table, while one it misses comes from the metatable. With
    /// encode_default_values, id = 0 takes two bytes, the tag and the zero. A hook set without the
    /// enabling option doesn't run.
    /// </summary>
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
        // pb.state(nil) puts a new state without types in place and returns the old one, which
        // must be kept in a local to be put back. pb.clear with a name forgets that type alone, as
        // Person is still there after Phone is gone; without a name it forgets them all.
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

    /// <summary>
    /// The second case announces more than it holds: byte 10 is field 1 with a length, the length
    /// says 5, and only the three bytes 'abc' follow.
    /// </summary>
    [Theory]
    [InlineData("return pb.load('not a descriptor set')")]
    [InlineData("return pb.load('\\10\\5abc')")]
    [InlineData("return pb.loadfile('/no/such/file.pb')")]
    public void Load_reports_failure_with_an_offset_instead_of_raising(string chunk)
    {
        var r = Env.DoString(chunk);
        // Failure comes as false and an integer, for a file that can't be opened as well, so a
        // script that ignores the result carries on without its types.
        Assert.Equal(false, r[0]);
        Assert.IsType<long>(r[1]);
    }

    /// <summary>
    /// Lua's escapes are decimal: '\10' is field 1 with a length, '\16' field 2 as a varint (2
    /// &lt;&lt; 3 | 0), and '\21' the same field as 32 bits (2 &lt;&lt; 3 | 5). Offsets count from
    /// 1 and name the start of the value that failed, not the end of the input. In '\10\5ab' that
    /// is the length at 2. In '\34\3\10\5a' the outer tag and length take bytes 1 and 2 and the
    /// inner tag byte 3, so the inner length fails at 4, counted from the start of the whole
    /// message.
    /// </summary>
    [Theory]
    [InlineData("pb.encode('sample.Nope', {})", "type 'sample.Nope' does not exists")]
    [InlineData("pb.decode('sample.Nope', '')", "type 'sample.Nope' does not exists")]
    [InlineData("pb.encode('sample.Person', { name = 'x', id = 'seven' })", "integer expected for field 'id'")]
    [InlineData("pb.encode('sample.Phone', { color = 'PURPLE' })", "unknown enum value 'PURPLE'")]
    [InlineData("pb.decode('sample.Person', '\\10\\200')", "invalid bytes length at offset 2")]
    [InlineData("pb.decode('sample.Person', '\\16\\255\\255\\255\\255\\255\\255\\255\\255\\255\\255\\255')", "invalid varint value at offset 2")]
    [InlineData("pb.decode('sample.Person', '\\21\\1\\2\\3\\4')", "type mismatch for field 'id' at offset 2, varint expected for type int32, got 32bit")]
    [InlineData("pb.option('no_such_option')", "invalid option 'no_such_option'")]
    [InlineData("pb.decode('sample.Person', '\\10\\5ab')", "invalid bytes length at offset 2")]
    [InlineData("pb.decode('sample.Person', '\\16')", "invalid varint value at offset 2")]
    [InlineData("pb.decode('sample.Person', '\\128')", "invalid tag at offset 1")]
    [InlineData("pb.decode('sample.Person', '\\42\\2\\1')", "invalid bytes length at offset 2")]
    [InlineData("pb.decode('sample.Person', '\\42\\1\\128')", "invalid packed int32 value at offset 3")]
    [InlineData("pb.decode('sample.Person', '\\34\\3\\10\\5a')", "invalid bytes length at offset 4")]
    [InlineData("pb.decode('sample.Person', '\\73\\1\\2')", "invalid fixed64 value at offset 2")]
    [InlineData("pb.decode('sample.Person', '\\74\\0')", "type mismatch for field 'ratio' at offset 2, 64bit expected for type double, got bytes")]
    [InlineData("pb.encode('sample.Person', { name = 'x', counts = { [1] = 2 } })", "string expected for key of field 'counts', got integer")]
    [InlineData("pb.unpack('\\128', 'v')", "invalid varint value at offset 1")]
    [InlineData("pb.unpack('\\1\\2', 'd')", "invalid fixed32 value at offset 1")]
    [InlineData("pb.unpack('\\5ab', 's')", "invalid bytes value at offset 1")]
    [InlineData("pb.unpack('ab', 'c', 3)", "invalid bytes length: 3 (at offset 1)")]
    [InlineData("pb.pack('z', 1)", "invalid formater: 'z'")]
    [InlineData("require('pb.buffer').new():pack('(v', 1)", "unmatch '(' in format")]
    [InlineData("require('pb.buffer').new():pack('v)', 1)", "unexpected ')' in format")]
    public void Bad_input_raises_a_Lua_error(string chunk, string message)
    {
        var e = Assert.Throws<LuaException>(() => Env.DoString(chunk));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        // The stack must be level after a failure too, whatever depth of nested tables or fields
        // the error left from.
        Assert.Equal(0, Env.StackTop);
    }

    // The modes of absent fields; the C module starts in auto_default_values.
    [Theory]
    [InlineData("", "local b = pb.decode('sample3.Bag', '') return #b.items == 0 and next(b.counts) == nil and b.big == 0 and b.alias == 'ZERO' and b.item == nil and b.foo == nil and b.body == nil")]
    [InlineData("", "local p = pb.decode('sample.Person', '') return rawget(p, 'email') == nil and p.email == 'none' and p.phones == nil and p.id == 0")]
    [InlineData("use_default_values", "local p = pb.decode('sample.Person', '') return rawget(p, 'email') == 'none' and #rawget(p, 'phones') == 0 and next(rawget(p, 'counts')) == nil and getmetatable(p) == nil")]
    [InlineData("use_default_values", "local b = pb.decode('sample3.Bag', '') return #b.items == 0 and b.next == nil")]
    [InlineData("use_default_metatable", "local b = pb.decode('sample3.Bag', '') return rawget(b, 'big') == nil and b.big == 0 and b.items == nil")]
    [InlineData("no_default_values", "local b = pb.decode('sample3.Bag', '') return next(b) == nil and getmetatable(b) == nil")]
    [InlineData("no_default_values decode_default_array", "local b = pb.decode('sample3.Bag', '') return #b.items == 0 and next(b.counts) == nil and b.big == nil")]
    [InlineData("use_default_metatable decode_default_array", "local p = pb.decode('sample.Person', '') return #rawget(p, 'phones') == 0 and p.email == 'none'")]
    [InlineData("decode_default_message", "local b = pb.decode('sample3.Bag', '') return b.item.id == 0 and b.item.kind == 'NONE' and b.next.big == 0 and b.next.next == nil")]
    [InlineData("decode_default_message no_decode_default_message", "return pb.decode('sample3.Bag', '').item == nil")]
    [InlineData("no_default_values decode_default_array no_decode_default_array", "return pb.decode('sample3.Bag', '').items == nil")]
    [InlineData("", "local b = pb.decode('sample3.Bag', pb.encode('sample3.Bag', { items = { 4 }, big = 9 })) return b.items[1] == 4 and b.big == 9 and b.ubig == 0")]
    public void Absent_fields_follow_the_default_mode(string options, string chunk)
    {
        // Options are set from left to right, so a later one overrules an earlier one:
        // 'decode_default_message no_decode_default_message' ends with the message left out.
        // RemoveEmptyEntries drops blank pieces, so pb.option is called only with real names; a
        // case without any runs in the starting mode.
        foreach (var option in options.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            Env.DoString($"pb.option '{option}'");
        Assert.Equal(true, Eval(chunk));
    }

    /// <summary>
    /// One test case is made for each name. An option added to the module has to be entered here by
    /// hand to be covered.
    /// </summary>
    public static readonly TheoryData<string> AllOptions = new()
    {
        "enum_as_name", "enum_as_value", "int64_as_number", "int64_as_string", "int64_as_hexstring", "auto_default_values",
        "no_default_values", "use_default_values", "use_default_metatable", "enable_hooks", "disable_hooks", "enable_enchooks",
        "disable_enchooks", "encode_default_values", "no_encode_default_values", "decode_default_array", "no_decode_default_array",
        "encode_order", "no_encode_order", "decode_default_message", "no_decode_default_message",
    };

    [Theory]
    [MemberData(nameof(AllOptions))]
    public void Every_documented_option_is_accepted(string option)
    {
        Env.DoString($"pb.option '{option}'");
        // Reads back a plain string field, which the enum, 64-bit and default options don't touch,
        // so one check fits the whole list. It shows that the name is accepted and that encoding
        // still works, not what the option does.
        Assert.Equal(true, Eval("return pb.decode('sample.Phone', pb.encode('sample.Phone', { number = '1' })).number == '1'"));
    }

    /// <summary>
    /// An enum hook gets what the caller would have got: the name 'BLUE', or 2 with enum_as_value,
    /// which the hook turns into 20. Setting an encode hook returns the one it replaces, and nil
    /// removes it, hence 'truenil'. The last two cases call pb again from inside a hook while the
    /// outer message is half done, so the outer work must survive that. In the encoding one, title
    /// 'xyz' takes tag, length and three bytes, so 5 is added to both numbers: 'a5b5n'.
    /// </summary>
    [Theory]
    [InlineData("pb.option 'enable_hooks' pb.hook('sample.Color', function(v) return v:lower() end) return pb.decode('sample.Phone', pb.encode('sample.Phone', { color = 'BLUE' })).color", "blue")]
    [InlineData("pb.option 'enable_hooks' pb.option 'enum_as_value' pb.hook('sample.Color', function(v) return v * 10 end) return tostring(pb.decode('sample.Phone', pb.encode('sample.Phone', { color = 'BLUE' })).color)", "20")]
    [InlineData("pb.hook('sample.Color', function(v) return v:lower() end) return pb.decode('sample.Phone', pb.encode('sample.Phone', { color = 'BLUE' })).color", "BLUE")]
    [InlineData("pb.option 'enable_hooks' pb.option 'disable_hooks' pb.hook('sample.Phone', function(t) return { n = 1 } end) return tostring(pb.decode('sample.Phone', '').n)", "nil")]
    [InlineData("pb.option 'enable_enchooks' pb.encode_hook('sample.Phone', function(t) return { number = t.n } end) return pb.decode('sample.Phone', pb.encode('sample.Phone', { n = '42' })).number", "42")]
    [InlineData("pb.option 'enable_enchooks' pb.encode_hook('sample.Color', function(v) return v:upper() end) return pb.decode('sample.Phone', pb.encode('sample.Phone', { color = 'blue' })).color", "BLUE")]
    [InlineData("pb.encode_hook('sample.Phone', function(t) return { number = t.n } end) return tostring(rawget(pb.decode('sample.Phone', pb.encode('sample.Phone', { n = '42' })), 'number'))", "nil")]
    [InlineData("pb.option 'enable_enchooks' local f = function(t) return t end pb.encode_hook('sample.Phone', f) return tostring(pb.encode_hook('sample.Phone', nil) == f) .. tostring(pb.encode_hook('sample.Phone'))", "truenil")]
    [InlineData("pb.option 'enable_hooks' pb.hook('sample.Phone', function(t) t.inner = #pb.decode('sample3.Item', pb.encode('sample3.Item', { title = string.rep('z', 40) })).title return t end) local p = pb.decode('sample.Person', pb.encode('sample.Person', { name = 'n', phones = {{ number = 'a' }, { number = 'b' }} })) return p.phones[1].number .. p.phones[2].number .. p.phones[2].inner .. p.name", "ab40n")]
    [InlineData("pb.option 'enable_enchooks' pb.encode_hook('sample.Phone', function(t) return { number = t.number .. #pb.encode('sample3.Item', { title = 'xyz' }) } end) local p = pb.decode('sample.Person', pb.encode('sample.Person', { name = 'n', phones = {{ number = 'a' }, { number = 'b' }} })) return p.phones[1].number .. p.phones[2].number .. p.name", "a5b5n")]
    public void Hooks_run_on_messages_and_enums_when_enabled(string chunk, string expected) => Assert.Equal(expected, Eval(chunk));

    [Fact]
    public void Encode_order_gives_the_same_bytes_for_the_same_map()
    {
        // The two maps hold the same pairs but were filled in opposite order, so a plain walk over
        // them may visit the keys differently. Only an order that rests on the keys themselves
        // gives equal bytes.
        Assert.Equal(true, Eval("""
            pb.option 'encode_order'
            local a, b = {}, {}
            for i = 1, 30 do a['k' .. i] = i end
            for i = 30, 1, -1 do b['k' .. i] = i end
            return pb.encode('sample.Person', { name = 'x', counts = a }) == pb.encode('sample.Person', { name = 'x', counts = b })
            """));
        // Keys are ordered as text, not by the number in them: 'k10' comes before 'k9' because '1'
        // sorts before '9'. An entry starts with 32, field 6 with a length (6 << 3 | 2), then its
        // size: 07 for the three-letter key and 06 for the two-letter one.
        Assert.Equal("32 07 0A 03 6B 31 30 10 0A 32 06 0A 02 6B 39 10 09", Eval("pb.option 'encode_order' return pb.tohex(pb.encode('sample.Person', { counts = { k9 = 9, k10 = 10 } }))"));
    }

    // int64_as_string and int64_as_hexstring turn only values beyond 32 bits into text.
    [Theory]
    [InlineData("int64_as_string", "big = 5", "big", 5L)]
    [InlineData("int64_as_string", "big = -5", "big", -5L)]
    [InlineData("int64_as_string", "big = 0xFFFFFFFF", "big", 4294967295L)]
    [InlineData("int64_as_string", "big = 1 << 40", "big", "#1099511627776")]
    [InlineData("int64_as_string", "big = -(1 << 40)", "big", "#-1099511627776")]
    [InlineData("int64_as_string", "ubig = -1", "ubig", "#18446744073709551615")]
    [InlineData("int64_as_string", "ubig = 7", "ubig", 7L)]
    [InlineData("int64_as_hexstring", "big = 1 << 40", "big", "#0x10000000000")]
    [InlineData("int64_as_hexstring", "big = -(1 << 40)", "big", "#-0x10000000000")]
    [InlineData("int64_as_number", "big = 1 << 40", "big", 1099511627776L)]
    [InlineData("int64_as_string", "big = '#1099511627776'", "big", "#1099511627776")]
    public void Sixty_four_bit_values_as_text(string option, string fields, string field, object expected) =>
        Assert.Equal(expected, Eval($"pb.option '{option}' return pb.decode('sample3.Bag', pb.encode('sample3.Bag', {{ {fields} }})).{field}"));

    // A oneof's own name says which member is set, on decoding and on encoding.
    [Theory]
    [InlineData("local b = pb.decode('sample3.Bag', pb.encode('sample3.Bag', { foo = 'x' })) return b.body .. ' ' .. b.foo .. ' ' .. tostring(b.bar)", "foo x nil")]
    [InlineData("local b = pb.decode('sample3.Bag', pb.encode('sample3.Bag', { bar = 0 })) return b.body .. ' ' .. b.bar", "bar 0")]
    [InlineData("local b = pb.decode('sample3.Bag', pb.encode('sample3.Bag', { body = 'bar', foo = 'x', bar = 3 })) return b.body .. ' ' .. tostring(b.foo) .. ' ' .. b.bar", "bar nil 3")]
    [InlineData("return pb.tohex(pb.encode('sample3.Bag', { body = 'bar', bar = 0 }))", "28 00")]
    [InlineData("return pb.tohex(pb.encode('sample3.Bag', { body = 'foo' }))", "")]
    [InlineData("local b = pb.decode('sample3.Bag', pb.pack('vsvv', 4 << 3 | 2, 'x', 5 << 3, 7)) return b.body .. ' ' .. tostring(b.foo) .. ' ' .. b.bar", "bar nil 7")]
    public void Oneof_names_the_member_set(string chunk, string expected) => Assert.Equal(expected, Eval(chunk));

    // An empty packed list is sent as an empty field; an empty list of messages sends nothing.
    [Theory]
    [InlineData("return pb.tohex(pb.encode('sample3.Bag', { packed = {} }))", "52 00")]
    [InlineData("return pb.tohex(pb.encode('sample.Person', { name = 'x', scores = {} }))", "0A 01 78 2A 00")]
    [InlineData("return pb.tohex(pb.encode('sample.Person', { name = 'x', phones = {} }))", "0A 01 78")]
    [InlineData("return #pb.decode('sample3.Bag', pb.encode('sample3.Bag', { packed = {} })).packed", 0L)]
    public void Empty_lists(string chunk, object expected) => Assert.Equal(expected, Eval(chunk));

    // pb.pack and pb.unpack with a message type: the fields' values in number order.
    [Theory]
    [InlineData("return pb.tohex(pb.pack('sample.Phone', 'ab', 'BLUE'))", "0A 02 61 62 10 02")]
    [InlineData("local n, c = pb.unpack(pb.pack('sample.Phone', 'ab'), 'sample.Phone') return n .. ' ' .. c", "ab GREEN")]
    [InlineData("local id, title, weights, kind = pb.unpack(pb.encode('sample3.Item', { id = 4, weights = { 1.5 } }), 'sample3.Item') return id .. title .. weights[1] .. kind", "41.5NONE")]
    [InlineData("return select('#', pb.unpack('', 'sample.Phone'))", 2L)]
    public void Pack_and_unpack_by_message_type(string chunk, object expected) => Assert.Equal(expected, Eval(chunk));

    /// <summary>
    /// Many cases join several results into one text. '10ab1630' is tag 10, 'ab', tag 16, id 3 and
    /// 0 bytes left. Parentheses in a format pack a block with its length in front: 'v(vs)v' gives
    /// 01, then 03 for the block 02 01 78, then 03. s:enter() goes into the field that comes next
    /// and s:leave() returns past it, so '1012210' reads as tag 10, '12', level 2 inside, level 1
    /// outside and nothing left. '*' moves to a given position: from '\5\6\7' the reads are 5 and,
    /// after the jump to 3, 7.
    /// </summary>
    [Theory]
    [InlineData("local b = buffer.new() b:pack('v', 300):pack('s', 'hi') return b:tohex()", "AC 02 02 68 69")]
    [InlineData("return buffer('\\1\\2'):tohex()", "01 02")]
    [InlineData("local b = buffer.new('abc', 'de') return #b .. b:len() .. b:result(2, -2)", "55bcd")]
    [InlineData("return buffer.new():pack('v(vs)v', 1, 2, 'x', 3):tohex()", "01 03 02 01 78 03")]
    [InlineData("return buffer.new():pack('((v))', 5):tohex()", "02 01 05")]
    [InlineData("local b = buffer.new('x') b:reset('yz') return b:result()", "yz")]
    [InlineData("return buffer.pack('j', -1) == pb.pack('j', -1) and 'same'", "same")]
    [InlineData("local b = buffer.new() b:pack('c', 'raw') b:delete() return #b", 0L)]
    [InlineData("local s = slice.new(pb.encode('sample.Person', { name = 'ab', id = 3 })) local t1, name, t2, id = s:unpack('vsvv') return t1 .. name .. t2 .. id .. #s", "10ab1630")]
    [InlineData("local s = slice(pb.encode('sample.Person', { name = 'x', phones = {{ number = '12' }} })) s:unpack('vsv') s:enter() local t, n = s:unpack('vs') local inside = s:level() s:leave() return t .. n .. inside .. s:level() .. #s", "1012210")]
    [InlineData("local s = slice.new('abcdef', 2, 5) return s:result() .. select(2, s:level(1)) .. #s", "bcde24")]
    [InlineData("local s = slice.new('\\5\\6\\7') local a, pos = s:unpack('v@') s:unpack('*', 3) local c = s:unpack('v') return a .. pos .. c", "527")]
    [InlineData("local s = slice.new('abcdef') s:enter(2, 3) return s:result() .. s:tohex()", "bc62 63")]
    [InlineData("return tostring(buffer.new('ab')):match('^pb.Buffer') ~= nil", true)]
    public void Buffers_and_slices(string chunk, object expected) =>
        Assert.Equal(expected, Eval("local buffer, slice = require 'pb.buffer', require 'pb.slice' " + chunk));

    /// <summary>
    /// The 32-bit conversions keep the low 32 bits, so 0x1FFFFFFFF becomes -1 as an int32. Zigzag
    /// puts the sign in the lowest bit: -1 gives 1, 1 gives 2, -2 gives 3. Decoding -1, which has
    /// all 64 bits set, gives the smallest long. The float and double ones return the IEEE bits as
    /// an integer, 0x3F800000 for 1.0. Expected integers are written as long, since that is how Lua
    /// integers arrive.
    /// </summary>
    [Theory]
    [InlineData("conv.encode_uint32(-1)", 4294967295L)]
    [InlineData("conv.encode_int32(0xFFFFFFFF)", -1L)]
    [InlineData("conv.encode_int32(0x1FFFFFFFF)", -1L)]
    [InlineData("conv.encode_sint32(-1)", 1L)]
    [InlineData("conv.encode_sint32(1)", 2L)]
    [InlineData("conv.decode_sint32(3)", -2L)]
    [InlineData("conv.encode_sint64(-2)", 3L)]
    [InlineData("conv.decode_sint64(4)", 2L)]
    [InlineData("conv.decode_sint64(-1)", math_mininteger)]
    [InlineData("conv.encode_float(1.0)", 0x3F800000L)]
    [InlineData("conv.decode_float(conv.encode_float(1.5))", 1.5)]
    [InlineData("conv.encode_double(1.0)", 0x3FF0000000000000L)]
    [InlineData("conv.decode_double(conv.encode_double(-0.1))", -0.1)]
    public void Conversions(string expression, object expected) => Assert.Equal(expected, Eval("local conv = require 'pb.conv' return " + expression));

    /// <summary>
    /// Has to be a constant, because attribute arguments such as those of Conversions must be known
    /// at compile time.
    /// </summary>
    private const long math_mininteger = long.MinValue;

    /// <summary>
    /// The default state reaches beyond one environment: it is what later ones start with. That
    /// makes this a test that must undo its change.
    /// </summary>
    [Fact]
    public void States_set_as_default_seed_new_environments()
    {
        try
        {
            Env.DoString("pb.state():setdefault()");
            using var other = new LuaEnv();
            BuiltinModules.AddTo(other);
            // other never loads a descriptor file, so knowing the type proves that it came with
            // the default state. The inner parentheses cut pb.type's three results to the name.
            Assert.Equal(".sample.Person", other.DoString("return (require('pb').type('sample.Person'))")[0]);
            Assert.StartsWith("pb.State", (string)Eval("return tostring(pb.state())")!, StringComparison.Ordinal);
        }
        finally
        {
            // Runs even if a check above fails; otherwise environments made later in the process
            // would start with the sample types. A new state without types becomes the default,
            // and then this environment gets its own state back.
            Env.DoString("local old = pb.state(nil) pb.state():setdefault() pb.state(old)");
        }
        using var after = new LuaEnv();
        BuiltinModules.AddTo(after);
        // Shows that the step above worked: an environment made now doesn't know the type.
        Assert.Null(after.DoString("return (require('pb').type('sample.Person'))")[0]);
    }

    /// <summary>
    /// Gives the bytes in the form pb.load takes, a serialized FileDescriptorSet, here built in
    /// memory and not read from a .pb file.
    /// </summary>
    private static byte[] DescriptorSet(params FileDescriptorProto[] files)
    {
        var set = new FileDescriptorSet();
        set.File.AddRange(files);
        return set.ToByteArray();
    }

    // A file with one message; each field (name, number, type name) is a message field of that type.
    private static FileDescriptorProto Schema(string name, string package, string message, params string[] fieldTypes)
    {
        var file = new FileDescriptorProto { Package = package, Syntax = "proto3" };
        // Without a name the field is left unset, so the file is serialized with no name at all,
        // which the test of unnamed files needs.
        if (name.Length > 0)
            file.Name = name;
        var m = new DescriptorProto { Name = message };
        // Present in all these messages, so a test can send a number through and see that the type
        // really works.
        m.Field.Add(new FieldDescriptorProto { Name = "n", Number = 1, Type = FieldDescriptorProto.Types.Type.Int32, Label = FieldDescriptorProto.Types.Label.Optional });
        // Numbers start at 2 because n has 1, so the first type name becomes f0 with number 2.
        // Only TypeName is set and not Type, so the loader has to find the named type before it
        // can know what kind of field this is.
        for (var i = 0; i < fieldTypes.Length; i++)
            m.Field.Add(new FieldDescriptorProto { Name = "f" + i, Number = i + 2, TypeName = fieldTypes[i], Label = FieldDescriptorProto.Types.Label.Optional });
        file.MessageType.Add(m);
        return file;
    }

    // Loading in any order: a file waits for the types it uses and appears once they are there.
    [Fact]
    public void Files_load_in_any_order_and_unnamed_ones_are_all_kept()
    {
        // Drops the sample types loaded by the constructor, so that only the files below are in
        // play.
        Env.DoString("pb.clear()");
        // Two files without a name in the same package: the second must not be taken for a repeat
        // of the first, or one of the types would be missing.
        Env.Global.Set("a", DescriptorSet(Schema(string.Empty, "late", "A")));
        Env.Global.Set("b", DescriptorSet(Schema(string.Empty, "late", "B")));
        // Uses one type by its full name, not loaded yet, and one by its short name, which has to
        // be found in the package late.
        Env.Global.Set("user", DescriptorSet(Schema("user.proto", "late", "User", ".late.Later", "A")));
        Env.Global.Set("later", DescriptorSet(Schema("later.proto", "late", "Later")));
        // Loading user succeeds although its type can't be seen until later has been loaded too.
        // The round trip then sends 2 through f0 and 3 through f1, which works only if both fields
        // were tied to their message types after the wait.
        var r = Env.DoString("""
            assert(pb.load(a)) assert(pb.load(b))
            local both = pb.type('late.A') ~= nil and pb.type('late.B') ~= nil
            assert(pb.load(user))
            local waiting = pb.type('late.User') == nil
            assert(pb.load(later))
            local u = pb.decode('late.User', pb.encode('late.User', { n = 1, f0 = { n = 2 }, f1 = { n = 3 } }))
            return both, waiting, u.f0.n, u.f1.n
            """);
        Assert.Equal(new object?[] { true, true, 2L, 3L }, r);
    }

    [Fact]
    public void A_file_whose_import_is_not_loaded_waits_for_it()
    {
        Env.DoString("pb.clear()");
        var user = Schema("user.proto", "imp", "User", ".imp.Dep");
        // Schema doesn't fill in imports, so the dependency is added by hand; it must match the
        // name given to the other file below.
        user.Dependency.Add("dep.proto");
        Env.Global.Set("user", DescriptorSet(user));
        Env.Global.Set("dep", DescriptorSet(Schema("dep.proto", "imp", "Dep")));
        // ok is true while the type is still nil, so a successful load doesn't mean that the types
        // are ready. The last pb.type is in parentheses to return the name alone, which keeps the
        // result at three values.
        var r = Env.DoString("local ok = pb.load(user) local before = pb.type('imp.User') assert(pb.load(dep)) return ok, before, (pb.type('imp.User'))");
        Assert.Equal(new object?[] { true, null, ".imp.User" }, r);
    }

    /// <summary>
    /// Clearing one field leaves the rest of the type, and its bytes are then skipped on decoding:
    /// '\16\2' sets no color. In Alias two names share the number 1, and both the lookup and the
    /// decoding give 'UNO', even when 'ONE' was encoded. An enum also takes its number, plain or as
    /// '#2'. The iterators keep no position of their own: given a name they return the one after
    /// it, given nil the first, and nil after the last or for an unknown name.
    /// </summary>
    [Theory]
    [InlineData("pb.clear('sample.Phone', 'color') return pb.field('sample.Phone', 'color') == nil and pb.field('sample.Phone', 'number') ~= nil and pb.decode('sample.Phone', '\\16\\2').color == nil", true)]
    [InlineData("return pb.typefmt('string') .. pb.typefmt('bytes') .. pb.typefmt('message') .. pb.typefmt('group') .. pb.typefmt('enum') .. pb.typefmt('uint64')", "tsSgvU")]
    [InlineData("return pb.typefmt('t') .. ' ' .. pb.typefmt('S') .. ' ' .. pb.typefmt('s') .. ' ' .. tostring(pb.typefmt('nope'))", "string message bytes nil")]
    [InlineData("return pb.enum('sample3.Alias', 1) .. ' ' .. pb.decode('sample3.Bag', pb.encode('sample3.Bag', { alias = 'ONE' })).alias", "UNO UNO")]
    [InlineData("return pb.decode('sample.Phone', pb.encode('sample.Phone', { color = '#2' })).color .. pb.decode('sample.Phone', pb.encode('sample.Phone', { color = 1 })).color", "BLUEGREEN")]
    [InlineData("local iter, s, c = pb.types() local n1 = iter(s, c) local n2 = iter(s, n1) return n1 ~= n2 and iter(nil, n1) == n2 and iter(nil, '.zzz') == nil", true)]
    [InlineData("local seen = {} for name, base, kind in pb.types() do seen[#seen + 1] = name .. '/' .. kind end return table.concat(seen, ' '):find('.sample.Person/message', 1, true) ~= nil", true)]
    [InlineData("local f, t = pb.fields('sample.Phone') return f(t, 'number') .. ' ' .. tostring(f(t, 'color'))", "color nil")]
    [InlineData("local f, t = pb.fields('sample.Color') return f(t, 'RED') .. f(t, nil)", "GREENRED")]
    public void Smaller_differences(string chunk, object expected) => Assert.Equal(expected, Eval(chunk));

    /// <summary>
    /// A message made field by field (an encoding is the concatenation of its fields): a cut on a field boundary
    /// decodes to the fields before it; every other cut raises with an offset.
    /// </summary>
    [Fact]
    public void Truncated_messages_are_never_decoded()
    {
        // boundary maps a length in bytes to the number of whole fields before it. The entry for 0
        // is needed because the first cut has length 0, and it counts as a boundary since 0 is
        // true in Lua. The two phones parts are separate fields that join into one list, hence the
        // 2 expected below. On a wrong outcome the script returns a text at once in place of the
        // count.
        var r = Env.DoString("""
            local parts = {
              pb.encode('sample.Person', { name = 'ann' }), pb.encode('sample.Person', { id = 300 }),
              pb.encode('sample.Person', { phones = {{ number = '12', color = 'BLUE' }} }), pb.encode('sample.Person', { phones = {{ number = '3' }} }),
              pb.encode('sample.Person', { scores = { 1, 200, 70000 } }), pb.encode('sample.Person', { counts = { k = 5 } }),
              pb.encode('sample.Person', { big = -1 }), pb.encode('sample.Person', { ratio = 0.5 }), pb.encode('sample.Person', { wrapped = { value = 9 } }),
            }
            local data, boundary, fields = '', { [0] = 0 }, 0
            for _, p in ipairs(parts) do data = data .. p fields = fields + 1 boundary[#data] = fields end
            local raised = 0
            for n = 0, #data - 1 do
              local ok, t = pcall(pb.decode, 'sample.Person', data:sub(1, n))
              if boundary[n] then
                if not ok then return 'boundary ' .. n .. ': ' .. t end
              elseif ok or not (t:find('at offset', 1, true)) then
                return 'cut ' .. n .. ': ' .. tostring(t)
              else
                raised = raised + 1
              end
            end
            local whole = pb.decode('sample.Person', data)
            return raised, whole.name, #whole.phones, whole.scores[3], whole.wrapped.value
            """);
        // r[0] is a long only if the loop ran to its end; otherwise it is the text naming the cut,
        // which the assertion prints. The lower limit makes sure that enough cuts fell inside a
        // field for the test to mean something.
        Assert.True(r[0] is long raised && raised > 20, $"{r[0]}");
        Assert.Equal(new object?[] { "ann", 2L, 70000L, 9L }, r[1..]);
    }

    /// <summary>Every proper prefix of packed primitives fails to unpack them all, through pb.unpack and a slice alike.</summary>
    [Fact]
    public void Truncated_primitives_are_never_unpacked()
    {
        // Seventeen letters for seventeen values; the two lists must be changed together. The last
        // value, true, ends the data, so even the longest prefix lacks it and has to fail. Numbers
        // such as 300, -70000 and 1 << 40 take several bytes, which puts cuts in the middle of a
        // varint as well.
        var r = Env.DoString("""
            local slice = require 'pb.slice'
            local fmt = 'vjsdqfFiuxyIJUXYb'
            local data = pb.pack(fmt, 300, -70000, 'text', 7, 8, 1.5, 2.5, -1, 5, 6, -7, 1 << 40, -(1 << 40), 9, 10, -11, true)
            for n = 0, #data - 1 do
              local cut = data:sub(1, n)
              local ok, err = pcall(pb.unpack, cut, fmt)
              if ok or not err:find('at offset', 1, true) then return 'cut ' .. n .. ': ' .. tostring(err) end
              local sok = pcall(function() return slice.new(cut):unpack(fmt) end)
              if sok then return 'slice cut ' .. n end
            end
            return select('#', pb.unpack(data, fmt))
            """);
        // The uncut data must give back all 17 values; a text here names the cut that was wrongly
        // accepted.
        Assert.Equal(17L, r[0]);
    }

    [Fact]
    public void Garbage_bytes_decode_or_raise_but_never_crash()
    {
        // The bytes come from a fixed seed, so each run tries the same 400 inputs of 1 to 23
        // bytes. The product stays below 2^63 because seed is kept under 2^31, so the integer
        // arithmetic doesn't overflow. Either outcome is fine as long as success gives a table and
        // failure a string.
        var r = Env.DoString("""
            local seed = 11
            for i = 1, 400 do
              local bytes = {}
              for k = 1, i % 23 + 1 do seed = (seed * 1103515245 + 12345) % 2147483648 bytes[k] = string.char(seed % 256) end
              local ok, v = pcall(pb.decode, 'sample.Person', table.concat(bytes))
              if (ok and type(v) ~= 'table') or (not ok and type(v) ~= 'string') then return i end
            end
            return 'ok'
            """);
        // On failure the value is the number of the round, and running the loop up to it gives the
        // same bytes again.
        Assert.Equal("ok", r[0]);
    }
}
