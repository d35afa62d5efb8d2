namespace Ostrik.BehaviorTrees;

/// <summary>A selector that tries its children by their <see cref="TreeTask.GetPriority"/>, highest first, asked when it starts.</summary>
public sealed class PrioritySelector : WeightedSelector
{
    protected override float Weigh(TreeTask child) => child.CallGetPriority();
}
