namespace Ostrik.BehaviorTrees;

/// <summary>Runs all children at once: Failure as soon as one fails (the others are ended), Success when all succeed.</summary>
public sealed class Parallel : CompositeTask
{
    protected override TaskStatus StopStatus => TaskStatus.Failure;

    protected override bool RunsChildrenInParallel => true;
}
