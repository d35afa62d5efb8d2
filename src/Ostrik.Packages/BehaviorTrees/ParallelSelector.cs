namespace Ostrik.BehaviorTrees;

/// <summary>Runs all children at once: Success as soon as one succeeds (the others are ended), Failure when all fail.</summary>
public sealed class ParallelSelector : CompositeTask
{
    protected override TaskStatus StopStatus => TaskStatus.Success;

    protected override bool RunsChildrenInParallel => true;
}
