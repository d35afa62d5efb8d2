namespace Ostrik.BehaviorTrees;

/// <summary>Success for the child's failure and Failure for its success.</summary>
public sealed class Inverter : DecoratorTask
{
    internal override bool MapsResultOnly => true;

    public override TaskStatus Decorate(TaskStatus childStatus) => childStatus switch
    {
        TaskStatus.Success => TaskStatus.Failure,
        TaskStatus.Failure => TaskStatus.Success,
        _ => childStatus,
    };
}
