using System.Collections.Generic;

namespace Brindor.Memories.CollectionPools;

/// <summary>One shared pool of lists per element type; lists come back empty. Main thread only.</summary>
public static class ListPool<T>
{
    private static readonly ObjectPool<List<T>> s_ListPool = new(null, Clear);

    /// <summary>An empty list, reused when one has been released.</summary>
    public static List<T> Get() => s_ListPool.Get();

    public static void Release(List<T> toRelease) => s_ListPool.Release(toRelease);

    /// <summary>Same as <see cref="Release"/>.</summary>
    public static void Recycle(List<T> toRelease) => s_ListPool.Release(toRelease);

    /// <summary>The return callback: empties the list.</summary>
    public static void Clear(List<T> l) => l.Clear();
}
