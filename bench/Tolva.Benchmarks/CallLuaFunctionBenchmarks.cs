/*
 * Times a single C#-to-Lua call of the shared script's add through both bridges, with the function
 * handles looked up once in Setup so that the lookup stays out of the measurement.
 */
using BenchmarkDotNet.Attributes;

namespace Tolva.Benchmarks;

/// <summary>(a) C# calls a Lua function with two numbers and reads one number back.</summary>
[MemoryDiagnoser]
public class CallLuaFunctionBenchmarks : LuaPair
{
    private LuaFunction _tolvaAdd = null!;
    private global::NLua.LuaFunction _nluaAdd = null!;
    private double _a = 1;

    [GlobalSetup]
    public void Setup()
    {
        SetupBoth();
        _tolvaAdd = Tolva.Global.Get<LuaFunction>("add");
        _nluaAdd = (global::NLua.LuaFunction)NLua["add"];
    }

    [GlobalCleanup]
    public void Cleanup() => CleanupBoth();

    [Benchmark]
    public double Tolva_call() => _tolvaAdd.Func<double, double, double>(_a, 2);

    /// <summary>
    /// The cast unboxes, so the result must be a boxed double; 1.0 + 2.0 gives the float 3.0 in
    /// Lua.
    /// </summary>
    [Benchmark(Baseline = true)]
    public double NLua_call() => (double)_nluaAdd.Call(_a, 2.0)[0];
}
