namespace Ostrik.BehaviorTrees;

/// <summary>
/// Runs the child <see cref="count"/> times (each run after the first on a new tick), or for ever with
/// <see cref="repeatForever"/>; with <see cref="endOnFailure"/> a failing run ends it with Failure.
/// Otherwise Success once the runs are done.
/// </summary>
public sealed class Repeater : DecoratorTask
{
    public SharedInt count = 1;
    public SharedBool repeatForever = false;
    public SharedBool endOnFailure = false;

    private int _runs;

    public override void OnStart() => _runs = 0;

    public override bool CanExecute() =>
        (repeatForever.Value || _runs < count.Value) && !(endOnFailure.Value && LastChildStatus == TaskStatus.Failure);

    public override void OnChildExecuted(TaskStatus childStatus) => _runs++;

    public override TaskStatus Decorate(TaskStatus childStatus) =>
        endOnFailure.Value && childStatus == TaskStatus.Failure ? TaskStatus.Failure : TaskStatus.Success;

    public override void OnEnd() => _runs = 0;
}
