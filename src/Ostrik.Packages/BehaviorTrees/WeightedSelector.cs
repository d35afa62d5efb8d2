namespace Ostrik.BehaviorTrees;

/// <summary>
/// A selector that tries its children by a weight each, highest first (equal weights keep the document's order),
/// weighed when it starts. Derived types say what the weight is.
/// </summary>
public abstract class WeightedSelector : CompositeTask
{
    private float[] _weights = System.Array.Empty<float>();

    protected override TaskStatus StopStatus => TaskStatus.Success;

    /// <summary>The child's weight; asked once per child when the selector starts.</summary>
    protected abstract float Weigh(TreeTask child);

    internal override void OnBuilt()
    {
        base.OnBuilt();
        _weights = new float[_children.Length];
    }

    protected sealed override void OrderChildren(int[] order)
    {
        for (var i = 0; i < _children.Length; i++)
            _weights[i] = Weigh(_children[i]);
        SortDescending(order, _weights);
    }
}
