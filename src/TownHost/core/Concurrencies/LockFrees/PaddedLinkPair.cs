using System.Runtime.InteropServices;

namespace Brindor.Concurrencies.LockFrees;

/// <summary>A queue's head and tail link words, each on a cache line of its own so the two ends do not slow each other.</summary>
[StructLayout(LayoutKind.Explicit, Size = 3 * CacheLine)]
internal struct PaddedLinkPair
{
    private const int CacheLine = 128;

    [FieldOffset(CacheLine)]
    public long head;

    [FieldOffset(2 * CacheLine)]
    public long tail;
}
