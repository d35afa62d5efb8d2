/*
 * Checks how values, objects and calls cross between C# and Lua through LuaEnv. A test either runs
 * Lua text that reaches host types under CS, or compiles a chunk with LoadString and calls it with
 * typed arguments, and then compares what comes back. The fixtures Dog and Mood are the host side
 * of most cases. Each test has its own environment, so globals, loaders and the count of host
 * objects start afresh. Several tests end by checking that StackTop is 0, because a value left on
 * the Lua stack would otherwise go unnoticed.
 */
using System;
using System.Collections.Generic;
using Ostrik;
using Tolva.Tests.Fixtures;

namespace Tolva.Tests;

public sealed class BridgeTests : IDisposable
{
    private readonly LuaEnv _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Puts "return" in front, so the text must be an expression and not a statement. Further
    /// results are dropped.
    /// </summary>
    private object? Eval(string expr) => _env.DoString("return " + expr)[0];

    /// <summary>
    /// Lua's integer and float subtypes must stay apart: 3 arrives as a long and 3.0 as a double,
    /// although Lua itself treats the two as equal.
    /// </summary>
    [Theory]
    [InlineData("nil", null)]
    [InlineData("true", true)]
    [InlineData("3", 3L)]
    [InlineData("3.0", 3.0)]
    [InlineData("math.maxinteger", long.MaxValue)]
    [InlineData("'中文'", "中文")]
    public void Values_keep_their_Lua_kind(string expr, object? expected)
    {
        Assert.Equal(expected, Eval(expr));
    }

    [Fact]
    public void Host_types_are_reached_under_CS_by_full_name()
    {
        const string D = "CS.Tolva.Tests.Fixtures.Dog";
        Assert.Equal("woof", Eval($"{D}('rex'):Speak()"));
        Assert.Equal("I am rex", Eval($"{D}('rex'):Describe()"));
        Assert.Equal(4L, Eval($"{D}.Legs"));
        Assert.Equal(7L, Eval($"{D}.Add(3, 4)"));
        // The kind of the arguments decides the kind of the result: integers gave 7 as a long
        // above, floats give 8.0 as a double here.
        Assert.Equal(8.0, Eval($"{D}.Add(3.5, 4.0)"));
        Assert.Equal("a-b-c", Eval($"{D}.Join('-', 'a', 'b', 'c')"));
        // Leaving out the second argument must not act as passing zero: Scale(3) gives 30, while
        // Scale(3, 2) gives 6.
        Assert.Equal(30L, Eval($"{D}.Scale(3)"));
        Assert.Equal(6L, Eval($"{D}.Scale(3, 2)"));
        Assert.Equal("red", Eval($"{D}.Collar().color"));
        Assert.Equal(3L, Eval("CS.Tolva.Tests.Fixtures.Mood.Happy"));
        Assert.Equal(7L, Eval($"{D}.Next(CS.Tolva.Tests.Fixtures.Mood.Happy)"));
        // An enum parameter also accepts the member's name as a string.
        Assert.Equal(3L, Eval($"{D}.Next('Calm')"));
        Assert.Equal(6L, Eval($"{D}.SumArray({{1, 2, 3}})"));
        Assert.Equal(typeof(Dog), Eval($"typeof({D})"));
    }

    [Fact]
    public void Out_and_ref_parameters_come_back_as_extra_results()
    {
        // Two arguments give three results: the return value comes first, then the out value 12,
        // then the ref argument, which went in as 5 and comes back as 6.
        var r = _env.DoString("return CS.Tolva.Tests.Fixtures.Dog.TryParse('12', 5)");
        Assert.Equal(new object?[] { true, 12L, 6L }, r);
        var dog = new Dog { position = new Vector3(1, 2, 3) };
        _env.Global.Set("dog", dog);
        Assert.Equal(new object?[] { 1.0, 2.0, 3.0 }, _env.DoString("return CS.Tolva.Tests.Fixtures.Dog.GetPos(dog)"));
    }

    [Fact]
    public void Fields_properties_indexers_and_events_work_on_instances()
    {
        var dog = new Dog("rex");
        _env.Global.Set("dog", dog);
        // An event is called like a method, with '+' or '-' and the handler. Removal works only if
        // the same Lua function leads to the same delegate both times, so onBark is kept in a
        // local.
        _env.DoString("""
            dog.Age = 5
            dog.name = 'max'
            dog.mood = CS.Tolva.Tests.Fixtures.Mood.Angry
            dog.tricks:Add(10)
            dog.tricks:Add(20)
            heard = {}
            local function onBark(what) heard[#heard + 1] = what end
            dog:barked('+', onBark)
            dog:Bark('one')
            dog:barked('-', onBark)
            dog:Bark('two')
            first = dog.tricks[1]
            count = #dog.tricks
            """);
        Assert.Equal(5, dog.Age);
        Assert.Equal("max", dog.name);
        Assert.Equal(Mood.Angry, dog.mood);
        Assert.Equal(new[] { 10, 20 }, dog.tricks);
        // The list keeps its C# indexing from zero, so tricks[1] is the second item, 20.
        Assert.Equal(20L, _env.Global.Get<object>("first"));
        Assert.Equal(2L, _env.Global.Get<object>("count"));
        // One entry proves the removal: 'one' was heard, and 'two' came after the handler was
        // taken off.
        Assert.Equal(1, _env.Global.GetInPath<LuaTable>("heard").Length);
        // Reading an unknown member gives nil and raises no error.
        Assert.Null(Eval("dog.noSuchMember"));
    }

