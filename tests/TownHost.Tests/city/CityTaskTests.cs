/*
 * Runs single city and movement nodes inside small behaviour trees and checks their status, the
 * variables they write, the messages they log and the state of the path agent. A test places
 * spots, creates a resident, starts a tree built from JSON with _town.Run and then steps frames by
 * hand, since the nodes do their work in those frames. Results are read from the behaviour's
 * variables, its ExecutionStatus and the rig's log. Most trees hold one node, so the status of the
 * tree is the status of that node.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Brindor.Objects;
using Citys;
using Citys.Spots;
using Ostrik;
using Ostrik.BehaviorTrees;

namespace TownHost.Tests.City;

/// <summary>The city and movement nodes in trees run by residents of a small baked town.</summary>
public sealed class CityTaskTests : IDisposable
{
    private readonly NavTownRig _town = new();

    public void Dispose() => _town.Dispose();

    private CityActor Mia() => _town.Resident("Mia", new Vector3(-5f, 0f, -5f));

    /// <summary>
    /// Steps one frame at a time and notes the variable after each. This gives one entry per pick
    /// as long as the tree picks once a frame, which PickForever does.
    /// </summary>
    private List<string?> Picks(BehaviorTree behavior, string variable, int count)
    {
        var picks = new List<string?>();
        for (var i = 0; i < count; i++)
        {
            _town.Player.Step();
            picks.Add((string?)behavior.GetVariable(variable)!.GetValue());
        }
        return picks;
    }

    /// <summary>
    /// A count of -1 repeats without end, so the search runs again in each frame and stores its
    /// choice in the variable dest.
    /// </summary>
    private const string PickForever = """
        { "type": "Repeater_v2", "fields": { "count": -1 }, "children": [ { "type": "SearchStrollSpot", "fields": { "strollDestName": { "var": "dest" } } } ] }
        """;

    private const string DestVariable = """{ "name": "dest", "type": "SharedString", "value": "" }""";

    [Fact]
    public void Stroll_picks_alternate_between_two_spots_and_repeat_the_only_one()
    {
        _town.Spot<CitySpot>("StrollSpotA", new Vector3(-8f, 0f, 0f));
        // This spot stands between the two stroll spots in the list and must never be picked, as
        // its path does not start with StrollSpot.
        _town.Spot<CitySpot>("Homes/HomeSpot_A", new Vector3(0f, 0f, 0f));
        _town.Spot<CitySpot>("StrollSpotB", new Vector3(8f, 0f, 0f));
        var behavior = _town.Run(Mia(), NavTownRig.Tree(PickForever, DestVariable));

        var picks = Picks(behavior, "dest", 12);

        Assert.All(picks, p => Assert.StartsWith("StrollSpot", p));
        // With two spots, never repeating the last pick means strict alternation.
        for (var i = 1; i < picks.Count; i++)
            Assert.NotEqual(picks[i - 1], picks[i]);

    }

    [Fact]
    public void The_only_stroll_spot_is_picked_every_time()
    {
        _town.Spot<CitySpot>("StrollSpotOnly", new Vector3(0f, 0f, 0f));
        _town.Spot<CitySpot>("CafeSpot", new Vector3(-5f, 0f, 5f));
        var behavior = _town.Run(Mia(), NavTownRig.Tree(PickForever, DestVariable));

        // With one candidate the rule against repeats has to give way, or there would be nothing
        // to pick.
        Assert.Equal(new[] { "StrollSpotOnly", "StrollSpotOnly", "StrollSpotOnly" }, Picks(behavior, "dest", 3));
    }

    [Fact]
    public void Among_three_spots_a_pick_never_repeats_the_last_and_each_other_is_as_likely()
    {
        foreach (var (name, x) in new[] { ("StrollSpot1", -8f), ("StrollSpot2", 0f), ("StrollSpot3", 8f) })
            _town.Spot<CitySpot>(name, new Vector3(x, 0f, -10f));
        // The seed fixes the 600 picks, so the share measured below is the same in each run.
        Ostrik.Random.InitState(17);
        var behavior = _town.Run(Mia(), NavTownRig.Tree(PickForever, DestVariable));

        var picks = Picks(behavior, "dest", 600);

        // Pairs each pick with the one after it and keeps what followed StrollSpot1. The picks 1,
        // 3, 1, 2 would give 3 and 2.
        var after1 = picks.Zip(picks.Skip(1)).Where(p => p.First == "StrollSpot1").Select(p => p.Second).ToList();
        Assert.DoesNotContain("StrollSpot1", after1);
        var to2 = after1.Count(p => p == "StrollSpot2");
        // The two other spots should each follow about half the time. About 200 pairs are
        // expected, so the range leaves room for chance but would catch a fixed order, which gives
        // 0 or 1.
        Assert.InRange(to2 / (double)after1.Count, 0.38, 0.62);
    }

    [Fact]
    public void Seek_city_spot_walks_the_resident_there_enabling_its_agent_for_the_walk_only()
    {
        var cafe = _town.Spot<CityCubeSpot>("CafeSpot", new Vector3(-5f, 0f, 5f));
        cafe.cubeSize = new Vector3(0.5f, 0f, 0.5f);
        var mia = Mia();
        var behavior = _town.Run(mia, NavTownRig.Tree(
            """{ "type": "SeekCitySpot", "fields": { "destSpotName": "CafeSpot", "moveSpeed": 3 } }"""));

        // Two frames are enough for the walk to have begun but not to have ended, so the agent can
        // be checked while it is in use.
        _town.Player.Step(2);
        Assert.Equal(TaskStatus.Running, behavior.ExecutionStatus);
        Assert.True(mia.pathAgent!.enabled);
        Assert.Equal(3f, mia.pathAgent.speed);
        // The limit of 600 frames turns a walk that never arrives into a failed test instead of an
        // endless loop.
        Assert.True(_town.Player.StepUntil(() => behavior.ExecutionStatus != TaskStatus.Running, 600));

        Assert.Equal(TaskStatus.Success, behavior.ExecutionStatus);
        Assert.False(mia.pathAgent.enabled);
        var p = mia.transform.position;
        // The destination is a random point in the box of 0.5 around (-5, 5); a further 0.05
        // allows for the agent stopping slightly short.
        Assert.InRange(p.x, -5.55f, -4.45f);
        Assert.InRange(p.z, 4.45f, 5.55f);
        Assert.Empty(_town.Log.Entries);
    }

    [Fact]
    public void A_destination_renamed_during_the_walk_fails_the_walk()
    {
        _town.Spot<CitySpot>("A", new Vector3(-5f, 0f, 10f));
        _town.Spot<CitySpot>("B", new Vector3(5f, 0f, -10f));
        var mia = Mia();
        var behavior = _town.Run(mia, NavTownRig.Tree(
            """{ "type": "SeekCitySpot", "fields": { "destSpotName": { "var": "dest" }, "moveSpeed": 2 } }""",
            """{ "name": "dest", "type": "SharedString", "value": "A" }"""));
        _town.Player.Step(10);
        Assert.Equal(TaskStatus.Running, behavior.ExecutionStatus);

        // B is a real spot, so the failure comes from the name changing during the walk and not
        // from a failed lookup.
        behavior.SetVariableValue("dest", "B");
        _town.Player.Step();

        Assert.Equal(TaskStatus.Failure, behavior.ExecutionStatus);
        // The agent is switched off after a failed walk too, not just after an arrival.
        Assert.False(mia.pathAgent!.enabled);
    }

    // Each bad input gives the node's message and the node fails.
    public static TheoryData<string, LogType, string> BadInput() => new()
    {
        { """{ "type": "SeekCitySpot", "fields": { "destSpotName": "Nowhere", "moveSpeed": 2 } }""", LogType.Warning, "No CitySpot With Name: Nowhere" },
        { """{ "type": "SeekCitySpot", "fields": { "destSpotName": "  ", "moveSpeed": 2 } }""", LogType.Warning, "destSpotName is Null Or WhiteSpace" },
        { """{ "type": "SetNavDest", "fields": { "destSpotName": "Homes/Nowhere" } }""", LogType.Warning, "No CitySpot With Name: Homes/Nowhere" },
        { """{ "type": "SetNavDest" }""", LogType.Warning, "destSpotName is Null Or WhiteSpace" },
        { """{ "type": "GetCitySpot", "fields": { "citySpotName": "Nowhere" } }""", LogType.Warning, "No CitySpot With Name: Nowhere" },
        { """{ "type": "GetCitySpot" }""", LogType.Warning, "citySpotName is Null Or WhiteSpace" },
        { """{ "type": "GetPosOfCitySpot", "fields": { "CitySpotName": "" } }""", LogType.Warning, "citySpotName is Null Or WhiteSpace" },
        { """{ "type": "GetPosOfCitySpot", "fields": { "CitySpotName": "Park/Nowhere" } }""", LogType.Warning, "No CitySpot With Name: Park/Nowhere" },
        { """{ "type": "SeekTransform", "fields": { "moveSpeed": 2 } }""", LogType.Error, "PathAgent Set Target Failed! Agent: Mia" },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void A_spot_that_does_not_exist_or_a_blank_name_gives_the_message_and_the_node_fails(string node, LogType type, string message)
    {
        // The cases cover a name with no spot, a blank name and a name left out. In the last case,
        // SeekTransform has no target at all and logs an error where the others log a warning.
        var behavior = _town.Run(Mia(), NavTownRig.Tree(node));

        _town.Player.Step(2);

        Assert.Equal(TaskStatus.Failure, behavior.ExecutionStatus);
        // Compares the whole log, so a second message, or the same one repeated in the next frame,
        // would fail the test.
        Assert.Equal(new[] { (type, message) }, _town.Log.Entries);
    }

    [Theory]
    [InlineData("""{ "type": "SearchStrollSpot" }""")]
    [InlineData("""{ "type": "SeekCitySpot", "fields": { "destSpotName": "CafeSpot" } }""")]
    [InlineData("""{ "type": "GetCitySpot", "fields": { "citySpotName": "CafeSpot" } }""")]
    [InlineData("""{ "type": "RandomSpotInRadius" }""")]
    public void Without_the_town_every_city_node_names_the_scene_and_fails(string node)
    {
        var behavior = _town.Run(Mia(), NavTownRig.Tree(node));
        // The registry is emptied after the tree is set up but before its first stepped frame, so
        // the nodes find no town when they look for it.
        GameGlobal.Clear();

        _town.Player.Step();

        Assert.Equal(TaskStatus.Failure, behavior.ExecutionStatus);
        // Looks for the message among the entries and does not compare the whole log, so other
        // messages are allowed here.
        Assert.Contains((LogType.Error, "Miss CityGeometry Scenoid in Scene: " + SceneManager.GetActiveScene().name), _town.Log.Entries);
    }

    [Fact]
    public void Without_an_agent_the_walking_nodes_say_so()
    {
        _town.Spot<CitySpot>("CafeSpot", new Vector3(-5f, 0f, 5f));
        var ben = _town.Resident("Ben", new Vector3(0f, 0f, 0f), agent: false);
        // ReturnSuccess hides the failure of SetNavDest. Without it the sequence would stop there
        // and SeekCitySpot would never log the second of the two expected messages.
        var behavior = _town.Run(ben, NavTownRig.Tree("""
            { "type": "Sequence", "children": [
              { "type": "ReturnSuccess", "children": [ { "type": "SetNavDest", "fields": { "destSpotName": "CafeSpot" } } ] },
              { "type": "SeekCitySpot", "fields": { "destSpotName": "CafeSpot" } } ] }
            """));

        _town.Player.Step();

        Assert.Equal(TaskStatus.Failure, behavior.ExecutionStatus);
        Assert.Equal(2, _town.Log.Count("PathAgent is null"));
    }

    [Fact]
    public void Get_city_spot_fails_on_the_spot_it_holds_already_so_a_tree_notices_a_new_destination()
    {
        var cafe = _town.Spot<CitySpot>("CafeSpot", new Vector3(-5f, 0f, 5f));
        // The node runs once a frame. The variable held serves as its memory from one run to the
        // next, and moving receives the name of the spot that was taken.
        var behavior = _town.Run(Mia(), NavTownRig.Tree(
            """
            { "type": "Repeater_v2", "fields": { "count": -1 }, "children": [
              { "type": "GetCitySpot", "name": "Get", "fields": { "citySpotName": { "var": "name" }, "movingSpotName": { "var": "moving" }, "storeCitySpot": { "var": "held" } } } ] }
            """,
            """{ "name": "name", "type": "SharedString", "value": "CafeSpot" }, { "name": "moving", "type": "SharedString", "value": "" }, { "name": "held", "type": "SharedObject", "value": null }"""));
        // The endless repeater keeps the tree itself running, so the result has to be read from
        // the node.
        var get = behavior.ActiveTree!.FindTask("Get")!;

        // Nothing is held yet, so CafeSpot counts as new and the node succeeds.
        _town.Player.Step();
        Assert.Equal(TaskStatus.Success, get.Status);
        Assert.Same(cafe, behavior.GetVariable("held")!.GetValue());
        Assert.Equal("CafeSpot", behavior.GetVariable("moving")!.GetValue());

        // The name still leads to the spot that is held, so the node fails. The repeater carries
        // on after that, which the next change relies on.
        _town.Player.Step();
        Assert.Equal(TaskStatus.Failure, get.Status);
        var park = _town.Spot<CitySpot>("ParkSpot", new Vector3(5f, 0f, -5f));
        // The name now leads to a spot other than the held one, so the node succeeds again and
        // replaces it.
        behavior.SetVariableValue("name", "ParkSpot");
        _town.Player.Step();
        Assert.Equal(TaskStatus.Success, get.Status);
        Assert.Same(park, behavior.GetVariable("held")!.GetValue());
    }

    [Fact]
    public void Get_pos_of_city_spot_samples_the_mesh_unless_the_radius_is_zero()
    {
        _town.Spot<CitySpot>("Lookout", new Vector3(2f, 0f, -3f));
        // The start value of 9, 9, 9 lies far from the spot, so a position that was never written
        // can be told from one that was.
        const string Variables = """{ "name": "at", "type": "SharedVector3", "value": [9, 9, 9] }, { "name": "xf", "type": "SharedTransform", "value": null }""";
        var sampled = _town.Run(Mia(), NavTownRig.Tree(
            """{ "type": "GetPosOfCitySpot", "fields": { "CitySpotName": "Lookout", "targetPosition": { "var": "at" }, "targetTransform": { "var": "xf" } } }""", Variables));
        var raw = _town.Run(_town.Resident("Ben", new Vector3(5f, 0f, -5f)), NavTownRig.Tree(
            """{ "type": "GetPosOfCitySpot", "fields": { "CitySpotName": "Lookout", "navSampleRadius": 0, "targetPosition": { "var": "at" } } }""", Variables));
        // No variable is bound to the outputs here. The node must still succeed, and at must keep
        // its 9s.
        var unbound = _town.Run(_town.Resident("Ivy", new Vector3(5f, 0f, 5f)), NavTownRig.Tree(
            """{ "type": "GetPosOfCitySpot", "fields": { "CitySpotName": "Lookout" } }""", Variables));

        _town.Player.Step();

        Assert.Equal(TaskStatus.Success, unbound.ExecutionStatus);
        Assert.Equal(new Vector3(9f, 9f, 9f), (Vector3)unbound.GetVariable("at")!.GetValue()!);
        // A sample radius of 0 gives the spot's exact position, with y at 0.
        Assert.Equal(new Vector3(2f, 0f, -3f), (Vector3)raw.GetVariable("at")!.GetValue()!);
        var onMesh = (Vector3)sampled.GetVariable("at")!.GetValue()!;
        Assert.Equal(2f, onMesh.x, 3);
        Assert.Equal(-3f, onMesh.z, 3);
        // The sampled point keeps x and z but lies slightly above the spot's y of 0, which shows
        // that it was taken from the baked mesh.
        Assert.InRange(onMesh.y, 0.001f, 0.15f);
        Assert.Equal("Lookout", ((Transform)sampled.GetVariable("xf")!.GetValue()!).name);
    }

    [Fact]
    public void Set_nav_dest_waits_while_the_agent_is_disabled_then_sets_it_and_returns_at_once()
    {
        _town.Spot<CitySpot>("Lookout", new Vector3(2f, 0f, -3f));
        var mia = Mia();
        // The agent is disabled before the tree starts, so the node meets that state in its first
        // run.
        mia.pathAgent!.enabled = false;
        var behavior = _town.Run(mia, NavTownRig.Tree(
            """{ "type": "SetNavDest", "fields": { "destSpotName": "Lookout", "storeSpotName": { "var": "stored" } } }""",
            """{ "name": "stored", "type": "SharedString", "value": "" }"""));

        _town.Player.Step(5);
        Assert.Equal(TaskStatus.Running, behavior.ExecutionStatus);
        // The name is stored only once the destination has been set, so it stays empty during the
        // wait.
        Assert.Equal(string.Empty, behavior.GetVariable("stored")!.GetValue());

        mia.pathAgent.enabled = true;
        _town.Player.Step();

        Assert.Equal(TaskStatus.Success, behavior.ExecutionStatus);
        Assert.Equal("Lookout", behavior.GetVariable("stored")!.GetValue());
        // The path may still be under calculation at the end of the frame, so either state proves
        // that a destination was accepted. The node has succeeded already, without waiting for the
        // walk.
        Assert.True(mia.pathAgent.pathPending || mia.pathAgent.hasPath);
        Assert.Equal(-3f, mia.pathAgent.destination.z, 2);
    }
}
