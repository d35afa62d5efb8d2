/*
 * Checks how the geometry root finds city spots by tree path and lists them by path prefix.
 * _town.Spot creates a spot below the root from a slash-separated path, and the tests then query
 * the geometry directly. Two caches are covered: single spots keyed by path, where destroyed
 * entries drop out, and prefix lists, of which six are kept. Player.Step runs a frame where a test
 * depends on the geometry's own start-up work.
 */
using System;
using System.Linq;
using Citys;
using Citys.Spots;
using Ostrik;

namespace TownHost.Tests.City;

public sealed class CityGeometryTests : IDisposable
{
    private readonly TownRig _town = new();

    public void Dispose() => _town.Dispose();

    /// <summary>
    /// Reduces spots to their tree paths so that lists compare by content and order. The list and
    /// its entries must not be null.
    /// </summary>
    private static string[] Paths(System.Collections.Generic.List<CitySpot?>? spots) => spots!.Select(s => s!.treePath).ToArray();

    [Fact]
    public void Spots_are_found_by_their_path_below_the_root_and_remembered()
    {
        var square = _town.Spot<CitySpot>("StrollSpot_Square");
        var home = _town.Spot<CityCubeSpot>("Homes/HomeSpot_Rose");
        _town.Player.Step();

        Assert.Same(square, _town.Geometry.GetCitySpot("StrollSpot_Square"));
        Assert.Same(home, _town.Geometry.GetCitySpot("Homes/HomeSpot_Rose"));
        Assert.Equal("Homes/HomeSpot_Rose", home.treePath);
        Assert.Same(_town.Geometry, home.geometry);
        // The node Homes exists but carries no spot, and the next lookup lacks the parent part of
        // the path. Neither counts as a match.
        Assert.Null(_town.Geometry.GetCitySpot("Homes"));
        Assert.Null(_town.Geometry.GetCitySpot("HomeSpot_Rose"));
        Assert.Null(_town.Geometry.GetCitySpot(string.Empty));
        Assert.Null(_town.Geometry.GetCitySpot(null));

        // Remembered by path: a renamed spot is still found under the path it was found by.
        square.name = "Renamed";
        Assert.Same(square, _town.Geometry.GetCitySpot("StrollSpot_Square"));

        // A destroyed one is dropped from the cache.
        OstrikObject.DestroyImmediate(square.scenoid);
        Assert.Null(_town.Geometry.GetCitySpot("StrollSpot_Square"));
    }

    [Fact]
    public void A_spot_enters_the_cache_under_its_tree_path_and_one_without_geometry_has_its_full_path()
    {
        var cafe = _town.Spot<CitySphereSpot>("Cafe/CafeSpot");
        Assert.Equal("Cafe/CafeSpot", cafe.treePath);
        // The spot now hangs directly under the root, so a walk along Cafe/CafeSpot would no
        // longer reach it. Finding it under that path shows that it was already cached.
        cafe.transform.SetParent(_town.Geometry.transform, false);
        Assert.Same(cafe, _town.Geometry.GetCitySpot("Cafe/CafeSpot"));

        var lone = new Scenoid("Lone");
        var spot = new Scenoid("Spot");
        spot.transform.SetParent(lone.transform, false);
        // With no geometry above it, the path starts at the topmost parent, here Lone.
        Assert.Equal("Lone/Spot", spot.AddComponent<CitySpot>().treePath);
    }

    [Fact]
    public void Before_its_first_frame_the_geometry_drops_missing_spots_and_owns_the_rest()
    {
        var a = _town.Spot<CitySpot>("A");
        var gone = _town.Spot<CitySpot>("Gone");
        // The list now has a null at the front and, after the next line, a destroyed spot at the
        // end. Both must go in the first frame.
        _town.Geometry.m_CitySpots!.Insert(0, null);
        OstrikObject.DestroyImmediate(gone.scenoid);
        var other = new Scenoid("Other").AddComponent<CityGeometry>();
        // The spot points at another geometry, and the frame must set it back to the one that
        // lists it.
        a.geometry = other;

        _town.Player.Step();

        Assert.Equal(new CitySpot?[] { a }, _town.Geometry.m_CitySpots);
        Assert.Same(_town.Geometry, a.geometry);
    }

    [Fact]
    public void Prefix_lists_keep_designer_order_and_an_empty_prefix_gives_the_live_list()
    {
        _town.Spot<CitySpot>("StrollSpot_B");
        _town.Spot<CitySpot>("CafeSpot");
        _town.Spot<CitySpot>("StrollSpot_A");
        _town.Spot<CitySpot>("Strolls/StrollSpot_C");

        // The prefix is compared with the start of the whole tree path, so Strolls/StrollSpot_C is
        // left out although its own name matches. B comes before A because it was added first;
        // nothing is sorted.
        Assert.Equal(new[] { "StrollSpot_B", "StrollSpot_A" }, Paths(_town.Geometry.GetCitySpotList("StrollSpot")));
        // This is the geometry's own list and not a copy, so a caller that changes it changes the
        // geometry.
        Assert.Same(_town.Geometry.m_CitySpots, _town.Geometry.GetCitySpotList(string.Empty));
        Assert.Same(_town.Geometry.m_CitySpots, _town.Geometry.GetCitySpotList(null));
        Assert.Empty(_town.Geometry.GetCitySpotList("Nowhere")!);
        // A missing spot list gives null, while a prefix without matches gives an empty list.
        _town.Geometry.m_CitySpots = null;
        Assert.Null(_town.Geometry.GetCitySpotList("StrollSpot"));
    }

    [Fact]
    public void Six_prefix_lists_are_kept_in_order_of_first_computation_and_a_seventh_drops_the_oldest()
    {
        // Each one-letter prefix matches just one spot, so each lookup below fills one cache slot.
        foreach (var p in new[] { "A", "B", "C", "D", "E", "F", "G" })
            _town.Spot<CitySpot>(p + "Spot");
        var geometry = _town.Geometry;
        var a = geometry.GetCitySpotList("A")!;
        var b = geometry.GetCitySpotList("B")!;
        foreach (var p in new[] { "C", "D", "E", "F" })
            geometry.GetCitySpotList(p);

        // A hit returns the same list and does not make "A" recent: "G" still pushes it out.
        Assert.Same(a, geometry.GetCitySpotList("A"));
        // The six slots held A to F. G takes the place of A, which leaves B to G, so B is still
        // the same list on the next line.
        geometry.GetCitySpotList("G");
        Assert.Same(b, geometry.GetCitySpotList("B"));
        var rebuilt = geometry.GetCitySpotList("A")!;
        Assert.NotSame(a, rebuilt);
        // The rebuilt list is a new object with the same content.
        Assert.Equal(Paths(a), Paths(rebuilt));

        // Rebuilding "A" pushed out "B", the oldest kept.
        Assert.NotSame(b, geometry.GetCitySpotList("B"));
    }

    [Fact]
    public void A_kept_list_does_not_see_spots_added_later()
    {
        _town.Spot<CitySpot>("StrollSpot_1");
        var strolls = _town.Geometry.GetCitySpotList("StrollSpot")!;
        _town.Spot<CitySpot>("StrollSpot_2");
        Assert.Single(_town.Geometry.GetCitySpotList("StrollSpot")!);
        Assert.Same(strolls, _town.Geometry.GetCitySpotList("StrollSpot"));
        // The longer prefix is a different cache key, so its list is computed now and holds both
        // spots.
        Assert.Equal(2, _town.Geometry.GetCitySpotList("StrollSpot_")!.Count);
    }
}
