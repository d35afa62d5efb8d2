namespace Ostrik.BehaviorTrees;

/// <summary>Runs its children in order until one fails (Failure); Success when all succeed.</summary>
public sealed class Sequence : CompositeTask
{
    protected override TaskStatus StopStatus => TaskStatus.Failure;
}
