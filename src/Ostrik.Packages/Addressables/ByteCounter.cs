using System.Threading;

namespace Ostrik.Addressables;

/// <summary>Bytes received so far, written by a transfer thread and read on the main thread.</summary>
public sealed class ByteCounter
{
    private long _value;

    public long Value => Interlocked.Read(ref _value);

    public void Add(long n) => Interlocked.Add(ref _value, n);

    public void Reset() => Interlocked.Exchange(ref _value, 0);
}
