using System.Collections.Generic;
using Brindor.Objects;
using Citys.Spots;
using Ostrik;
using Ostrik.BehaviorTrees;

namespace Citys.BTs.Tasks;

/// <summary>What the city tasks share: the town's geometry, spot lookups with their messages, and the stroll pick.</summary>
internal static class CityTaskUtil
{
    public const string CitySpotNameBlank = "citySpotName is Null Or WhiteSpace";
    public const string DestSpotNameBlank = "destSpotName is Null Or WhiteSpace";
    public const string PathAgentNull = "PathAgent is null";

    /// <summary>The registered town's geometry; none (and the error) without a town or geometry.</summary>
    public static CityGeometry? Geometry()
    {
        var city = GameGlobal.GetGlobal<CityCore>(false);
        var geometry = OstrikObject.IsAlive(city) ? city!.geometry : null;
        if (OstrikObject.IsAlive(geometry))
            return geometry;
        Debug.LogError("Miss CityGeometry Scenoid in Scene: " + SceneManager.GetActiveScene().name);
        return null;
    }

    /// <summary>The spot at <paramref name="path"/>; none with <paramref name="blankMessage"/> for a blank path, or with the missing spot's warning.</summary>
    public static CitySpot? FindSpot(CityGeometry geometry, string? path, string blankMessage)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            Debug.LogWarning(blankMessage);
            return null;
        }
        var spot = geometry.GetCitySpot(path);
        if (spot is null)
            Debug.LogWarningFormat("No CitySpot With Name: {0}", path);
        return spot;
    }

    /// <summary>A shared field the designer bound to a tree variable (the none binding does not count).</summary>
    public static bool Bound(SharedVariable v) => v.isShared && !v.IsNone;

    /// <summary>
    /// Picks a spot of the list named by <paramref name="prefix"/> (never <paramref name="last"/> while there is
    /// another) and stores its tree path in <paramref name="store"/> when that is bound; fails without a geometry
    /// or a spot.
    /// </summary>
    public static TaskStatus PickSpotInto(CityGeometry? geometry, string? prefix, ref CitySpot? last, SharedString store)
    {
        if (geometry is null)
            return TaskStatus.Failure;
        var spot = PickSpot(geometry.GetCitySpotList(prefix), ref last);
        if (spot is null)
            return TaskStatus.Failure;
        if (Bound(store))
            store.Value = spot.treePath;
        return TaskStatus.Success;
    }

    /// <summary>
    /// A uniform pick among <paramref name="candidates"/> that never repeats <paramref name="last"/> while there
    /// is another to take; the pick (even a missing entry) becomes <paramref name="last"/>. None for no candidates.
    /// </summary>
    public static CitySpot? PickSpot(List<CitySpot?>? candidates, ref CitySpot? last)
    {
        var n = candidates?.Count ?? 0;
        if (n == 0)
            return null;
        var c = -1;
        if (last is not null && n >= 2)
        {
            for (var i = n - 1; i >= 0; i--)
            {
                if (ReferenceEquals(candidates![i], last))
                {
                    c = i;
                    break;
                }
            }
        }
        int index;
        if (c < 0)
        {
            index = Random.Range(0, n);
        }
        else
        {
            // Every other candidate equally likely: the last one's place is taken by the final candidate.
            index = Random.Range(0, n - 1);
            if (index == c)
                index = n - 1;
        }
        last = candidates![index];
        return OstrikObject.IsAlive(last) ? last : null;
    }
}