    [Fact]
    public void Same_object_is_the_same_userdata_and_comes_back_as_itself()
    {
        var dog = new Dog();
        // rawequal skips any __eq metamethod, so true means one userdata and not merely two equal
        // ones.
        var same = _env.LoadString("local a, b = ... return rawequal(a, b)");
        Assert.True(same.Func<Dog, Dog, bool>(dog, dog));
        var echo = _env.LoadString("return ...");
        Assert.Same(dog, echo.Func<Dog, Dog>(dog));
        Assert.Same(dog, echo.Func<object, object>(dog));
        Assert.Equal(1, _env.HostObjectCount);
        Assert.Same(dog, Dog.Echo(dog));
    }

    [Fact]
    public void An_object_pushed_again_after_others_or_after_collection_keeps_one_userdata()
    {
        Dog rex = new("rex"), max = new("max");
        // Storing the object in a global keeps its userdata alive between the separate calls
        // below.
        var keep = _env.LoadString("kept = ...");
        var same = _env.LoadString("return rawequal(kept, ...)");
        keep.Call(rex);
        Assert.True(same.Func<Dog, bool>(rex));
        // Pushing max in between makes sure that rex is found again even when it was not the
        // object pushed last.
        Assert.False(same.Func<Dog, bool>(max));
        Assert.True(same.Func<Dog, bool>(rex));
        Assert.Equal(2, _env.HostObjectCount);

        // The last object pushed loses its userdata and its index; pushing it again makes a new pair.
        var name = _env.LoadString("local d = ... return d.name");
        _env.DoString("kept = nil");
        Assert.Equal("max", name.Func<Dog, string>(max));
        // Lua finalizes a userdata in one cycle and frees it in a later one, so two full
        // collections run before the count is checked.
        _env.FullGc();
        _env.FullGc();
        Assert.Equal(0, _env.HostObjectCount);
        // The names are read in alternation, so an index wrongly shared after the collection would
        // show up as the other dog's name.
        Assert.Equal("max", name.Func<Dog, string>(max));
        Assert.Equal("rex", name.Func<Dog, string>(rex));
        Assert.Equal("max", name.Func<Dog, string>(max));
        Assert.Equal(2, _env.HostObjectCount);
    }

    [Fact]
    public void Value_types_cross_by_value_with_fields_and_operators()
    {
        // Setting w.x changes w itself, so the sum is (1+10, 1+2, 1+3) = (11, 3, 4). The
        // comparison with a newly made vector must be true by value.
        var f = _env.LoadString("""
            local v = ...
            local w = CS.Ostrik.Vector3(1, 2, 3)
            w.x = 10
            return v + w, w.x, CS.Ostrik.Vector3.zero, v == CS.Ostrik.Vector3(1, 1, 1)
            """);
        var r = f.CallAll(new Vector3(1, 1, 1));
        Assert.Equal(new Vector3(11, 3, 4), r[0]);
        Assert.Equal(10.0, r[1]);
        Assert.Equal(Vector3.zero, r[2]);
        Assert.Equal(true, r[3]);
        // Vectors take no entry in the host object table, unlike the Dog instances in the tests
        // above.
        Assert.Equal(0, _env.HostObjectCount);
    }

    [Fact]
    public void Generic_instances_are_made_by_calling_the_definition()
    {
        // The first call closes the generic type and the second constructs it. A string key works
        // as a field, so d.k reads an entry and d.other = 5 adds one.
        var r = _env.DoString("""
            local G = CS.System.Collections.Generic
            local l = G.List(CS.System.Int32)()
            l:Add(3) l:Add(4)
            local d = G.Dictionary(CS.System.String, CS.System.Object)()
            d:Add('k', 'v')
            d.other = 5
            return l.Count, l[0], d.k, d:ContainsKey('other'), d.other
            """);
        Assert.Equal(new object?[] { 2L, 3L, "v", true, 5L }, r);
    }

    [Fact]
    public void Lua_functions_become_delegates_and_tables_implement_interfaces()
    {
        // The table g stands in for an interface: Greet is called with g as self, and Level is
        // read as a property. Both show in the last result, "hi bob/3".
        var r = _env.DoString("""
            local D = CS.Tolva.Tests.Fixtures.Dog
            local got = {}
            D.Fire(function(state, arg, handle) got.state = state got.arg = arg got.handle = handle end, 'st')
            local g = { Level = 3 }
            function g:Greet(n) return 'hi ' .. n end
            return D.CallBack(function(v) return v * 2 end, 21), got.state, got.arg, got.handle, D.UseGreeter(g, 'bob')
            """);
        Assert.Equal(new object?[] { 42L, "st", "arg", 42L, "hi bob/3" }, r);
    }

