using BenchmarkDotNet.Attributes;

namespace TownHost.Benchmarks;

/// <summary>
/// One headless frame of 1,000 residents each running the 15-node tree, ticked by <c>BTreeCore</c>: with the
/// walking step in C#, with it as a Lua action task, and the floor, the same 1,000 residents with their
/// controllers and behaviour components but no tree running.
/// </summary>
[MemoryDiagnoser]
public class BTreeFrameBenchmarks
{
    private const int Residents = 1000;

    private BTreeBench? _bench;

    public enum Step
    {
        NoTree,
        CSharp,
        Lua,
    }

    [Params(Step.NoTree, Step.CSharp, Step.Lua)]
    public Step Kind { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _bench = new BTreeBench(Residents, Kind switch
        {
            Step.CSharp => BTreeBench.CsTree,
            Step.Lua => BTreeBench.LuaTree,
            _ => null,
        });
    }

    [GlobalCleanup]
    public void Cleanup() => _bench?.Dispose();

    [Benchmark]
    public void Frame() => _bench!.Player.Step();
}
