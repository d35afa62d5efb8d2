namespace Brindor.AASAssets.Cache;

/// <summary>A pool of loader records of one loaded type.</summary>
public abstract class DataCacheBase
{
    /// <summary>Free records ready for reuse.</summary>
    public abstract int GetCacheSize();

    /// <summary>Forgets every record without releasing anything in the loader.</summary>
    public abstract void ClearCache();

    /// <summary>Moves a live record back to the free queue.</summary>
    public abstract void ReturnDataToCache(int id);
}
