/*
 * Passes one host object through the shared script's echo and back, once per operation, in both
 * bridges. Setup fetches the function handles; the same Target is reused, so no new host object is
 * created per call.
 */
using BenchmarkDotNet.Attributes;

namespace Tolva.Benchmarks;

/// <summary>(d) A host object passed to a Lua function and returned to C#.</summary>
[MemoryDiagnoser]
public unsafe class ObjectRoundTripBenchmarks : LuaPair
{
    private LuaFunction _tolvaEcho = null!;
    private global::NLua.LuaFunction _nluaEcho = null!;

    [GlobalSetup]
    public void Setup()
    {
        SetupBoth();
        _tolvaEcho = Tolva.Global.Get<LuaFunction>("echo");
        _nluaEcho = (global::NLua.LuaFunction)NLua["echo"];
    }

    [GlobalCleanup]
    public void Cleanup() => CleanupBoth();

    [Benchmark]
    public BenchTarget Tolva_round_trip() => _tolvaEcho.Func<BenchTarget, BenchTarget>(Target);

    /// <summary>
    /// Sends the bare pointer value 7 instead of Target, so no BenchTarget takes part in this row.
    /// </summary>
    [Benchmark]
    public nint Raw_floor() => (nint)RawFloor.Echo(Tolva, _tolvaEcho, (void*)7);

    [Benchmark(Baseline = true)]
    public BenchTarget NLua_round_trip() => (BenchTarget)_nluaEcho.Call(Target)[0];
}
