/*
 * Checks how errors cross between Lua scripts and C#: a Lua error reaches C# as a LuaException,
 * and an exception thrown by a bound member reaches the script as a Lua error carrying the
 * exception's type and message. A test runs a chunk on its own LuaEnv, finding Dog by its CS path,
 * or Gauge and Kennel through the shared Locals line. It then compares the text, the line number
 * in it, the traceback or the inner exception. Several tests also read StackTop at the end,
 * because a call that fails must leave nothing on the Lua stack.
 */
using System;
using Tolva.Binding;
using Tolva.Tests.Fixtures;

namespace Tolva.Tests;

public sealed class ErrorTests : IDisposable
{
    private const string D = "CS.Tolva.Tests.Fixtures.Dog";
    private const string Locals = "local G, K, g, k = CS.Tolva.Tests.Fixtures.Gauge, CS.Tolva.Tests.Fixtures.Kennel, ...\n";
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so globals and failed calls of
    /// one case don't reach the next.
    /// </summary>
    private readonly LuaEnv _env = new();

    public void Dispose() => _env.Dispose();

    [Fact]
    public void A_Lua_error_becomes_a_LuaException_with_message_and_traceback()
    {
        // The second argument names the chunk and comes back as [string "scene"]. The call to f is
        // a plain statement, not a tail call, so its frame is still there for the traceback to
        // name.
        var e = Assert.Throws<LuaException>(() => _env.DoString("local function f() error('boom') end\nf()", "scene"));
        Assert.StartsWith("[string \"scene\"]:1: boom\nstack traceback:", e.Message, StringComparison.Ordinal);
        Assert.Contains("in local 'f'", e.Message, StringComparison.Ordinal);
        Assert.Equal(0, _env.StackTop);
    }

    [Fact]
    public void A_host_exception_under_a_Lua_call_becomes_a_Lua_error_with_the_exception_message()
    {
        // Caught by pcall, the exception is an ordinary string for the script: the type's short
        // name, a colon and the message. The cast below would fail on an error value of another
        // type.
        var pcallResult = _env.DoString($"local ok, err = pcall({D}.Throw, 'bad thing') return ok, err");
        Assert.Equal(false, pcallResult[0]);
        Assert.Contains("InvalidOperationException: bad thing", (string)pcallResult[1]!, StringComparison.Ordinal);

        var e = Assert.Throws<LuaException>(() => _env.DoString($"local function deep() {D}.Throw('deep fail') end\ndeep()", "host"));
        Assert.StartsWith("[string \"host\"]:1: InvalidOperationException: deep fail", e.Message, StringComparison.Ordinal);
        Assert.Contains("stack traceback:", e.Message, StringComparison.Ordinal);
        Assert.Contains("in local 'deep'", e.Message, StringComparison.Ordinal);
        // The exception object itself survives the way through Lua, so a C# caller can test its
        // type without parsing the message.
        Assert.IsType<InvalidOperationException>(e.InnerException);
    }

    [Fact]
    public void A_Lua_error_raised_inside_a_host_call_comes_out_at_the_outer_call_site()
    {
        // Four layers deep: the chunk calls CallBack, which calls back into Lua, where the inner
        // function raises 'inner ' .. 5. The error has to pass through the C# frame of CallBack
        // before it leaves DoString.
        var e = Assert.Throws<LuaException>(() => _env.DoString(
            $"{D}.CallBack(function(v) error('inner ' .. v) end, 5)", "outer"));
        Assert.Contains("inner 5", e.Message, StringComparison.Ordinal);
        Assert.Contains("[string \"outer\"]:1:", e.Message, StringComparison.Ordinal);
        Assert.Equal(0, _env.StackTop);
    }