    [Fact]
    public void The_same_function_gives_the_same_delegate()
    {
        var f = _env.LoadString("return 1");
        // Without this identity, a handler added to an event could not be removed by passing the
        // function again.
        Assert.Same(f.Cast<Func<int>>(), f.Cast<Func<int>>());
        // A delegate made from a Lua function goes back to Lua as that function, not as a wrapped
        // host object. Equality is checked, not the reference, since back may be another handle to
        // it.
        var back = _env.LoadString("local d = ... return d").Func<Func<int>, LuaFunction>(f.Cast<Func<int>>());
        Assert.Equal(f, back);
    }

    [Fact]
    public void Tables_are_read_and_written_with_and_without_metatables()
    {
        var t = (LuaTable)Eval("setmetatable({ a = 1 }, { __index = function(_, k) return k .. '!' end })")!;
        Assert.Equal(1, t.Get<int>("a"));
        Assert.Equal("b!", t.Get<string>("b"));
        // RawGet skips the __index function that made "b!" on the line before, so the missing key
        // gives null.
        Assert.Null(t.RawGet<string, string>("b"));
        t.Set("n", 2.5);
        t.Set(1, "first");
        Assert.Equal(2.5, t.Get<double>("n"));
        // Length counts the sequence from index 1, so the keys "a" and "n" do not add to it. Pairs
        // below finds all three.
        Assert.Equal(1, t.Length);
        Assert.Throws<ArgumentException>(() => t.Set<string?, int>(null, 1));
        Assert.Equal(3, t.Pairs<object, object>().Count);
        _env.DoString("g = { GameMain = { v = 9 } }");
        Assert.Equal(9, _env.Global.GetInPath<int>("g.GameMain.v"));
        // A gap in the middle of the path ends the walk with null and does not throw.
        Assert.Null(_env.Global.GetInPath<LuaTable>("g.Missing.v"));
        Assert.Equal(0, _env.StackTop);
    }

    [Fact]
    public void A_method_called_by_name_gets_the_table_as_self_only_when_the_field_is_a_function()
    {
        // go adds 1 and inherited, found through __index, adds 10, so n ends at 11. The field v
        // exists but is a number, which must count as not present.
        var t = (LuaTable)Eval("setmetatable({ n = 0, v = 1, go = function(self) self.n = self.n + 1 end, bad = function() error('bad body') end },"
            + " { __index = { inherited = function(self) self.n = self.n + 10 end } })")!;

        Assert.True(t.CallMethodIfPresent("go"));
        Assert.True(t.CallMethodIfPresent("inherited"));
        Assert.False(t.CallMethodIfPresent("missing"));
        Assert.False(t.CallMethodIfPresent("v"));
        Assert.Equal(11, t.Get<int>("n"));
        // False means that there was nothing to call; an error inside the method still reaches the
        // caller, with its traceback.
        var e = Assert.Throws<LuaException>(() => t.CallMethodIfPresent("bad"));
        Assert.Contains("bad body", e.Message, StringComparison.Ordinal);
        Assert.Contains("stack traceback:", e.Message, StringComparison.Ordinal);
        Assert.Equal(0, _env.StackTop);
    }

    [Fact]
    public void Custom_loaders_are_tried_in_order_and_missing_modules_get_requires_error()
    {
        var calls = new List<string>();
        // A loader that returns null passes the request on, so the recorded order must show this
        // one asked first.
        _env.AddLoader((ref string name) =>
        {
            calls.Add("first:" + name);
            return null;
        });
        _env.AddLoader((ref string name) =>
        {
            calls.Add("second:" + name);
            if (name != "a.b")
                return null;
            // Rewriting the name does not change what the module receives: its "..." is still
            // 'a.b', as the check below shows.
            name = "scripts/a/b.lua";
            return "return { value = ... }"u8.ToArray();
        });
        Assert.Equal("a.b", _env.DoString("return require('a.b').value")[0]);
        Assert.Equal(new[] { "first:a.b", "second:a.b" }, calls);
        var e = Assert.Throws<LuaException>(() => _env.DoString("require 'nope'"));
        Assert.Contains("module 'nope' not found", e.Message, StringComparison.Ordinal);
        Assert.Contains("no custom loader gave 'nope'", e.Message, StringComparison.Ordinal);
        Assert.Equal(0, _env.StackTop);
    }

    [Fact]
    public void A_module_with_a_syntax_error_fails_require_with_its_path()
    {
        // This loader answers for any name, so the failure comes from compiling the chunk and not
        // from a module that was not found.
        _env.AddLoader((ref string name) => "return {"u8.ToArray());
        var e = Assert.Throws<LuaException>(() => _env.DoString("require 'broken'"));
        Assert.Contains("error loading module 'broken'", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Traceback_leaves_the_stack_as_it_was()
    {
        var before = _env.StackTop;
        var tb = _env.TraceBack("head", 1);
        Assert.StartsWith("head\nstack traceback:", tb, StringComparison.Ordinal);
        Assert.Equal(before, _env.StackTop);
    }
}
