using System.Diagnostics;
using Ostrik;
using Ostrik.BehaviorTrees;

namespace Town.Benchmarks;

/// <summary>
/// Steps the residents' trees in Update as the tree module does once its switches are done (the module is
/// switched off after the residents' trees have started), and notes how long the step took.
/// </summary>
public sealed class TreeTicker : ScriptBehaviour
{
    public long Ticks { get; private set; }

    protected override void Update()
    {
        var start = Stopwatch.GetTimestamp();
        BehaviorManager.instance?.Tick();
        Ticks = Stopwatch.GetTimestamp() - start;
    }
}
