namespace Ostrik.BehaviorTrees;

/// <summary>How a number comparison tests its variable against the other value (variable op value).</summary>
public enum CompareOperation
{
    Equal = 0,
    NotEqual = 1,
    Less = 2,
    LessOrEqual = 3,
    Greater = 4,
    GreaterOrEqual = 5,
}
