/*
 * Checks that Func, Call and Invoke of a LuaFunction carry zero to five arguments into Lua in
 * order and with their types. The constructor builds two Lua functions that the tests share: one
 * describes its arguments as text, the other tells whether it got more than two. Both also store
 * what they saw in the global last, which the Last property reads back when the call itself
 * returns too little to check.
 */
using System;

namespace Tolva.Tests;

/// <summary>The typed calls of a Lua function, one per arity, written by the generator from one template.</summary>
public sealed class LuaFunctionCallTests : IDisposable
{
    private readonly LuaEnv _env = new();
    private readonly LuaFunction _describe;
    private readonly LuaFunction _record;

    public LuaFunctionCallTests()
    {
        // The arguments as one text, so each call shows that every argument arrived, in order, with its type.
        _describe = (LuaFunction)_env.DoString("""
            return function(...)
              local parts = {}
              for i = 1, select('#', ...) do parts[i] = math.type(select(i, ...)) or type(select(i, ...)) end
              local text = table.concat({...}, ',') .. ':' .. table.concat(parts, ',')
              last = text
              return text
            end
            """)[0]!;
        // Returns true from three arguments up, while last keeps the exact count, so one call
        // checks both the truth value and the arity.
        _record = (LuaFunction)_env.DoString("return function(...) last = select('#', ...) return select('#', ...) > 2 end")[0]!;
    }

    public void Dispose()
    {
        // The functions belong to the environment, so they are released while it still exists.
        _describe.Dispose();
        _record.Dispose();
        _env.Dispose();
    }

    /// <summary>
    /// Runs a new chunk at each read and so gives the value of the latest call; read it before
    /// calling again.
    /// </summary>
    private object? Last => _env.DoString("return last")[0];

    [Fact]
    public void Func_passes_every_arity_typed_and_in_order()
    {
        Assert.Equal(":", _describe.Func<string>());
        Assert.Equal("1:integer", _describe.Func<int, string>(1));
        Assert.Equal("1,2.5:integer,float", _describe.Func<int, double, string>(1, 2.5));
        Assert.Equal("1,2.5,c:integer,float,string", _describe.Func<int, double, string, string>(1, 2.5, "c"));
        Assert.Equal("1,2.5,c,4:integer,float,string,integer", _describe.Func<int, double, string, long, string>(1, 2.5, "c", 4L));
        // 0.5f is exact in binary, so it prints as 0.5 after widening; 0.1f would show extra
        // digits.
        Assert.Equal("1,2.5,c,4,0.5:integer,float,string,integer,float", _describe.Func<int, double, string, long, float, string>(1, 2.5, "c", 4L, 0.5f));
    }

    [Fact]
    public void Call_passes_every_arity_and_drops_the_result()
    {
        _describe.Call();
        Assert.Equal(":", Last);
        _describe.Call(1);
        Assert.Equal("1:integer", Last);
        _describe.Call(1, 2);
        Assert.Equal("1,2:integer,integer", Last);
        _describe.Call(1, 2, 3);
        Assert.Equal("1,2,3:integer,integer,integer", Last);
        _describe.Call(1, 2, 3, "d");
        Assert.Equal("1,2,3,d:integer,integer,integer,string", Last);
        _describe.Call(1, 2, 3, "d", 5.5);
        Assert.Equal("1,2,3,d,5.5:integer,integer,integer,string,float", Last);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    public void Invoke_reports_the_first_result_as_Lua_truth_at_every_arity(int arguments, bool expected)
    {
        // The last arm stands for five arguments, the largest number in the cases.
        var truth = arguments switch
        {
            0 => _record.Invoke(),
            1 => _record.Invoke(1),
            2 => _record.Invoke(1, 2),
            3 => _record.Invoke(1, 2, 3),
            4 => _record.Invoke(1, 2, 3, 4),
            _ => _record.Invoke(1, 2, 3, 4, 5),
        };

        Assert.Equal(expected, truth);
        // Lua integers arrive as long, and a boxed int would not equal a boxed long, hence the
        // cast.
        Assert.Equal((long)arguments, Last);
    }
}
