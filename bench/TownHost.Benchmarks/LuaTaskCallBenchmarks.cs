using BenchmarkDotNet.Attributes;
using AIs.BTs.Tasks;
using Ostrik.BehaviorTrees;
using Tolva;

namespace TownHost.Benchmarks;

/// <summary>
/// One update of the walking step, per call: the Lua action task (through its cached "OnUpdate"), the same step
/// written in C# (a virtual call on a task), and the floor of the Lua form, the bare call of the same Lua
/// function with the same table.
/// </summary>
[MemoryDiagnoser]
public class LuaTaskCallBenchmarks
{
    private const int Calls = 1000;

    private BTreeBench? _bench;
    private TreeTask _lua = null!;
    private TreeTask _cs = null!;
    private LuaFunction _onUpdate = null!;
    private LuaTable _table = null!;

    [GlobalSetup]
    public void Setup()
    {
        // One resident whose tree has awoken its Lua step (it holds its table); the C# step needs no tree.
        _bench = new BTreeBench(1, BTreeBench.LuaTree);
        var ctrl = Ostrik.Scenoid.Find("R0")!.GetComponent<AIs.BTs.BTreeController>()!;
        _lua = ctrl.behaviorTree!.ActiveTree!.FindTask("Step")!;
        _cs = new CsStepTask();
        _table = ((LuaActionTask)_lua).taskTable!;
        _onUpdate = _table.Get<LuaFunction>("OnUpdate");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _onUpdate.Dispose();
        _bench?.Dispose();
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public int LuaActionTask_update()
    {
        var sum = 0;
        for (var i = 0; i < Calls; i++)
            sum += (int)_lua.OnUpdate();
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Calls, Baseline = true)]
    public int CSharpTask_update()
    {
        var sum = 0;
        for (var i = 0; i < Calls; i++)
            sum += (int)_cs.OnUpdate();
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public double Bare_lua_call()
    {
        var sum = 0.0;
        for (var i = 0; i < Calls; i++)
            sum += _onUpdate.Func<LuaTable, double>(_table);
        return sum;
    }
}
