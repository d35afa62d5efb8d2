namespace Ostrik.BehaviorTrees;

/// <summary>Runs the child again (on the next tick) until it succeeds, then reports Success.</summary>
public sealed class UntilSuccess : DecoratorTask
{
    public override bool CanExecute() => LastChildStatus != TaskStatus.Success;

    public override TaskStatus Decorate(TaskStatus childStatus) => TaskStatus.Success;
}
