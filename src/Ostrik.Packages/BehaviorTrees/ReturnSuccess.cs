namespace Ostrik.BehaviorTrees;

/// <summary>Runs the child once and reports Success whatever it reported.</summary>
public sealed class ReturnSuccess : DecoratorTask
{
    internal override bool MapsResultOnly => true;

    public override TaskStatus Decorate(TaskStatus childStatus) => TaskStatus.Success;
}
