namespace Ostrik.BehaviorTrees;

/// <summary>A sequence that runs its children in a new random order each run (the engine's random source).</summary>
public sealed class RandomSequence : CompositeTask
{
    protected override TaskStatus StopStatus => TaskStatus.Failure;

    protected override void OrderChildren(int[] order) => RandomOrder.Shuffle(order);
}
