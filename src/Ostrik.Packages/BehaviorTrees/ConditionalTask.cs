namespace Ostrik.BehaviorTrees;

/// <summary>
/// A leaf that tests something. A composite with a conditional abort asks it again (its
/// <see cref="TreeTask.OnUpdate"/> alone) while a later branch runs, and interrupts that branch when the answer
/// changes; keep <see cref="TreeTask.OnUpdate"/> free of side effects for that.
/// </summary>
public abstract class ConditionalTask : TreeTask
{
    internal override bool CanReevaluate => true;

    internal override TaskStatus Reevaluate() => CallUpdate() == TaskStatus.Success ? TaskStatus.Success : TaskStatus.Failure;
}
