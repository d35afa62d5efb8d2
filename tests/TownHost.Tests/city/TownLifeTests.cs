/*
 * Plays the whole town headless and checks how its residents live over simulated minutes. A test
 * builds its own TownLifeRig, steps it by frames or seconds, then reads the outcome from two
 * sides: the scene's CityActor and CityCore objects, and Lua expressions over the game's town. Lua
 * handed to the rig as beforeGame patches the scripts ahead of their first tick, while Lua run
 * later takes effect from the next step. Apart from the test that breaks two scripts on purpose,
 * the tests end by requiring an empty list of logged errors.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Citys;
using Ostrik;

namespace TownHost.Tests.City;

/// <summary>The sample town alive, headless: residents on their trees and scripts, the day's rules, taps, bad scripts.</summary>
public sealed class TownLifeTests
{
    /// <summary>
    /// Compared with GetCurAnimState, which gives a state's name hash and not its name.
    /// </summary>
    private static readonly int SitState = Animator.StringToHash("Sit");

    /// <summary>The houses' and the café's footprints (residents keep their radius from these).</summary>
    private static List<Transform> Houses()
    {
        // Needs a loaded town scene, so a test calls this only after it has built its rig.
        var obstacles = Scenoid.Find("Town")!.transform.Find("Obstacles")!;
        var houses = new List<Transform>();
        for (var i = 0; i < obstacles.childCount; i++)
        {
            // Obstacles holds other footprints as well, and the name test passes over them.
            var f = obstacles.GetChild(i);
            if (f.name.StartsWith("House_", StringComparison.Ordinal) || f.name == "Cafe")
                houses.Add(f);
        }
        return houses;
    }

    [Fact]
    public void Within_thirty_seconds_most_residents_walk_somebody_sits_and_nobody_walks_through_a_house()
    {
        using var town = new TownLifeRig();
        var houses = Houses();
        // Without a minimum, a filter that matched nothing would let the check on houses pass with
        // no house looked at.
        Assert.True(houses.Count >= 9);
        var start = town.Residents.ToDictionary(r => r, r => r.transform.position);
        // The greatest straight-line distance from the start, so a resident who walks out and
        // comes back still counts as a walker.
        var farthest = town.Residents.ToDictionary(r => r, _ => 0f);
        var sat = new HashSet<string>();
        var intoHouses = new List<string>();

        // 900 frames at the rig's default step of 1/30 s make the thirty seconds.
        for (var frame = 0; frame < 30 * 30; frame++)
        {
            town.Step();
            foreach (var r in town.Residents)
            {
                var p = r.transform.position;
                farthest[r] = MathF.Max(farthest[r], Vector3.Distance(start[r], p));
                if (r.GetCurAnimState() == SitState)
                    sat.Add(r.name);
                foreach (var h in houses)
                {
                    // With a clearance of 0 only the resident's own position counts, so brushing
                    // along a wall is allowed.
                    if (Footprints.Inside(h, p, 0f))
                        intoHouses.Add($"{r.name} at {p} in {h.name} (frame {frame})");
                }
            }
        }

        var walkers = farthest.Count(f => f.Value > 5f);
        Assert.True(walkers >= 15, $"{walkers} residents went farther than 5 units: " + string.Join(", ", farthest.Select(f => $"{f.Key.name} {f.Value:0.0}")));
        Assert.NotEmpty(sat);
        // One entry is enough to fail; five keep the message readable when a resident spends many
        // frames inside.
        Assert.Empty(intoHouses.Take(5));
        Assert.Empty(town.Problems);
        // The scripts must have taken on as many residents as the scene holds, so one left out by
        // the Lua side shows here.
        Assert.Equal(town.Residents.Count, (int)town.Number("#town.residents"));
    }

    [Fact]
    public void A_tapped_resident_stops_turns_to_the_camera_and_waves_while_the_camera_follows_it_then_goes_on()
    {
        using var town = new TownLifeRig();
        town.StepSeconds(6f);
        var mia = town.Resident("Resident_Mia");
        var camera = town.City.mainCamera!.transform;
        // Kept to compare as a difference, since waves from the first six seconds must not count.
        var wavedBefore = town.Number("town.byObject.Resident_Mia.waves");

        // The script's tap handler is called directly, with no pointer input involved; the answer
        // is nil when the tapped object belongs to no resident.
        var answer = town.Env.DoString("local r = g.GameMain.town:onTapped(CS.Ostrik.Scenoid.Find('Resident_Mia')) return r and r.name")[0];
        town.Step(2);

        Assert.Equal("小满", answer);
        // A disabled path agent is what stopping means here: nothing steers the resident while it
        // turns and waves.
        Assert.False(mia.pathAgent!.enabled);
        Assert.Same(mia.transform, town.City.topDownTarget!.m_FollowTarget);
        town.StepSeconds(1.5f);
        var toCamera = camera.position - mia.transform.position;
        // Flattened so that the camera's height does not add to the angle; only the turn on the
        // ground is judged.
        toCamera.y = 0f;
        // It turned to where the camera was when the turn ended; the camera has moved on a little since, to follow it.
        Assert.True(Vector3.Angle(mia.transform.forward, toCamera) < 12f, $"facing {mia.transform.forward}, the camera is towards {toCamera}");
        // While the animator blends into the wave, Wave is still the next state and not the
        // current one, so either of them will do.
        Assert.True(mia.animator!.GetCurrentAnimatorStateInfo(1).IsName("Wave") || mia.animator.GetNextAnimatorStateInfo(1).IsName("Wave"), "no wave");
        Assert.Equal(wavedBefore + 1, town.Number("town.byObject.Resident_Mia.waves"));
        // About four and a half seconds after the tap (2 + 45 + 90 frames) the camera must have
        // let go.
        town.StepSeconds(3f);
        Assert.Null(town.City.topDownTarget.m_FollowTarget);
        // And on with the day: off somewhere within a few seconds.
        var at = mia.transform.position;
        town.StepSeconds(8f);
        Assert.True(Vector3.Distance(at, mia.transform.position) > 1f, "the resident stayed where it was tapped");
        Assert.Empty(town.Problems);
    }

    [Fact]
    public void The_day_clock_opens_seats_day_by_day_lights_the_lamps_at_dusk_and_announces_the_days_event_once()
    {
        // A Lua global, so that both the handler set below and the later DoString calls reach the
        // same table.
        using var town = new TownLifeRig(beforeGame: "announced = {}");
        town.Env.DoString("g.GameMain.town.onAnnounce = function(text) announced[#announced + 1] = text end");
        var benches = town.City.GetFurnitureCtrl("ParkBenches")!;
        var chairs = town.City.GetFurnitureCtrl("CafeChairs")!;
        // With five of the seats open the groups deal them out as 2, 2 and 1, so each bench and
        // each café set has a seat in use and stays visible.
        Assert.Equal((5, 5), (benches.unlockedSeatNumber, chairs.unlockedSeatNumber));
        Assert.All(benches.furnitures!, f => Assert.True(f!.scenoid.activeSelf));
        Assert.All(chairs.furnitures!, f => Assert.True(f!.scenoid.activeSelf));
        Assert.False(town.City.GetLight("Lamp_1")!.enabled);
        Assert.True(town.City.GetLight("Sun")!.enabled);

        // 11:00 is 4/14 of the day.
        town.Env.DoString("g.GameMain.time = g.config.dayLengthSeconds * 4.1 / 14");
        // The day runs 14 hours from 07:00, so 4.1/14 is 11:06, just past the event. Three frames
        // are stepped to catch an announcement repeated on each tick.
        town.Step(3);
        // Lua integers arrive as long, hence 1L.
        Assert.Equal(new object?[] { 1L, "集市开张啦！大家都去集市看看吧" }, town.Env.DoString("return #announced, announced[1]"));
        // 18:00 is 11/14 of it.
        town.Env.DoString("g.GameMain.time = g.config.dayLengthSeconds * 11.1 / 14");
        town.Step();
        Assert.True(town.City.GetLight("Lamp_1")!.enabled);
        // The minutes count from midnight: 7 + 11.1 hours is 1086 minutes, 1086 // 60 is 18 and
        // 1086 % 60 is 6.
        Assert.Equal("18:06", town.Env.DoString("local m = g.GameMain.town:clockMinutes() return string.format('%02d:%02d', m // 60, m % 60)")[0]);
        Assert.Equal(1L, town.Env.DoString("return #announced")[0]);

        // The day and the time are set together, so the next tick sees the morning of day two and
        // must both open more seats and put the lamps out.
        town.Env.DoString("g.GameMain.day = 2 g.GameMain.time = 0");
        town.Step();
        Assert.Equal((7, 6), (benches.unlockedSeatNumber, chairs.unlockedSeatNumber));
        Assert.False(town.City.GetLight("Lamp_1")!.enabled);
        Assert.Empty(town.Problems);
    }

    /// <summary>
    /// The two failures strike at different stages. Mia's replaced task nodes raise from OnUpdate,
    /// while its tree is running; Leo's constructor raises before the resident exists on the Lua
    /// side. Everybody else passes through to the kept functions, and the patch has to be in before
    /// the first tick, where it can still catch Leo being made.
    /// </summary>
    [Fact]
    public void A_resident_whose_script_fails_is_reported_with_the_traceback_and_stands_idle_while_the_others_go_on()
    {
        // Mia's errands and seats raise; Leo's actor cannot even be made.
        using var town = new TownLifeRig(beforeGame: """
            local Resident = require 'GameLogic.Town.Resident'
            for _, node in ipairs({ 'WantsToSit', 'WantsErrand' }) do
              local make = Resident.Tasks[node]
              Resident.Tasks[node] = function(r)
                if r.key == 'Resident_Mia' then return { OnUpdate = function() error('the scripts of ' .. r.name .. ' broke') end } end
                return make(r)
              end
            end
            local ctor = Resident.ctor
            Resident.ctor = function(self, town, actor, info, mood)
              if actor.name == 'Resident_Leo' then error('no actor for Leo') end
              ctor(self, town, actor, info, mood)
            end
            """);
        var mia = town.Resident("Resident_Mia");
        var leo = town.Resident("Resident_Leo");
        var miaAt = mia.transform.position;
        var leoAt = leo.transform.position;
        var others = town.Residents.Where(r => r != mia && r != leo).ToDictionary(r => r, r => r.transform.position);

        town.StepSeconds(20f);

        var errors = town.Problems.ToList();
        // Twenty seconds are 600 frames, so exactly two errors also shows that a failed script is
        // reported once and not on each tick.
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, e => e.StartsWith("Resident Resident_Mia (小满) stands idle: its script failed:", StringComparison.Ordinal)
            && e.Contains("the scripts of 小满 broke", StringComparison.Ordinal) && e.Contains("stack traceback", StringComparison.Ordinal));
        // Only the object name appears for Leo, because the error comes before the real
        // constructor has run; Mia's message above carries its script name too.
        Assert.Contains(errors, e => e.StartsWith("Resident Resident_Leo stands idle: its script failed:", StringComparison.Ordinal)
            && e.Contains("no actor for Leo", StringComparison.Ordinal) && e.Contains("stack traceback", StringComparison.Ordinal));
        // No current key and no enabled tree: the failed script is not retried.
        Assert.Null(mia.bTreeCtrl!.GetCurBKey());
        Assert.False(mia.bTreeCtrl.IsCurBTreeEnabled());
        Assert.Null(leo.bTreeCtrl!.GetCurBKey());
        Assert.True(Vector3.Distance(miaAt, mia.transform.position) < 0.5f, $"Mia moved to {mia.transform.position}");
        // Leo's agent still stands on the mesh, so passers-by may jostle it a little.
        Assert.True(Vector3.Distance(leoAt, leo.transform.position) < 0.5f, $"Leo moved to {leo.transform.position}");
        // Measured between start and end, so a resident that has come back near its start is not
        // counted; 15 leaves room for those and for sitters.
        Assert.True(others.Count(o => Vector3.Distance(o.Value, o.Key.transform.position) > 3f) >= 15);
    }

    [Fact]
    public void Each_mood_walks_idles_and_waves_its_own_way_through_clip_overrides_that_keep_the_residents_state()
    {
        using var town = new TownLifeRig();
        // This steps the engine's frames without the rig's Lua ticks; the full step after it gives
        // the scripts a turn with the overrides in place.
        Assert.True(town.Player.StepUntil(() => town.Resident("Resident_Mia").animator!.runtimeAnimatorController is AnimatorOverrideController, 60), "no overrides");
        town.Step();

        // Gives null for a resident that still has the plain controller.
        static AnimatorOverrideController? Overrides(CityActor r) => r.animator!.runtimeAnimatorController as AnimatorOverrideController;
        var cheerful = Overrides(town.Resident("Resident_Mia"))!;
        // Indexed by the controller's own clip name, the override answers with the clip that plays
        // in its place; a clip that is not replaced, such as Idle below, answers with itself.
        Assert.Equal(("WalkBouncy", "WaveBoth"), (cheerful["Walk"]!.name, cheerful["Wave"]!.name));
        Assert.Equal("Idle", cheerful["Idle"]!.name);
        Assert.Equal("IdleLook", Overrides(town.Resident("Resident_Leo"))!["Idle"]!.name);
        // A busy resident keeps the controller's own clips.
        Assert.Null(Overrides(town.Resident("Resident_Ava")));
        // Changing the controller must not knock the resident off its behaviour tree.
        Assert.Equal("Resident", town.Resident("Resident_Mia").bTreeCtrl!.GetCurBKey());
        Assert.Empty(town.Problems);
    }

    [Fact]
    public void A_tree_key_without_a_template_stops_the_residents_tree_and_it_stands()
    {
        using var town = new TownLifeRig();
        town.StepSeconds(3f);
        var ava = town.Resident("Resident_Ava");
        Assert.Equal("Resident", ava.bTreeCtrl!.GetCurBKey());

        // The unknown key is refused with a non-zero result, and the frame after it lets the tree
        // come to its stop.
        Assert.NotEqual(0, ava.bTreeCtrl.SetNextBKey("Nowhere", false));
        town.Step();

        Assert.Null(ava.bTreeCtrl.GetCurBKey());
        Assert.False(ava.bTreeCtrl.behaviorTree!.IsStarted);
        Assert.False(ava.pathAgent!.enabled);
        var at = ava.transform.position;
        town.StepSeconds(5f);
        // No tolerance is given, unlike for a resident whose agent is still on the mesh: with the
        // agent off nothing may shift it.
        Assert.Equal(at, ava.transform.position);
        Assert.Empty(town.Problems);
    }

    [Fact]
    public void A_furniture_group_or_an_errand_spot_that_is_not_there_fails_its_task_and_the_day_goes_on()
    {
        // The park's benches go by another name than the scripts ask for; Mia's errands all lead nowhere.
        using var town = new TownLifeRig(beforeGame: """
            local FurnitureController = typeof(CS.Citys.Furnitures.FurnitureController)
            CS.Ostrik.Scenoid.Find('Town').transform:Find('Park/Benches').scenoid:GetComponent(FurnitureController).furnitureName = 'OldBenches'
            local TownLife = require 'GameLogic.Town.TownLife'
            local pick = TownLife.pickErrand
            TownLife.pickErrand = function(self, r)
              if r.key == 'Resident_Mia' then return 'Nowhere' end
              return pick(self, r)
            end
            """);
        // Finding the group under its new name proves that the renaming worked, and gives the
        // seats to watch.
        var benches = town.City.GetFurnitureCtrl("OldBenches")!;
        var benchSeats = Enumerable.Range(0, benches.seatNumber).Select(i => benches.GetSeatNode(i)!.position).ToList();
        var onBenches = new List<string>();

        var frame = 0;
        void StepAndWatchTheBenches()
        {
            town.Step();
            foreach (var r in town.Residents)
            {
                // The sitting state alone could mean a café chair, so the distance to a bench seat
                // tells the two apart.
                if (r.GetCurAnimState() == SitState && benchSeats.Any(s => Vector3.Distance(s, r.transform.position) < 0.3f))
                    onBenches.Add($"{r.name} (frame {frame})");
            }
            frame++;
        }

        // 1800 frames, one simulated minute, are watched whether or not anybody sits.
        while (frame < 60 * 30)
            StepAndWatchTheBenches();
        // The café's chairs still seat the town: who sits when is the residents' own choice, so the watch goes on
        // (the benches still watched) until somebody has sat, for at most two minutes more.
        const string Sits = "(function() local n = 0 for _, r in ipairs(town.residents) do n = n + r.sits end return n end)()";
        // Ends at the first sit, or at frame 9000, which is five simulated minutes from the start.
        while (frame < 60 * 150 && town.Number(Sits) == 0)
            StepAndWatchTheBenches();

        // The Lua condition is turned into 1 or 0 so that Number can return it.
        Assert.True(town.Number("town.benches == nil and 1 or 0") == 1, "the town found benches");
        Assert.Empty(onBenches);
        Assert.True(town.Number(Sits) > 0, "nobody sat on the café's chairs");
        // Shows that Mia really was sent to the missing spot. It is a warning, which Problems does
        // not collect, so the last check can still ask for none.
        Assert.Contains(town.Log.Entries, e => e.type == LogType.Warning && e.message == "No CitySpot With Name: Nowhere");
        // Every failed errand falls through to a stroll: Mia is not taken for broken and still gets somewhere.
        Assert.Equal(0, town.Number("town.byObject.Resident_Mia.broken and 1 or 0"));
        Assert.Equal("Resident", town.Resident("Resident_Mia").bTreeCtrl!.GetCurBKey());
        Assert.True(town.Number("town.byObject.Resident_Mia.arrivals") >= 1, "Mia stopped going places");
        Assert.Empty(town.Problems);
    }

    [Fact]
    public void Ten_minutes_of_the_town_take_every_resident_to_ten_destinations_or_more_without_a_problem()
    {
        // The coarser step makes ten minutes 12,000 frames instead of 18,000.
        using var town = new TownLifeRig(frameTime: 1f / 20f);

        town.StepSeconds(600f);

        // Destinations: stroll spots, errands and seats.
        var arrivals = town.Residents.ToDictionary(r => r.name, r => (int)town.Number($"town.byObject.{r.name}.arrivals"));
        // Not checked itself; it goes into the failure message to hint at why somebody arrived too
        // seldom.
        var restarts = town.Residents.Sum(r => (int)town.Number($"town.byObject.{r.name}.restarts"));
        Assert.True(town.Residents.Count >= 20);
        Assert.All(arrivals, a => Assert.True(a.Value >= 10, $"{a.Key} reached {a.Value} destinations ({restarts} restarts in all): " + string.Join(", ", arrivals.Select(x => x.Key + " " + x.Value))));
        Assert.Empty(town.Problems);
        // Number puts its text after return, so a loop has to be wrapped in a function that is
        // called on the spot.
        Assert.True(town.Number("(function() local n = 0 for _, r in ipairs(town.residents) do n = n + r.sits end return n end)()") > 0);
        Assert.True(town.Number("(function() local n = 0 for _, r in ipairs(town.residents) do n = n + r.greetings end return n end)()") > 0);
    }
}
