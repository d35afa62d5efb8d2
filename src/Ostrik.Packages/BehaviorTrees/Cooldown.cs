namespace Ostrik.BehaviorTrees;

/// <summary>
/// Runs the child and reports its result; for <see cref="duration"/> seconds of game time after the child
/// finished, entering the node fails at once without running the child.
/// </summary>
public sealed class Cooldown : DecoratorTask
{
    public SharedFloat duration = 2f;

    private double _readyAt = double.NegativeInfinity;
    private bool _blocked;

    public override void OnAwake() => _readyAt = double.NegativeInfinity;

    public override void OnStart() => _blocked = Time.timeAsDouble < _readyAt;

    public override bool CanExecute() => !_blocked && LastChildStatus == TaskStatus.Inactive;

    public override void OnChildExecuted(TaskStatus childStatus) => _readyAt = Time.timeAsDouble + duration.Value;

    public override TaskStatus Decorate(TaskStatus childStatus) => _blocked ? TaskStatus.Failure : childStatus;
}
