namespace Ostrik.BehaviorTrees;

/// <summary>Stands where a document's node could not be made: it fails every time it runs.</summary>
internal sealed class FailingTask : ActionTask
{
    public override TaskStatus OnUpdate() => TaskStatus.Failure;
}
