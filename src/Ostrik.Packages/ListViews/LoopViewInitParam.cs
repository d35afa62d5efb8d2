using System;

namespace Ostrik.ListViews;

/// <summary>
/// How far beyond the viewport a view keeps items: items are made once they come within
/// <see cref="createDistance"/> of it and recycled once they are further than <see cref="recycleDistance"/>
/// (the larger of the two is used for recycling, so an item does not flicker between the two).
/// </summary>
[Serializable]
public sealed class LoopViewInitParam
{
    public float createDistance = 100f;
    public float recycleDistance = 200f;

    /// <summary>The length of an item not measured yet; 0 takes the first template's length.</summary>
    public float defaultItemSize;

    public static LoopViewInitParam Default => new();
}
