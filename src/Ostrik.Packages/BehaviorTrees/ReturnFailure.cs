namespace Ostrik.BehaviorTrees;

/// <summary>Runs the child once and reports Failure whatever it reported.</summary>
public sealed class ReturnFailure : DecoratorTask
{
    internal override bool MapsResultOnly => true;

    public override TaskStatus Decorate(TaskStatus childStatus) => TaskStatus.Failure;
}
