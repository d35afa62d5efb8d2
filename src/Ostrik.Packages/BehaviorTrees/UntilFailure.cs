namespace Ostrik.BehaviorTrees;

/// <summary>Runs the child again (on the next tick) until it fails, then reports Success.</summary>
public sealed class UntilFailure : DecoratorTask
{
    public override bool CanExecute() => LastChildStatus != TaskStatus.Failure;

    public override TaskStatus Decorate(TaskStatus childStatus) => TaskStatus.Success;
}
