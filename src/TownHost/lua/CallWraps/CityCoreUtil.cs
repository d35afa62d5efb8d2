using System;
using System.Text.RegularExpressions;
using Brindor.Objects;
using Citys;
using Citys.Spots;
using Ostrik;

namespace Lua.CallWraps;

/// <summary>
/// City helpers for the scripts, over the registered town module and its geometry. Each gives its empty result
/// (false, none, no change) without a town, without geometry, or for an empty or blank name.
/// </summary>
public static class CityCoreUtil
{
    // Patterns come from the scripts; a pathological one must not hang the frame.
    private static readonly TimeSpan PatternTimeout = TimeSpan.FromMilliseconds(50);

    public static CitySpot? GetCitySpot(string? spotName) => Geometry(spotName)?.GetCitySpot(spotName);

    /// <summary>A random ground point of the spot; false (and zeros) when there is no such spot.</summary>
    public static bool GetCitySpotRandomXZ(string? spotName, out float x, out float z)
    {
        x = 0f;
        z = 0f;
        var spot = GetCitySpot(spotName);
        if (spot is null)
            return false;
        var p = spot.GetRandomPoint(true);
        x = p.x;
        z = p.z;
        return true;
    }

    public static Transform? GetCitySpotXF(string? spotName) => GetCitySpot(spotName)?.transform;

    /// <summary>
    /// Switches the town's lights on or off: all of them for an empty pattern or "*", else those whose object name
    /// matches the regular expression <paramref name="pattern"/>. A pattern that is not a valid expression is reported and changes nothing.
    /// </summary>
    public static void EnableLights(string? pattern, bool enable)
    {
        var city = GameGlobal.GetGlobal<CityCore>(false);
        if (!OstrikObject.IsAlive(city) || !OstrikObject.IsAlive(city!.geometry) || city.lights is not { } lights)
            return;
        var all = string.IsNullOrEmpty(pattern) || pattern == "*";
        Regex? regex = null;
        if (!all)
        {
            try
            {
                regex = new Regex(pattern!, RegexOptions.CultureInvariant, PatternTimeout);
            }
            catch (ArgumentException e)
            {
                Debug.LogErrorFormat("CityCoreUtil.EnableLights: {0} is not a pattern ({1}).", pattern, e.Message);
                return;
            }
        }
        for (var i = lights.Count - 1; i >= 0; i--)
        {
            var light = lights[i];
            if (!OstrikObject.IsAlive(light))
                continue;
            try
            {
                if (all || regex!.IsMatch(light!.name))
                    light!.enabled = enable;
            }
            catch (RegexMatchTimeoutException)
            {
                Debug.LogErrorFormat("CityCoreUtil.EnableLights: the pattern {0} took too long on {1}.", pattern, light!.name);
            }
        }
    }

    private static CityGeometry? Geometry(string? name)
    {
        if (string.IsNullOrWhiteSpace(name))
            return null;
        var city = GameGlobal.GetGlobal<CityCore>(false);
        if (!OstrikObject.IsAlive(city))
            return null;
        var geometry = city!.geometry;
        return OstrikObject.IsAlive(geometry) ? geometry : null;
    }
}
