using Ostrik.BehaviorTrees;

namespace AIs.BTs.Tasks.Decorators;

/// <summary>Runs its child again until a run succeeds.</summary>
public class RepeatUntilSuccess : DecoratorTask
{
    /// <summary>The child's last result; Inactive before the first run.</summary>
    public TaskStatus executionStatus = TaskStatus.Inactive;

    public override bool CanExecute() => executionStatus != TaskStatus.Success;

    public override void OnChildExecuted(TaskStatus childStatus) => executionStatus = childStatus;

    public override void OnEnd() => executionStatus = TaskStatus.Inactive;
}
