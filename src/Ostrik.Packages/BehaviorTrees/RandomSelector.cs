namespace Ostrik.BehaviorTrees;

/// <summary>A selector that tries its children in a new random order each run (the engine's random source).</summary>
public sealed class RandomSelector : CompositeTask
{
    protected override TaskStatus StopStatus => TaskStatus.Success;

    protected override void OrderChildren(int[] order) => RandomOrder.Shuffle(order);
}
