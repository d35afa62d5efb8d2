/*
 * Checks the town module's registries: place nodes, furniture groups, lights, and the static
 * helpers that scripts call. A test gets its module either from _town.Core, which builds one in
 * code, or from CoreListing, which loads a small scene document so that the list of place nodes is
 * filled by deserialisation. The CityCoreUtil helpers take no module argument; they work on the
 * one registered as a global, so a module has to exist before they can answer. Messages are read
 * back from the rig's log.
 */
using System;
using System.Linq;
using Brindor.Objects;
using Citys;
using Citys.Furnitures;
using Citys.Spots;
using Lua.CallWraps;
using Ostrik;

namespace TownHost.Tests.City;

public sealed class CityCoreTests : IDisposable
{
    private readonly TownRig _town = new();

    public void Dispose() => _town.Dispose();

    /// <summary>
    /// The new node is not put on any list, so a lookup can reach it just by searching the scene.
    /// </summary>
    private static Transform Node(string name) => new Scenoid(name).transform;

    /// <summary>A town module whose place nodes are listed as content lists them: nodes of the same document, by id.</summary>
    private (CityCore core, Scenoid[] nodes) CoreListing(bool initOnAwake, params string[] nodes)
    {
        // The position in the argument list becomes the id, so "Fountain", "MarketStall" give n0
        // and n1, and two equal names still get distinct ids. Names go into the JSON unescaped,
        // and at least one is needed because a comma follows the joined entries.
        var entries = string.Join(",", nodes.Select((n, i) => $$"""{ "name": "{{n}}", "id": "n{{i}}" }"""));
        // These references use the same numbering, so _placeNodes holds the nodes in argument
        // order. The document adds a null after them, so each listing also covers an empty slot.
        var refs = string.Join(",", nodes.Select((_, i) => $$"""{ "$ref": "n{{i}}" }"""));
        var json = $$"""
            { "objects": [ {{entries}},
              { "name": "CityCore", "components": [ { "type": "Citys.CityCore", "fields": { "initOnAwake": {{(initOnAwake ? "true" : "false")}}, "_placeNodes": [ {{refs}}, null ] } } ] } ] }
            """;
        CityCore? core = null;
        Scenoid[] built = Array.Empty<Scenoid>();
        // The GUID gives each call its own scene name, and additive loading leaves the scenes
        // already loaded in place. The callback fills the two captured variables, so it has to run
        // before LoadScene returns.
        _town.Player.LoadScene("Town" + Guid.NewGuid().ToString("N"), _ =>
        {
            var roots = SceneDocument.BuildScene(System.Text.Encoding.UTF8.GetBytes(json), "test", null);
            // The module is written last in the document, so it is the last root, and the place
            // nodes are the roots before it.
            core = roots[^1].GetComponent<CityCore>();
            built = roots.Take(nodes.Length).ToArray();
        }, LoadSceneMode.Additive);
        return (core!, built);
    }

    [Fact]
    public void The_town_module_registers_itself_when_it_initialises()
    {
        var core = _town.Core();
        Assert.True(core.hasInited);
        Assert.Same(core, GameGlobal.GetGlobal<CityCore>(false));
    }

    [Fact]
    public void Place_nodes_come_from_the_cache_the_list_or_the_scene_and_a_found_one_is_listed()
    {
        var (core, _) = CoreListing(true, "Fountain", "MarketStall");
        var fountain = core.GetPlaceNode("Fountain")!;
        Assert.Equal("Fountain", fountain.name);
        Assert.Same(fountain, core.GetPlaceNode("Fountain"));

        Assert.Null(core.GetPlaceNode(string.Empty));
        Assert.Null(core.GetPlaceNode("Nowhere"));

        // Not listed, but in the scene: found and kept, so it is found after being renamed too.
        var gate = Node("TownGate");
        Assert.Same(gate, core.GetPlaceNode("TownGate"));
        gate.name = "OldGate";
        Assert.Same(gate, core.GetPlaceNode("TownGate"));

        // A destroyed node is dropped; a live one of the same name takes its place.
        OstrikObject.DestroyImmediate(fountain.scenoid);
        Assert.Null(core.GetPlaceNode("Fountain"));
        var second = Node("Fountain");
        Assert.Same(second, core.GetPlaceNode("Fountain"));
    }

    [Fact]
    public void Place_nodes_are_not_found_before_init_and_duplicate_names_keep_the_first()
    {
        var (core, nodes) = CoreListing(false, "Bakery", "Bakery");
        // The node is both listed and in the scene, yet neither way of finding it works until Init
        // has run.
        Assert.Null(core.GetPlaceNode("Bakery"));
        core.Init();
        Assert.Same(nodes[0].transform, core.GetPlaceNode("Bakery"));
        // The second Bakery is reported once and the first stays in use.
        Assert.Single(_town.Log.Messages(LogType.Warning), m => m.Contains("Bakery", StringComparison.Ordinal));
    }

