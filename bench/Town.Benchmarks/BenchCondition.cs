using Ostrik.BehaviorTrees;

namespace Town.Benchmarks;

/// <summary>The residents' tree's Lua conditionals in C#, by node name, deciding as the benchmark's script actor does.</summary>
public sealed class BenchCondition : ConditionalTask
{
    private bool _errand;

    public override void OnAwake() => _errand = DisplayName == "WantsErrand";

    public override TaskStatus OnUpdate() =>
        _errand && Ostrik.Random.value < 0.5f ? TaskStatus.Success : TaskStatus.Failure;
}
