namespace Brindor.Concurrencies.LockFrees;

/// <summary>Maps a priority to the index of its level; 0 is the most urgent.</summary>
public interface IPriorityConverter<P>
{
    int Convert(P priority);

    /// <summary>How many levels there are; <see cref="Convert"/> yields 0 to this minus one.</summary>
    int PriorityCount { get; }
}
