using System.Threading;

namespace Brindor.Concurrencies.LockFrees;

/// <summary>The one atomic step the lock-free containers are built from.</summary>
public static class SyncMethods
{
    /// <summary>
    /// Compare-and-exchange with full fences: true when <paramref name="location"/> held
    /// <paramref name="comparand"/> and now holds <paramref name="newValue"/>.
    /// </summary>
    public static bool CAS<T>(ref T location, T comparand, T newValue)
        where T : class?
    {
        return ReferenceEquals(Interlocked.CompareExchange(ref location, newValue, comparand), comparand);
    }

    /// <summary>The same for a 64-bit word; the containers swap their tagged links with it.</summary>
    public static bool CAS(ref long location, long comparand, long newValue)
    {
        return Interlocked.CompareExchange(ref location, newValue, comparand) == comparand;
    }
}
