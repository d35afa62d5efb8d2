using System;

namespace Ostrik.BehaviorTrees;

/// <summary>
/// A node that runs its children. A derived type says when it stops (<see cref="StopStatus"/>: a sequence stops at
/// the first failure, a selector at the first success), in which order it tries the children
/// (<see cref="OrderChildren"/>) and whether it runs them all at once (<see cref="RunsChildrenInParallel"/>).
/// One child at a time: the next child starts in the same tick as the previous one finished.
/// <para>
/// Conditional aborts: while a child runs, each tick first asks again the conditional children before it
/// (with <see cref="AbortType.Self"/>) and the conditional children of the composite children before it that
/// abort <see cref="AbortType.LowerPriority"/>. The first whose answer differs from the one it gave when it ran
/// interrupts the running child, and the composite goes on from that child in the same tick.
/// </para>
/// </summary>
public abstract class CompositeTask : ParentTask
{
    public AbortType abortType;

    internal int[] _order = Array.Empty<int>();
    internal int _position;

    // Fixed once the children are in place: the children a conditional abort can ask again, and whether any child
    // is a composite (whose own such children may abort lower priorities). A tick asks only these.
    private TreeTask[] _reevaluable = Array.Empty<TreeTask>();
    private bool _hasCompositeChild;

    /// <summary>The child result that ends this composite with that result; running out of children gives the other one.</summary>
    protected abstract TaskStatus StopStatus { get; }

    protected virtual bool RunsChildrenInParallel => false;

    /// <summary>Arranges the order in which this run tries the children; <paramref name="order"/> holds 0 … n−1 when called.</summary>
    protected virtual void OrderChildren(int[] order)
    {
    }

    /// <summary>The child that runs (or ran last) in this run, or −1; for parallel composites −1.</summary>
    public int CurrentChildIndex => !RunsChildrenInParallel && _position < _order.Length ? _order[_position] : -1;

    private TaskStatus Exhausted => StopStatus == TaskStatus.Failure ? TaskStatus.Success : TaskStatus.Failure;

    internal override void OnBuilt()
    {
        _order = new int[_children.Length];
        _reevaluable = Array.FindAll(_children, static c => c.CanReevaluate);
        _hasCompositeChild = Array.Exists(_children, static c => c is CompositeTask);
    }

    internal override void Enter()
    {
        _position = 0;
        for (var i = 0; i < _order.Length; i++)
            _order[i] = i;
        if (RunsChildrenInParallel)
        {
            foreach (var child in _children)
                child._status = TaskStatus.Inactive;
        }
        else
        {
            ForgetReevaluableResults();
        }
        CallStart();
        OrderChildren(_order);
    }

    internal override TaskStatus Execute()
    {
        if (_order.Length == 0)
            return Exhausted;
        if (RunsChildrenInParallel)
            return ExecuteParallel();
        if (_children[_order[_position]]._running)
            Interrupt();
        while (true)
        {
            var status = _children[_order[_position]].Run();
            if (status == TaskStatus.Running || !_running || status == StopStatus)
                return status;
            if (_position + 1 == _order.Length)
                return Exhausted;
            _position++;
            // A child that paused the tree: the next child starts when it resumes.
            if (_owner is { IsPaused: true })
                return TaskStatus.Running;
        }
    }

    private TaskStatus ExecuteParallel()
    {
        var running = false;
        for (var i = 0; i < _children.Length; i++)
        {
            var child = _children[i];
            // Finished in this run.
            if (!child._running && child._status != TaskStatus.Inactive)
                continue;
            var status = child.Run();
            if (!_running)
                return status;
            if (status == TaskStatus.Running)
            {
                running = true;
            }
            else if (status == StopStatus)
            {
                for (var j = 0; j < _children.Length; j++)
                    _children[j].Abort(conditional: false);
                return status;
            }
        }
        return running ? TaskStatus.Running : Exhausted;
    }

    /// <summary>Looks for a reason to leave the running child before stepping it; moves <see cref="_position"/> when it does.</summary>
    internal virtual void Interrupt()
    {
        var from = FindAbort();
        if (from < 0)
            return;
        _children[_order[_position]].Abort(conditional: true);
        _position = from;
    }

    private int FindAbort()
    {
        var self = (abortType & AbortType.Self) != 0 && _reevaluable.Length > 0;
        if (!self && !_hasCompositeChild)
            return -1;
        for (var p = 0; p < _position; p++)
        {
            var child = _children[_order[p]];
            if (self && Changed(child))
                return p;
            if (child is CompositeTask c && (c.abortType & AbortType.LowerPriority) != 0 && c.AnyChildChanged())
                return p;
        }
        return -1;
    }

    private bool AnyChildChanged()
    {
        var reevaluable = _reevaluable;
        for (var i = 0; i < reevaluable.Length; i++)
        {
            if (Changed(reevaluable[i]))
                return true;
        }
        return false;
    }

    // Only answers given in the run being watched count; a child not reached has none.
    private static bool Changed(TreeTask child) =>
        child.CanReevaluate && child._status is TaskStatus.Success or TaskStatus.Failure && child.Reevaluate() != child._status;

    /// <summary>Sorts <paramref name="order"/> by <paramref name="keys"/> (per child index), highest first; equal keys keep their order.</summary>
    internal static void SortDescending(int[] order, float[] keys)
    {
        for (var i = 1; i < order.Length; i++)
        {
            var item = order[i];
            var j = i - 1;
            while (j >= 0 && keys[order[j]] < keys[item])
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = item;
        }
    }
}
