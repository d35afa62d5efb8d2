using Ostrik.BehaviorTrees;

namespace AIs.BTs.Tasks.Decorators;

/// <summary>
/// Runs its child again while the runs so far are below <see cref="count"/> (a negative count: for ever) and,
/// with <see cref="endOnFailure"/>, the last run did not fail, or else, with <see cref="endOnSuccess"/>, it did
/// not succeed. Reports the last run's result.
/// </summary>
public class Repeater_v2 : DecoratorTask
{
    public SharedInt count = 1;
    public SharedBool endOnFailure = new();
    public SharedBool endOnSuccess = new();

    /// <summary>Runs of the child since the node was entered.</summary>
    public int executionCount;

    /// <summary>The child's last result; Inactive before the first run.</summary>
    public TaskStatus executionStatus = TaskStatus.Inactive;

    public override bool CanExecute()
    {
        var n = count.Value;
        if (n >= 0 && executionCount >= n)
            return false;
        if (endOnFailure.Value)
            return executionStatus != TaskStatus.Failure;
        if (endOnSuccess.Value)
            return executionStatus != TaskStatus.Success;
        return true;
    }

    public override void OnChildExecuted(TaskStatus childStatus)
    {
        executionCount++;
        executionStatus = childStatus;
    }

    public override void OnEnd()
    {
        executionCount = 0;
        executionStatus = TaskStatus.Inactive;
    }

    public override void OnReset()
    {
        count = 0;
        endOnFailure = true;
        endOnSuccess = false;
    }
}
