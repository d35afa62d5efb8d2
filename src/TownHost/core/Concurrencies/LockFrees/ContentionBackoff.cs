using System.Threading;

namespace Brindor.Concurrencies.LockFrees;

/// <summary>
/// Bounded exponential back-off after a lost compare-and-exchange. Threads that retry at once keep
/// stealing the contended cache line from each other; a short, growing pause lets one of them finish.
/// It only spins: no operation ever yields or waits on another thread.
/// </summary>
internal struct ContentionBackoff
{
    private const int MaxSpins = 64;

    private int _spins;

    public void Spin()
    {
        _spins = _spins == 0 ? 1 : System.Math.Min(_spins * 2, MaxSpins);
        Thread.SpinWait(_spins);
    }
}
