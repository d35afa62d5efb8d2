/*
 * Loads the built town scene and checks how it is laid out: its module, spots, seats, shadows,
 * residents and free space. xUnit makes a new instance for each test, so the constructor loads the
 * scene afresh and Dispose tears it down, and a test may change seats or the random seed without
 * touching another. Tests reach the scene by path through Node and Children, or through the
 * CityCore the constructor keeps. No game scripts are ticked, so what is judged is the scene
 * itself and not the day's life.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Actors;
using Brindor.Objects;
using Citys;
using Citys.Furnitures;
using Citys.Spots;
using Ostrik;
using Ostrik.Addressables;
using Ostrik.Testing;
using TownHost.Tests.Flow;

namespace TownHost.Tests.City;

/// <summary>The sample town as the game loads it: from the built content, through the asset loader.</summary>
public sealed class TownSceneTests : IDisposable
{
    private const string Address = "Assets/Scenes/Town.scene.json";

    // A resident's radius: nobody should stand or be sent closer than this to a house, a tree or the fountain.
    private const float Clearance = 0.3f;

    private readonly TestPlayer _player = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so whatever is logged while the town
    /// loads is captured and counts in the test for problems.
    /// </summary>
    private readonly LogCapture _log = new();
    private readonly CityCore _city;

    public TownSceneTests()
    {
        GameGlobal.InitEnterPlay();
        // Set before the loader is initialised, so that it finds the built content.
        Application.streamingAssetsPath = BootRig.Build().Data;
        var init = AssetLoader.InitializeAsync();
        // The loader's operations move on only while the player is pumped, so waiting without
        // pumping would not end.
        Assert.True(_player.PumpUntil(() => init.IsDone));
        var load = AssetLoader.LoadSceneAsync(Address);
        Assert.True(_player.PumpUntil(() => load.IsDone));
        // IsDone says only that loading has ended, which a failed load does too.
        Assert.Equal(OperationStatus.Succeeded, load.Status);
        // Gives the scene's components a few frames to start before anything is read.
        _player.Step(3);
        // The ! only quiets the compiler; the first test is the one that asserts the module is
        // there.
        _city = GameGlobal.GetGlobal<CityCore>(false)!;
    }

    public void Dispose()
    {
        // The globals are reset while the player still exists; the player goes last.
        GameGlobal.InitEnterPlay();
        _log.Dispose();
        _player.Dispose();
    }

    /// <summary>
    /// The first part names a root object and the rest is looked up below it: "Town/Houses" finds
    /// Town, then Houses. The path needs a slash, for without one the whole name would be sought
    /// below itself.
    /// </summary>
    private static Transform Node(string path) => Scenoid.Find(path.Split('/')[0])!.transform.Find(path[(path.IndexOf('/') + 1)..])!;

    /// <summary>
    /// Direct children only, and lazily: the path is looked up when the result is enumerated, not
    /// when this is called.
    /// </summary>
    private static IEnumerable<Transform> Children(string path)
    {
        var t = Node(path);
        for (var i = 0; i < t.childCount; i++)
            yield return t.GetChild(i);
    }

    [Fact]
    public void The_town_loads_without_a_problem_and_its_module_knows_its_camera_lights_and_places()
    {
        // Warnings count here as well as errors.
        Assert.Empty(_log.Entries.Where(e => e.type is LogType.Error or LogType.Exception or LogType.Warning).Select(e => e.message));
        Assert.NotNull(_city);
        Assert.True(_city.hasInited);
        Assert.NotNull(_city.geometry);
        Assert.Same(Camera.main, _city.mainCamera);
        Assert.Equal(LightType.Directional, _city.GetLight("Sun")!.type);
        Assert.All(new[] { "Lamp_1", "Lamp_2", "Lamp_3", "Lamp_4" }, n => Assert.Equal(LightType.Point, _city.GetLight(n)!.type));
        foreach (var place in new[] { "Place_Fountain", "Place_Cafe", "Place_Market", "Place_Park", "Place_TownGate", "Place_Lookout" })
            Assert.Equal(place, _city.GetPlaceNode(place)!.name);
    }

    [Fact]
    public void Spots_of_every_kind_are_named_for_strolling_the_cafe_the_market_the_fountain_and_each_home()
    {
        var geometry = _city.geometry!;
        var strolls = geometry.GetCitySpotList("StrollSpot")!;
        Assert.True(strolls.Count >= 12, $"{strolls.Count} stroll spots");
        Assert.IsType<CityCubeSpot>(geometry.GetCitySpot("CafeSpot"));
        Assert.IsType<CitySphereSpot>(geometry.GetCitySpot("MarketSpot"));
        Assert.IsType<CityMoatSpot>(geometry.GetCitySpot("FountainSpot"));
        // The name is the beginning of a path, so each numbered home below Homes is gathered.
        var homes = geometry.GetCitySpotList("Homes/HomeSpot_")!;
        Assert.True(homes.Count >= 8, $"{homes.Count} homes");
        Assert.All(homes, h => Assert.IsType<CityCubeSpot>(h));
        // Each spot must be found again by its own path. Two spots sharing one would fail, as the
        // lookup can return only one of them.
        Assert.All(geometry.m_CitySpots!, s => Assert.Same(s, geometry.GetCitySpot(s!.treePath)));
    }

    [Fact]
    public void The_park_benches_and_the_cafe_chairs_are_furniture_groups_whose_seats_unlock_in_order()
    {
        // Throws when two groups share a name, so this also checks that the names are unique.
        var groups = OstrikObject.FindObjectsOfType<FurnitureController>().ToDictionary(c => c.furnitureName);
        var benches = groups["ParkBenches"];
        var chairs = groups["CafeChairs"];
        Assert.Equal((7, 6), (benches.seatNumber, chairs.seatNumber));

        // Seats open from the first piece of furniture onwards: five fill two benches with 2 each
        // and leave 1 for the third.
        benches.unlockedSeatNumber = 5;
        Assert.Equal(new[] { 2, 2, 1 }, benches.furnitures!.Select(f => f!.unlockedSeatNumber));
        // Three seats make 2, 1 and 0; the third set has none open and is hidden altogether.
        chairs.unlockedSeatNumber = 3;
        Assert.Equal(new[] { true, true, true, false, false, false }, Enumerable.Range(0, 6).Select(i => chairs.GetSeatGameObj(i)!.activeSelf));
        Assert.Equal(new[] { true, true, false }, chairs.furnitures!.Select(f => f!.scenoid.activeSelf));
    }

    [Fact]
    public void Houses_have_roofs_and_everything_that_stands_has_a_soft_shadow()
    {
        var houses = Children("Town/Houses").ToList();
        Assert.True(houses.Count >= 8, $"{houses.Count} houses");
        Assert.All(houses, h => Assert.NotNull(h.Find("Roof/RoofL")));
        var standing = houses.Concat(Children("Town/Trees")).Concat(Children("Town/Residents")).ToList();
        Assert.All(standing, t => Assert.Equal("shadow", t.Find("Shadow")!.GetComponent<MeshRenderer>()!.sharedMaterial!.name));
        // 3000 is where the transparent render queue begins, so shadows are drawn after the opaque
        // ground and blend over it.
        Assert.All(standing, t => Assert.True(t.Find("Shadow")!.GetComponent<MeshRenderer>()!.sharedMaterial!.renderQueue >= 3000));

        // A shadow under the ground's top would be hidden (on the square, the streets) or fight with it.
        var groundTop = Children("Town/Ground").Max(g => g.GetComponent<Collider>()!.bounds.max.y);
        Assert.All(standing, t => Assert.True(t.Find("Shadow")!.GetComponent<MeshRenderer>()!.bounds.min.y > groundTop, t.name + "'s shadow is in the ground"));
    }

    [Fact]
    public void Twenty_or_more_residents_stand_idle_as_logic_actors_each_dressed_in_its_own_colours()
    {
        var residents = Children("Town/Residents").Select(t => t.GetComponent<LogicActor>()!).ToList();
        Assert.True(residents.Count >= 20, $"{residents.Count} residents");
        // The standing pose belongs to the locomotion state, so idle residents report this one.
        var locomotion = Animator.StringToHash("Locomotion");
        Assert.All(residents, r => Assert.Equal(locomotion, r.GetCurAnimState()));
        Assert.All(residents, r => Assert.Equal("Model", r.modelObj!.name));
        var shirts = residents.Select(r => r.FindChild("Body")!.GetComponent<MeshRenderer>()!.EffectiveColor).Distinct().Count();
        // Two repeats are allowed: 20 residents need at least 18 different shirts.
        Assert.True(shirts >= residents.Count - 2, $"{shirts} shirt colours");
        Assert.All(residents, r => Assert.NotNull(r.FindChild("Hat") ?? r.FindChild("Hair")));
    }

    [Fact]
    public void Residents_seats_places_and_the_points_of_every_spot_keep_clear_of_buildings_trees_and_the_fountain()
    {
        // These are helper boxes around what blocks the way, and their renderers must be off so
        // that players do not see them.
        var footprints = Children("Town/Obstacles").ToList();
        Assert.True(footprints.Count >= 30, $"{footprints.Count} footprints");
        Assert.All(footprints, f => Assert.False(f.GetComponent<MeshRenderer>()!.enabled));

        // The labels matter beyond the messages: " seat " and the "Resident_" prefix choose which
        // rule a point is held to below.
        var points = new List<(string what, Vector3 at)>();
        points.AddRange(Children("Town/Residents").Select(t => (t.name, t.position)));
        points.AddRange(Children("Town/Places").Select(t => (t.name, t.position)));
        foreach (var group in OstrikObject.FindObjectsOfType<FurnitureController>())
            points.AddRange(Enumerable.Range(0, group.seatNumber).Select(i => (group.furnitureName + " seat " + i, group.GetSeatNode(i)!.position)));
        // A fixed seed gives the same sample points on each run, so a failure can be repeated.
        Ostrik.Random.InitState(5);
        foreach (var spot in _city.geometry!.m_CitySpots!)
            points.AddRange(Enumerable.Range(0, 40).Select(_ => (spot!.treePath, spot.GetRandomPoint(true))));

        // Benches and tables are walked around too; only their own seats are reached from the front, so seats are left out.
        var furniture = Children("Town/FurnitureFootprints").ToList();
        // Three benches and three café sets.
        Assert.Equal(6, furniture.Count);
        var all = footprints.Concat(furniture).ToList();
        // A seat lies within its own furniture's footprint, so it is held only against the
        // obstacles; other points are held against both lists.
        var blocked = points.Where(p => !p.what.Contains(" seat ", StringComparison.Ordinal) ? all.Any(f => Inside(f, p.at)) : footprints.Any(f => Inside(f, p.at)))
            .Select(p => p.what + " in " + all.First(f => Inside(f, p.at)).name).Distinct().ToList();
        Assert.Empty(blocked);
        // Residents stand on the navigation mesh their agents put them on, a little above the ground's top.
        Assert.All(points, p => Assert.InRange(p.at.y, 0f, p.what.StartsWith("Resident_", StringComparison.Ordinal) ? 0.08f : 0.001f));
    }

    /// <summary>
    /// Adds the resident's radius, so a point 0.2 from a wall already counts as inside.
    /// </summary>
    private static bool Inside(Transform footprint, Vector3 p) => Footprints.Inside(footprint, p, Clearance);
}
