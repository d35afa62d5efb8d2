namespace Ostrik.BehaviorTrees;

/// <summary>Runs until something else ends it.</summary>
public sealed class Idle : ActionTask
{
    public override TaskStatus OnUpdate() => TaskStatus.Running;
}
