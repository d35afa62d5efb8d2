/*
 * Compares two float variables by the chosen operation, replacing the base class's equality test.
 */
namespace Ostrik.BehaviorTrees;

/// <summary>Equal and NotEqual use <see cref="Mathf.Approximately"/>.</summary>
public sealed class CompareSharedFloat : CompareSharedVariable<SharedFloat, float>
{
    public CompareOperation operation;

    /// <summary>
    /// Ordering tests are exact: a value slightly above the other can pass Equal yet fail
    /// LessOrEqual.
    /// </summary>
    protected override bool Matches(float value, float other) => operation switch
    {
        CompareOperation.NotEqual => !Mathf.Approximately(value, other),
        CompareOperation.Less => value < other,
        CompareOperation.LessOrEqual => value <= other,
        CompareOperation.Greater => value > other,
        CompareOperation.GreaterOrEqual => value >= other,
        _ => Mathf.Approximately(value, other),
    };
}
