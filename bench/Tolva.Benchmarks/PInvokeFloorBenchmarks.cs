using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using static Tolva.Native.LuaNative;

namespace Tolva.Benchmarks;

/// <summary>
/// The floors of the Lua rows, per call: a Lua loop calling a host C function that only returns (one native to
/// managed round trip, nothing marshalled, no wrapper), the least any Lua-to-host call (b, c, d) pays; and one
/// P/Invoke from C# into the Lua library with its GC transition, the least a C#-to-Lua call (a) pays per API call.
/// </summary>
[MemoryDiagnoser]
public unsafe class PInvokeFloorBenchmarks
{
    private const int Calls = 1000;
    private LuaEnv _env = null!;
    private LuaFunction _loop = null!;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Nothing(nint L) => 0;

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnv();
        var L = _env.L;
        lua_pushcclosure(L, (nint)(delegate* unmanaged[Cdecl]<nint, int>)&Nothing, 0);
        using (var nothing = new LuaFunction(_env, L, -1))
        {
            lua_settop(L, -2);
            using var install = (LuaFunction)_env.DoString("return function(f) nothing = f end")[0]!;
            install.Call(nothing);
        }
        _env.DoString("function nothing_loop(n) for i = 1, n do nothing() end end");
        _loop = _env.Global.Get<LuaFunction>("nothing_loop");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _loop.Dispose();
        _env.Dispose();
    }

    [Benchmark(OperationsPerInvoke = Calls, Description = "Floor (b, c, d): Lua calls a bare host C function")]
    public void LuaToHost() => _loop.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls, Description = "Floor (a): one P/Invoke into Lua with its GC transition")]
    public int HostToLua()
    {
        var L = _env.L;
        var ok = 0;
        for (var i = 0; i < Calls; i++)
            ok += lua_checkstack(L, 1);
        return ok;
    }
}
