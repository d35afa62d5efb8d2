/*
 * Compares ways for a Lua loop to reach a static method with three out floats. Setup loads the
 * shared script in both environments, adds the raw loop to the Tolva one and resolves the host
 * types once. The generated and reflection rows run the same Lua function and differ only in the
 * host table they pass as H.
 */
using BenchmarkDotNet.Attributes;

namespace Tolva.Benchmarks;

/// <summary>(b) A Lua loop calls a static host method with three float out-parameters; per call.</summary>
[MemoryDiagnoser]
public class OutParamLoopBenchmarks : LuaPair
{
    private const int Calls = 1000;
    private LuaFunction _tolvaLoop = null!;
    private LuaFunction _rawLoop = null!;
    private LuaTable _tolvaHost = null!;
    private LuaTable _tolvaReflected = null!;
    private global::NLua.LuaFunction _nluaLoop = null!;
    private object _nluaHost = null!;

    [GlobalSetup]
    public void Setup()
    {
        SetupBoth();
        _tolvaLoop = Tolva.Global.Get<LuaFunction>("getpos_loop");
        // Has to run before the next lookup, since the shared script defines no raw_getpos_loop.
        RawFloor.Install(Tolva);
        _rawLoop = Tolva.Global.Get<LuaFunction>("raw_getpos_loop");
        _tolvaHost = (LuaTable)Tolva.DoString("return CS.Tolva.Benchmarks.BenchHost")[0]!;
        _tolvaReflected = (LuaTable)Tolva.DoString("return CS.Tolva.Benchmarks.ReflectedHost")[0]!;
        _nluaLoop = (global::NLua.LuaFunction)NLua["getpos_loop"];
        // The assembly is loaded first so that import_type can find the host type in it.
        _nluaHost = NLua.DoString("luanet.load_assembly('Tolva.Benchmarks') return luanet.import_type('Tolva.Benchmarks.BenchHost')")[0]
            ?? throw new System.InvalidOperationException("NLua could not import the host type.");
        // BenchHost is exported by an assembly attribute and ReflectedHost is not; if either were
        // bound the other way, both rows would time the same path under different names.
        if (!Binding.LuaBindings.IsGenerated(typeof(BenchHost)) || Binding.LuaBindings.IsGenerated(typeof(ReflectedHost)))
            throw new System.InvalidOperationException("The generated and reflected hosts are not bound as intended.");
    }

    [GlobalCleanup]
    public void Cleanup() => CleanupBoth();

    [Benchmark(OperationsPerInvoke = Calls)]
    public double Tolva_generated() => _tolvaLoop.Func<LuaTable, BenchTarget, int, double>(_tolvaHost, Target, Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public double Tolva_reflection() => _tolvaLoop.Func<LuaTable, BenchTarget, int, double>(_tolvaReflected, Target, Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public double Raw_floor() => _rawLoop.Func<int, double>(Calls);

    /// <summary>
    /// Each iteration adds 1.5 + 2.5 + 3.5 = 7.5, so 1000 calls return 7500 as a boxed double,
    /// which the cast unboxes.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public double NLua_call() => (double)_nluaLoop.Call(_nluaHost, Target, Calls)[0];
}

/// <summary>The same method without a generated binding, served by the reflection fallback.</summary>
public static class ReflectedHost
{
    /// <summary>
    /// Keep the body the same as BenchHost.GetPos, or the two rows stop being comparable.
    /// </summary>
    public static void GetPos(BenchTarget target, out float x, out float y, out float z)
    {
        x = target.X;
        y = target.Y;
        z = target.Z;
    }
}
