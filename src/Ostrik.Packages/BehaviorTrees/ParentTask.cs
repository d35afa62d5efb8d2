using System;

namespace Ostrik.BehaviorTrees;

/// <summary>A node with children: a composite or a decorator.</summary>
public abstract class ParentTask : TreeTask
{
    internal TreeTask[] _children = Array.Empty<TreeTask>();

    public int ChildCount => _children.Length;

    public TreeTask GetChild(int index) => _children[index];

    /// <summary>How many children a document may give this node.</summary>
    public virtual int MaxChildren => int.MaxValue;

    /// <summary>How many children it needs at least.</summary>
    public virtual int MinChildren => 0;

    /// <summary>The highest utility among the children.</summary>
    public override float GetUtility()
    {
        var best = 0f;
        for (var i = 0; i < _children.Length; i++)
        {
            var u = _children[i].CallGetUtility();
            if (i == 0 || u > best)
                best = u;
        }
        return best;
    }

    internal override void Abort(bool conditional)
    {
        if (!_running)
            return;
        // Deepest first, so that a parent's OnEnd sees its children ended.
        for (var i = _children.Length - 1; i >= 0; i--)
            _children[i].Abort(conditional);
        base.Abort(conditional);
    }

    /// <summary>Forgets the recorded results of the children that a conditional abort compares against.</summary>
    internal void ForgetReevaluableResults()
    {
        for (var i = 0; i < _children.Length; i++)
        {
            var child = _children[i];
            if (!child._running && child.CanReevaluate)
                child._status = TaskStatus.Inactive;
        }
    }
}
