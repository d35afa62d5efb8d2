namespace Brindor.Concurrencies.LockFrees;

/// <summary>Uses the value of an <see cref="EnumPriority"/> as its level.</summary>
public sealed class EnumPriorityConverter : IPriorityConverter<EnumPriority>
{
    public int Convert(EnumPriority priority) => (int)priority;

    public int PriorityCount => (int)EnumPriority.count;
}
