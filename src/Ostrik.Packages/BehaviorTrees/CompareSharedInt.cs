/*
 * Compares two int variables by the chosen operation instead of the inherited equality test.
 */
namespace Ostrik.BehaviorTrees;

public sealed class CompareSharedInt : CompareSharedVariable<SharedInt, int>
{
    public CompareOperation operation;

    /// <summary>
    /// Equal has no arm, so it and undefined enum values reach the default.
    /// </summary>
    protected override bool Matches(int value, int other) => operation switch
    {
        CompareOperation.NotEqual => value != other,
        CompareOperation.Less => value < other,
        CompareOperation.LessOrEqual => value <= other,
        CompareOperation.Greater => value > other,
        CompareOperation.GreaterOrEqual => value >= other,
        _ => value == other,
    };
}
