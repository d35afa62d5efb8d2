using System;

namespace Tolva.Tests;

public sealed class ErrorTests : IDisposable
{
    private const string D = "CS.Tolva.Tests.Fixtures.Dog";
    private readonly LuaEnv _env = new();

    public void Dispose() => _env.Dispose();

    [Fact]
    public void A_Lua_error_becomes_a_LuaException_with_message_and_traceback()
    {
        var e = Assert.Throws<LuaException>(() => _env.DoString("local function f() error('boom') end\nf()", "scene"));
        Assert.StartsWith("[string \"scene\"]:1: boom\nstack traceback:", e.Message, StringComparison.Ordinal);
        Assert.Contains("in local 'f'", e.Message, StringComparison.Ordinal);
        Assert.Equal(0, _env.StackTop);
    }

    [Fact]
    public void A_host_exception_under_a_Lua_call_becomes_a_Lua_error_with_the_exception_message()
    {
        var pcallResult = _env.DoString($"local ok, err = pcall({D}.Throw, 'bad thing') return ok, err");
        Assert.Equal(false, pcallResult[0]);
        Assert.Contains("InvalidOperationException: bad thing", (string)pcallResult[1]!, StringComparison.Ordinal);

        var e = Assert.Throws<LuaException>(() => _env.DoString($"local function deep() {D}.Throw('deep fail') end\ndeep()", "host"));
        Assert.StartsWith("[string \"host\"]:1: InvalidOperationException: deep fail", e.Message, StringComparison.Ordinal);
        Assert.Contains("stack traceback:", e.Message, StringComparison.Ordinal);
        Assert.Contains("in local 'deep'", e.Message, StringComparison.Ordinal);
        Assert.IsType<InvalidOperationException>(e.InnerException);
    }

    [Fact]
    public void A_Lua_error_raised_inside_a_host_call_comes_out_at_the_outer_call_site()
    {
        var e = Assert.Throws<LuaException>(() => _env.DoString(
            $"{D}.CallBack(function(v) error('inner ' .. v) end, 5)", "outer"));
        Assert.Contains("inner 5", e.Message, StringComparison.Ordinal);
        Assert.Contains("[string \"outer\"]:1:", e.Message, StringComparison.Ordinal);
        Assert.Equal(0, _env.StackTop);
    }

    [Fact]
    public void Bad_arguments_name_the_member_and_the_types()
    {
        var e = Assert.Throws<LuaException>(() => _env.DoString($"{D}.Scale('x')"));
        Assert.Contains("bad argument #1 to 'Dog.Scale' (integer expected, got string)", e.Message, StringComparison.Ordinal);
        e = Assert.Throws<LuaException>(() => _env.DoString($"{D}.Add({{}}, 1)"));
        Assert.Contains("no overload matches the arguments", e.Message, StringComparison.Ordinal);
        e = Assert.Throws<LuaException>(() => _env.DoString($"local d = {D}() d.NoSuch = 1"));
        Assert.Contains("cannot set 'NoSuch' on Dog", e.Message, StringComparison.Ordinal);
        e = Assert.Throws<LuaException>(() => _env.DoString($"local d = {D}() d.Speak()"));
        Assert.Contains("bad self", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Errors_inside_coroutines_are_clean_and_host_calls_use_the_coroutine_state()
    {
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

        var wrapped = Assert.Throws<LuaException>(() => _env.DoString(
            $"coroutine.wrap(function() {D}.CallBack(function(v) error('from callback in coroutine') end, 1) end)()"));
        Assert.Contains("from callback in coroutine", wrapped.Message, StringComparison.Ordinal);
        Assert.Equal(0, _env.StackTop);
    }

    [Fact]
    public void Yielding_across_a_host_call_is_a_clean_error()
    {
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
        _env.FullGc();
        Assert.Equal(3L, _env.DoString("return 1 + 2")[0]);
        Assert.InRange(_env.MemoryKB, 1, 4096);
    }
}