    [Fact]
    public void Furniture_groups_register_once_and_destroyed_ones_drop_out()
    {
        var core = _town.Core();
        var park = new Scenoid("Park").AddComponent<FurnitureController>();
        park.furnitureName = "Benches";
        var cafe = new Scenoid("Cafe").AddComponent<FurnitureController>();
        cafe.furnitureName = "CafeChairs";
        var newer = new Scenoid("Park2").AddComponent<FurnitureController>();
        newer.furnitureName = "Benches";

        Assert.True(core.AddFurnitureCtrl(park));
        Assert.False(core.AddFurnitureCtrl(park));
        Assert.False(core.AddFurnitureCtrl(null));
        Assert.True(core.AddFurnitureCtrl(cafe));
        // A second group called Benches is accepted, since it is the same instance that is
        // refused, not the same name. The lookup below then gives the one added last.
        Assert.True(core.AddFurnitureCtrl(newer));
        Assert.Same(newer, core.GetFurnitureCtrl("Benches"));
        Assert.Same(cafe, core.GetFurnitureCtrl("CafeChairs"));
        Assert.Null(core.GetFurnitureCtrl("Swings"));

        OstrikObject.DestroyImmediate(newer.scenoid);
        // Adding the newer group did not replace the older one, so park answers again once newer
        // is destroyed.
        Assert.Same(park, core.GetFurnitureCtrl("Benches"));
        Assert.True(core.RemoveFurnitureCtrl(park));
        Assert.False(core.RemoveFurnitureCtrl(park));
        Assert.Null(core.GetFurnitureCtrl("Benches"));
    }

    [Fact]
    public void Lights_are_found_by_name_and_switched_by_pattern()
    {
        var names = new[] { "Sun", "LampSquare", "LampCafe", "Window" };
        var lights = names.Select(n => (Light?)new Scenoid(n).AddComponent<Light>()).ToList();
        var core = _town.Core(c => c.lights = lights);
        Assert.Same(lights[2], core.GetLight("LampCafe"));
        Assert.Null(core.GetLight("Moon"));

        // The pattern is a regular expression: ^Lamp matches LampSquare and LampCafe, so the
        // second and third lights go off while Sun and Window stay on.
        CityCoreUtil.EnableLights("^Lamp", false);
        Assert.Equal(new[] { true, false, false, true }, lights.Select(l => l!.enabled));
        // A lone star is not a valid regular expression, so it has to be handled as a special case
        // that means all lights. An empty pattern means the same.
        CityCoreUtil.EnableLights("*", false);
        Assert.All(lights, l => Assert.False(l!.enabled));
        CityCoreUtil.EnableLights(string.Empty, true);
        Assert.All(lights, l => Assert.True(l!.enabled));

        // The open bracket makes the pattern invalid. The lights were all on and the call asks for
        // off, so finding them still on shows that nothing was switched; the pattern is named in
        // one error.
        CityCoreUtil.EnableLights("Lamp(", false);
        Assert.All(lights, l => Assert.True(l!.enabled));
        Assert.Single(_town.Log.Errors, m => m.Contains("Lamp(", StringComparison.Ordinal));
    }

    [Fact]
    public void The_scripts_city_helpers_answer_from_the_registered_town()
    {
        // No module is registered yet, so the helper returns false and sets both out values to
        // zero.
        Assert.False(CityCoreUtil.GetCitySpotRandomXZ("CafeSpot", out var x, out var z));
        Assert.Equal((0f, 0f), (x, z));

        var cafe = _town.Spot<CityCubeSpot>("CafeSpot", new Vector3(5f, 1f, 7f));
        // The size counts from the centre to each side, so 0.5 around x = 5 and z = 7 gives 4.5 to
        // 5.5 and 6.5 to 7.5.
        cafe.cubeSize = new Vector3(0.5f, 0.5f, 0.5f);
        _town.Core();
        Assert.Same(cafe, CityCoreUtil.GetCitySpot("CafeSpot"));
        Assert.Same(cafe.transform, CityCoreUtil.GetCitySpotXF("CafeSpot"));
        Assert.True(CityCoreUtil.GetCitySpotRandomXZ("CafeSpot", out x, out z));
        Assert.InRange(x, 4.5f, 5.5f);
        Assert.InRange(z, 6.5f, 7.5f);
        foreach (var name in new[] { "", "  ", null, "Nowhere" })
        {
            Assert.Null(CityCoreUtil.GetCitySpot(name));
            Assert.False(CityCoreUtil.GetCitySpotRandomXZ(name, out x, out z));
        }
    }
}
