using System;
using System.Text;

namespace Tolva.Tests;

/// <summary>What the standard library keeps for downloaded scripts, and what it no longer offers.</summary>
public sealed class SandboxTests : IDisposable
{
    private readonly LuaEnv _env = new();

    public void Dispose() => _env.Dispose();

    private object? Eval(string expr) => _env.DoString("return " + expr)[0];

    [Theory]
    [InlineData("dofile")]
    [InlineData("loadfile")]
    [InlineData("io")]
    [InlineData("string.dump")]
    [InlineData("os.execute")]
    [InlineData("os.exit")]
    [InlineData("os.getenv")]
    [InlineData("os.remove")]
    [InlineData("os.rename")]
    [InlineData("os.setlocale")]
    [InlineData("os.tmpname")]
    [InlineData("package.loadlib")]
    [InlineData("package.searchpath")]
    [InlineData("debug.getinfo")]
    [InlineData("debug.sethook")]
    [InlineData("debug.getregistry")]
    [InlineData("debug.getupvalue")]
    [InlineData("debug.setmetatable")]
    [InlineData("package.loaded.io")]
    [InlineData("package.loaded.os.execute")]
    [InlineData("package.loaded.debug.getlocal")]
    [InlineData("('').dump")]
    public void Process_file_native_and_binary_chunk_functions_are_gone(string name)
    {
        Assert.Null(Eval(name));
    }

    [Theory]
    [InlineData("load", "function")]
    [InlineData("require", "function")]
    [InlineData("pcall", "function")]
    [InlineData("collectgarbage", "function")]
    [InlineData("string.format", "function")]
    [InlineData("table.concat", "function")]
    [InlineData("math.floor", "function")]
    [InlineData("utf8.char", "function")]
    [InlineData("coroutine.wrap", "function")]
    [InlineData("os.time", "function")]
    [InlineData("os.clock", "function")]
    [InlineData("os.date", "function")]
    [InlineData("os.difftime", "function")]
    [InlineData("debug.traceback", "function")]
    public void The_rest_of_the_standard_library_stays(string name, string type)
    {
        Assert.Equal(type, Eval("type(" + name + ")"));
    }

    [Fact]
    public void Load_still_compiles_text_with_a_name_and_an_environment()
    {
        Assert.Equal(3L, Eval("load('return 1 + 2')()"));
        Assert.Equal(5L, Eval("load('return x', 'env', 't', { x = 5 })()"));
        Assert.Equal(7L, Eval("load('return x', 'env', 'bt', { x = 7 })()"));
        // An explicit nil environment is not the same as none: the chunk then has no globals at all.
        Assert.Equal(false, Eval("pcall(load('return print', 'env', 't', nil))"));
        Assert.Equal(4L, Eval("(function() local parts, i = { 'return ', '4' }, 0 return load(function() i = i + 1 return parts[i] end) end)()()"));
        Assert.Equal("[string \"named\"]:1: unexpected symbol near '?'", _env.DoString("return load('?', 'named')")[1]);
    }

    // Precompiled code is trusted by the interpreter: these two damaged chunks read outside the function's
    // upvalues and constants, and crashed the process with a segmentation fault when they could be loaded.
    [Theory]
    [InlineData("45000064", "b")]
    [InlineData("41c0ff7f", "b")]
    [InlineData("45000064", "bt")]
    [InlineData("45000064", null)]
    public void A_binary_chunk_is_refused_and_never_reaches_the_interpreter(string firstInstruction, string? mode)
    {
        _env.Global.Set("chunk", DamagedChunk(firstInstruction));
        var call = mode is null ? "load(chunk)" : $"load(chunk, 'damaged', '{mode}')";
        var r = _env.DoString($"local f, err = {call} if f then f(1) end return f, err");

        Assert.Null(r[0]);
        Assert.Equal("attempt to load a binary chunk (mode is 't')", r[1]);
    }

    [Fact]
    public void Modules_come_only_from_built_ins_and_the_host_loaders()
    {
        Assert.Equal(2L, Eval("#package.searchers"));
        Assert.Equal(false, Eval("pcall(require, 'io')"));
        Assert.Contains("module 'no.such' not found", (string)_env.DoString("return select(2, pcall(require, 'no.such'))")[0]!, StringComparison.Ordinal);
        _env.AddLoader((ref string name) => name == "hello" ? "return 'from host'"u8.ToArray() : null);
        Assert.Equal("from host", Eval("require 'hello'"));
        Assert.Equal("table", Eval("type(require 'string')"));
        Assert.Null(Eval("require('os').execute"));
    }

    [Fact]
    public void Host_chunks_are_text_only_too()
    {
        var e = Assert.Throws<LuaException>(() => _env.DoString(DamagedChunk("45000064"), "damaged"));
        Assert.Contains("attempt to load a binary chunk", e.Message, StringComparison.Ordinal);
        _env.AddLoader((ref string name) => name == "bin" ? DamagedChunk("45000064") : null);
        e = Assert.Throws<LuaException>(() => _env.DoString("require 'bin'"));
        Assert.Contains("attempt to load a binary chunk", e.Message, StringComparison.Ordinal);
    }

    // Lua 5.3 raises a finaliser's error out of whatever allocation ran the collection. From host code outside any
    // protected call that aborted the process ("unprotected error in call to Lua API"), inside a host call it
    // unwound the host's frames; so scripts set no finalisers and cannot reach the bridge's metatables to add one.
    [Fact]
    public void Scripts_get_no_finalisers_and_no_bridge_metatable()
    {
        Modules.BuiltinModules.AddTo(_env);
        var r = _env.DoString("""
            local ok, e = pcall(setmetatable, {}, { __gc = function() error('finaliser fails') end })
            local plain = setmetatable({}, { __index = { x = 1 } })
            local Dog = CS.Tolva.Tests.Fixtures.Dog
            return ok, e, plain.x, getmetatable(Dog()), getmetatable(Dog), getmetatable(require('pb.buffer').new())
            """);
        Assert.Equal(new object?[] { false, "finalisers (__gc) are not available to scripts", 1L, false, false, false }, r);

        _env.DoString("collectgarbage('stop') for i = 1, 10000 do pcall(setmetatable, {}, { __gc = error }) end collectgarbage('restart')");
        for (var i = 0; i < 100_000; i++)
            _env.Global.Set("s", new string('x', 100 + i % 50));
        Assert.Equal(0, _env.StackTop);
    }

    // string.dump(function(a) return a + 1 end, true) of this Lua 5.3 build, with its first instruction replaced.
    private static byte[] DamagedChunk(string firstInstruction)
    {
        const string Dump = "1b4c7561530019930d0a1a0a04080408087856000000000000000000000028774000000100000001000000010002"
            + "030000004d0040006600000126008000010000001301000000000000000000000000000000000000000000000000000000";
        var bytes = Convert.FromHexString(Dump.Replace("4d004000", firstInstruction, StringComparison.Ordinal));
        Assert.Equal(0x1b, bytes[0]);
        Assert.Equal("Lua", Encoding.ASCII.GetString(bytes, 1, 3));
        return bytes;
    }
}
