namespace Ostrik.BehaviorTrees;

/// <summary>
/// A node with one child that changes how the child runs or what it reports. A derived type answers three
/// questions: may the child run (again) (<see cref="CanExecute"/>), what to remember of a finished run
/// (<see cref="OnChildExecuted"/>), and what to report once it will not run again (<see cref="Decorate"/>).
/// A child that runs again starts on the next tick, so a repeat never loops within one tick.
/// </summary>
public abstract class DecoratorTask : ParentTask
{
    internal TaskStatus _lastChildStatus;

    public override int MaxChildren => 1;

    public override int MinChildren => 1;

    protected TreeTask Child => _children[0];

    /// <summary>The child's result of its last run since this node was entered; Inactive before the first.</summary>
    protected TaskStatus LastChildStatus => _lastChildStatus;

    /// <summary>Whether the child runs (again). By default it runs once.</summary>
    public virtual bool CanExecute() => _lastChildStatus == TaskStatus.Inactive;

    public virtual void OnChildExecuted(TaskStatus childStatus)
    {
    }

    /// <summary>This node's result from the child's last one (Inactive when the child did not run); by default the child's.</summary>
    public virtual TaskStatus Decorate(TaskStatus childStatus) => childStatus;

    /// <summary>Decorators that only map their child's result pass a conditional abort's question on to it.</summary>
    internal virtual bool MapsResultOnly => false;

    internal override bool CanReevaluate => MapsResultOnly && _children.Length == 1 && _children[0].CanReevaluate;

    internal override TaskStatus Reevaluate() => Decorate(_children[0].Reevaluate());

    internal override void Enter()
    {
        _lastChildStatus = TaskStatus.Inactive;
        CallStart();
    }

    internal override TaskStatus Execute()
    {
        var child = _children[0];
        if (!child._running && !CanExecute())
            return Decorate(_lastChildStatus);
        var status = child.Run();
        if (status == TaskStatus.Running || !_running)
            return status;
        _lastChildStatus = status;
        OnChildExecuted(status);
        return CanExecute() ? TaskStatus.Running : Decorate(status);
    }
}
