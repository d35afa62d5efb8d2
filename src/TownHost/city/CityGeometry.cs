using System;
using System.Collections.Generic;
using Brindor.Collections.Sets;
using Citys.Spots;
using Ostrik;
using Ostrik.VirtualCameras;

namespace Citys;

/// <summary>
/// The root of the town's geometry: finds city spots by their path below it, lists of spots by path prefix, and the
/// scripted virtual cameras placed below it.
/// Lookups go through caches, since tree tasks ask every tick. The lists of the 6 prefixes computed last are
/// kept, in order of first computation; a kept list is not rebuilt when spots are added or destroyed.
/// </summary>
public class CityGeometry : ScriptBehaviour
{
    public const int PrefixListCapacity = 6;
    private const int CacheCapacity = 8;

    /// <summary>Every spot of the town, in the designers' order.</summary>
    public List<CitySpot?>? m_CitySpots = new();

    private Dictionary<string, CitySpot>? _cacheCitySpots;
    private LRUCache<string>? _lruPrefixNames;
    private Dictionary<string, List<CitySpot?>>? _cacheCitySpotLists;
    private Dictionary<string, VirtualCamera>? _cacheVCams;

    protected override void Awake() => EnsureCaches();

    protected override void Start()
    {
        var spots = m_CitySpots;
        if (spots is null)
            return;
        for (var i = spots.Count - 1; i >= 0; i--)
        {
            if (IsAlive(spots[i]))
                spots[i]!.geometry = this;
            else
                spots.RemoveAt(i);
        }
    }

    protected override void OnDestroy()
    {
        _cacheCitySpots?.Clear();
        _cacheVCams?.Clear();
    }

    /// <summary>The spot at <paramref name="pathName"/> (child names below this root joined with "/"), or none.</summary>
    public CitySpot? GetCitySpot(string? pathName)
    {
        if (string.IsNullOrEmpty(pathName))
            return null;
        EnsureCaches();
        if (_cacheCitySpots!.TryGetValue(pathName, out var cached))
        {
            if (IsAlive(cached))
                return cached;
            _cacheCitySpots.Remove(pathName);
        }
        var spot = transform.Find(pathName)?.GetComponent<CitySpot>();
        if (spot is not null)
            _cacheCitySpots[pathName] = spot;
        return spot;
    }

    /// <summary>The virtual camera at <paramref name="camName"/> (a path below this root), or none.</summary>
    public VirtualCamera? GetVCam(string? camName)
    {
        if (string.IsNullOrEmpty(camName))
            return null;
        EnsureCaches();
        if (_cacheVCams!.TryGetValue(camName, out var cached))
        {
            if (IsAlive(cached))
                return cached;
            _cacheVCams.Remove(camName);
        }
        var vcam = transform.Find(camName)?.GetComponent<VirtualCamera>();
        if (vcam is not null)
            _cacheVCams[camName] = vcam;
        return vcam;
    }

    /// <summary>
    /// The spots whose path starts with <paramref name="prefixName"/>, in designer order; the live
    /// <see cref="m_CitySpots"/> itself for an empty prefix; none without a spot list.
    /// </summary>
    public List<CitySpot?>? GetCitySpotList(string? prefixName)
    {
        var spots = m_CitySpots;
        if (spots is null)
            return null;
        if (string.IsNullOrEmpty(prefixName))
            return spots;
        EnsureCaches();
        // A hit leaves the prefix's place in the recency list as it is.
        if (_cacheCitySpotLists!.TryGetValue(prefixName, out var cached))
            return cached;
        var list = new List<CitySpot?>();
        foreach (var spot in spots)
        {
            if (IsAlive(spot) && spot!.treePath.StartsWith(prefixName, StringComparison.Ordinal))
                list.Add(spot);
        }
        var lru = _lruPrefixNames!;
        var oldest = lru.Count > 0 ? lru.Oldest : null;
        lru.Add(prefixName);
        if (oldest is not null && !lru.Contains(oldest))
            _cacheCitySpotLists.Remove(oldest);
        _cacheCitySpotLists[prefixName] = list;
        return list;
    }

    /// <summary>Stores or replaces the spot cached under <paramref name="pathName"/>.</summary>
    public void SetCacheCitySpot(string pathName, CitySpot? spot)
    {
        ArgumentNullException.ThrowIfNull(pathName);
        EnsureCaches();
        if (spot is null)
            _cacheCitySpots!.Remove(pathName);
        else
            _cacheCitySpots![pathName] = spot;
    }

    // Made when created; also on first use, for a geometry asked before it woke (built below an inactive parent).
    private void EnsureCaches()
    {
        _cacheCitySpots ??= new Dictionary<string, CitySpot>(CacheCapacity, StringComparer.Ordinal);
        _lruPrefixNames ??= new LRUCache<string>(PrefixListCapacity);
        _cacheCitySpotLists ??= new Dictionary<string, List<CitySpot?>>(CacheCapacity, StringComparer.Ordinal);
        _cacheVCams ??= new Dictionary<string, VirtualCamera>(CacheCapacity, StringComparer.Ordinal);
    }
}
