namespace Ostrik.BehaviorTrees;

/// <summary>A selector that tries its children by their <see cref="TreeTask.GetPriority"/>, highest first, asked when it starts.</summary>
public sealed class PrioritySelector : CompositeTask
{
    private float[] _priorities = System.Array.Empty<float>();

    protected override TaskStatus StopStatus => TaskStatus.Success;

    internal override void OnBuilt()
    {
        base.OnBuilt();
        _priorities = new float[_children.Length];
    }

    protected override void OrderChildren(int[] order)
    {
        for (var i = 0; i < _children.Length; i++)
            _priorities[i] = _children[i].CallGetPriority();
        SortDescending(order, _priorities);
    }
}
