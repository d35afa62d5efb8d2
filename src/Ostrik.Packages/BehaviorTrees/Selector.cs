namespace Ostrik.BehaviorTrees;

/// <summary>Runs its children in order until one succeeds (Success); Failure when all fail.</summary>
public sealed class Selector : CompositeTask
{
    protected override TaskStatus StopStatus => TaskStatus.Success;
}
