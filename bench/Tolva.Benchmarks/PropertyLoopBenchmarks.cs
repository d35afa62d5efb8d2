/*
 * Times reads of BenchTarget.Value from a Lua loop that sums them, so one entry into Lua covers
 * 1000 reads. Both bridges run the shared script's loop, while the floor runs a separate one that
 * RawFloor.Install must add before Setup looks it up.
 */
using BenchmarkDotNet.Attributes;

namespace Tolva.Benchmarks;

/// <summary>(c) A Lua loop reads an instance property of a host object; per read.</summary>
[MemoryDiagnoser]
public class PropertyLoopBenchmarks : LuaPair
{
    private const int Reads = 1000;
    private LuaFunction _tolvaLoop = null!;
    private LuaFunction _rawLoop = null!;
    private global::NLua.LuaFunction _nluaLoop = null!;

    [GlobalSetup]
    public void Setup()
    {
        SetupBoth();
        _tolvaLoop = Tolva.Global.Get<LuaFunction>("property_loop");
        RawFloor.Install(Tolva);
        _rawLoop = Tolva.Global.Get<LuaFunction>("raw_property_loop");
        _nluaLoop = (global::NLua.LuaFunction)NLua["property_loop"];
    }

    [GlobalCleanup]
    public void Cleanup() => CleanupBoth();

    [Benchmark(OperationsPerInvoke = Reads)]
    public long Tolva_read() => _tolvaLoop.Func<BenchTarget, int, long>(Target, Reads);

    [Benchmark(OperationsPerInvoke = Reads)]
    public long Raw_floor() => _rawLoop.Func<int, long>(Reads);

    /// <summary>
    /// The sum is 42 * 1000 = 42000; the cast unboxes, so it relies on the result coming back as a
    /// boxed long.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Reads)]
    public long NLua_read() => (long)_nluaLoop.Call(Target, Reads)[0];
}
