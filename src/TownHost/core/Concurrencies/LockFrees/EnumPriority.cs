namespace Brindor.Concurrencies.LockFrees;

/// <summary>Three priority levels; <see cref="count"/> is the number of levels, not a level.</summary>
public enum EnumPriority
{
    high = 0,
    medium = 1,
    low = 2,
    count = 3,
}
