namespace Brindor.Concurrencies.LockFrees;

/// <summary>
/// Packs a node reference and a change count into one 64-bit word, so that a compare-and-exchange
/// compares both at once.
/// </summary>
/// <remarks>
/// Why: nodes are recycled, so a link that held node A, then something else, then A again would fool a
/// plain reference compare-and-exchange (the ABA problem) and splice a stale successor into the list.
/// Every successful exchange of a link raises its count, and every write of a node's own link by its
/// owner raises that count too, so a thread that read a link before such a change can no longer win an
/// exchange against it. The low 28 bits hold the node's reference (its index in the pool's store plus
/// one, 0 for nothing); the high 36 bits hold the count. A stale exchange could only succeed again after
/// the same link has changed 2^36 times while one thread sat between its read and its exchange.
/// </remarks>
internal static class LinkWord
{
    public const int RefBits = 28;

    public const long RefMask = (1L << RefBits) - 1;

    /// <summary>The largest node reference a word can hold; references start at 1.</summary>
    public const int MaxRef = (int)RefMask;

    private const long CountUnit = 1L << RefBits;

    public static int RefOf(long word) => (int)(word & RefMask);

    /// <summary>The word that follows <paramref name="previous"/>: its count plus one, pointing at <paramref name="reference"/>.</summary>
    public static long Next(long previous, int reference) => unchecked(((previous & ~RefMask) + CountUnit) | (uint)reference);
}