    [Fact]
    public void Bad_arguments_name_the_member_and_the_types()
    {
        // Scale has one signature, so the error can point at argument 1 and its type. Add has an
        // int and a double overload, and with a table as the first argument neither fits, so its
        // message speaks of overloads instead.
        var e = Assert.Throws<LuaException>(() => _env.DoString($"{D}.Scale('x')"));
        Assert.Contains("bad argument #1 to 'Dog.Scale' (integer expected, got string)", e.Message, StringComparison.Ordinal);
        e = Assert.Throws<LuaException>(() => _env.DoString($"{D}.Add({{}}, 1)"));
        Assert.Contains("no overload matches the arguments", e.Message, StringComparison.Ordinal);
        e = Assert.Throws<LuaException>(() => _env.DoString($"local d = {D}() d.NoSuch = 1"));
        Assert.Contains("cannot set 'NoSuch' on Dog", e.Message, StringComparison.Ordinal);
        // Called with a dot, Speak gets no receiver; d:Speak() would pass d as self.
        e = Assert.Throws<LuaException>(() => _env.DoString($"local d = {D}() d.Speak()"));
        Assert.Contains("bad self", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Errors_inside_coroutines_are_clean_and_host_calls_use_the_coroutine_state()
    {
        // The first resume runs up to the yield and hands out Add(1, 1), which is the integer 2 by
        // the int overload; the double one would give 2.5. The second resume makes b 'two', runs a
        // Lua callback through the host and then throws, which ends the coroutine and leaves its
        // status at 'dead'.
        var r = _env.DoString($$"""
            local co = coroutine.create(function(a)
                local b = coroutine.yield({{D}}.Add(a, 1))
                {{D}}.CallLua(function() coroutine.isyieldable() end)
                {{D}}.Throw('in coroutine ' .. b)
            end)
            local ok1, v1 = coroutine.resume(co, 1)
            local ok2, err = coroutine.resume(co, 'two')
            return ok1, v1, ok2, err, coroutine.status(co)
            """);
        Assert.Equal(true, r[0]);
        Assert.Equal(2L, r[1]);
        Assert.Equal(false, r[2]);
        Assert.Contains("InvalidOperationException: in coroutine two", (string)r[3]!, StringComparison.Ordinal);
        Assert.Equal("dead", r[4]);

        // coroutine.wrap raises the coroutine's error again in its caller, so this one passes from
        // the callback through CallBack and the coroutine to the main chunk, and only then becomes
        // a LuaException.
        var wrapped = Assert.Throws<LuaException>(() => _env.DoString(
            $"coroutine.wrap(function() {D}.CallBack(function(v) error('from callback in coroutine') end, 1) end)()"));
        Assert.Contains("from callback in coroutine", wrapped.Message, StringComparison.Ordinal);
        Assert.Equal(0, _env.StackTop);
    }

    [Fact]
    public void Yielding_across_a_host_call_is_a_clean_error()
    {
        // The C# frame of CallLua lies between the yield and the resume, and Lua can't suspend
        // such a frame. The yield itself raises, and resume reports it as false plus the message.
        var r = _env.DoString($$"""
            local co = coroutine.create(function()
                {{D}}.CallLua(function() coroutine.yield(1) end)
            end)
            return coroutine.resume(co)
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("attempt to yield across a C-call boundary", (string)r[1]!, StringComparison.Ordinal);
    }

    [Fact]
    public void Hundred_thousand_errors_leave_the_state_healthy_and_balanced()
    {
        // A turn of the loop fails twice, once by a host exception and once by a Lua error raised
        // in a callback under a host call, so n turns return 2n.
        var thrower = _env.LoadString($$"""
            local D, n = {{D}}, ...
            local caught = 0
            for i = 1, n do
                local ok = pcall(D.Throw, 'x')
                if not ok then caught = caught + 1 end
                ok = pcall(D.CallBack, function() error('y') end, i)
                if not ok then caught = caught + 1 end
            end
            return caught
            """);
        var luaFails = _env.LoadString("error('z')");
        var caughtInCSharp = 0;
        for (var round = 0; round < 5; round++)
        {
            // Five rounds of 20,000 errors caught in Lua and 1,000 caught in C# make 105,000 in
            // all.
            Assert.Equal(10_000L * 2, thrower.Func<int, long>(10_000));
            for (var i = 0; i < 1_000; i++)
            {
                try
                {
                    luaFails.Call();
                }
                catch (LuaException)
                {
                    caughtInCSharp++;
                }
            }
        }
        Assert.Equal(5_000, caughtInCSharp);
        Assert.Equal(0, _env.StackTop);
        // Collect first, so that garbage left by the errors isn't counted in MemoryKB. The upper
        // limit of 4096 KB spread over 105,000 errors is under 40 bytes each, so even a small leak
        // per error would go over it.
        _env.FullGc();
        Assert.Equal(3L, _env.DoString("return 1 + 2")[0]);
        Assert.InRange(_env.MemoryKB, 1, 4096);
    }

    [Fact]
    public void The_failing_fixtures_are_bound_as_intended()
    {
        // The cases below use Gauge for generated code and Kennel for reflection. If one of them
        // changed its kind of binding, those cases could still pass while covering a single path.
        Assert.True(LuaBindings.IsGenerated(typeof(Gauge)));
        Assert.False(LuaBindings.IsGenerated(typeof(Kennel)));
    }

    // Each way from a script into managed code, run twice: the first access resolves the member, the second finds
    // it in the caches that the native __index and __newindex read.
    [Theory]
    [InlineData("G.Break('static method')", "static method")]
    [InlineData("g:Fail('instance method')", "instance method")]
    [InlineData("local v = g.Level", "level unreadable")]
    [InlineData("g.Level = 5", "level fixed at 5")]
    [InlineData("local v = G.Limit", "limit unreadable")]
    [InlineData("G.Limit = 6", "limit fixed at 6")]
    [InlineData("local v = g[3]", "no slot 3")]
    [InlineData("local v = g + g", "gauges do not add")]
    [InlineData("local v = k.Level", "kennel level unreadable")]
    [InlineData("k.Level = 7", "kennel level fixed at 7")]
    [InlineData("local v = K.Limit", "kennel limit unreadable")]
    [InlineData("K.Limit = 8", "kennel limit fixed at 8")]
    public void A_host_error_is_raised_at_the_script_line_whichever_way_the_script_came_in(string statement, string message)
    {
        var chunk = _env.LoadString(Locals + """
            local errors = {}
            for i = 1, 2 do
              local ok, e = pcall(function()
            """ + "\n" + statement + "\n" + """
              end)
              errors[i] = e
            end
            return errors[1], errors[2]
            """, "case");
        var r = chunk.CallAll(new Gauge(), new Kennel());
        var expected = "[string \"case\"]:5: InvalidOperationException: " + message;
        // Compared whole, so the caught text must be position, exception type and message with no
        // traceback added, the same on the first and the second access.
        Assert.Equal(expected, r[0]);
        Assert.Equal(expected, r[1]);
        Assert.Equal(0, _env.StackTop);
    }

    [Theory]
    [InlineData("G.Break('x')")]
    [InlineData("local v = g.Level")]
    [InlineData("k.Level = 1")]
    public void A_host_error_traceback_goes_from_the_host_to_the_script_with_no_bridge_code_between(string statement)
    {
        var chunk = _env.LoadString(Locals + "local function deep()\n" + statement + "\nend\ndeep()", "case");
        var e = Assert.Throws<LuaException>(() => chunk.Call(new Gauge(), new Kennel()));
        var traceback = e.Message[e.Message.IndexOf("stack traceback:", StringComparison.Ordinal)..];
        // The top frame is the host function, shown as [C]. The next check finds deep at its
        // script line, and the one after that rules out frames from a chunk named [tolva].
        Assert.StartsWith("stack traceback:\n\t[C]: in ", traceback, StringComparison.Ordinal);
        Assert.Contains("\n\t[string \"case\"]:3: in local 'deep'", traceback, StringComparison.Ordinal);
        Assert.DoesNotContain("[tolva]", traceback, StringComparison.Ordinal);
        Assert.IsType<InvalidOperationException>(e.InnerException);
    }

    [Fact]
    public void A_host_error_in_a_coroutine_is_raised_on_the_coroutine_and_the_caller_runs_on()
    {
        var chunk = _env.LoadString(Locals + """
            local co = coroutine.create(function()
              coroutine.yield(1)
              local v = g.Level
            end)
            local ok1 = coroutine.resume(co)
            local ok2, e = coroutine.resume(co)
            return ok1, ok2, e, coroutine.status(co), pcall(G.Break, 'direct')
            """, "co");
        var r = chunk.CallAll(new Gauge(), new Kennel());
        // The last message has no position in front: pcall calls G.Break directly, so no script
        // line is the caller.
        Assert.Equal(new object?[] { true, false, "[string \"co\"]:4: InvalidOperationException: level unreadable", "dead", false, "InvalidOperationException: direct" }, r);
        Assert.Equal(0, _env.StackTop);
    }
}
