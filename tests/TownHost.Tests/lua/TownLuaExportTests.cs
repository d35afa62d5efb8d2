/*
 * Builds small scenes of actors, figures and town objects in C#, passes them to Lua as globals and
 * checks what a script reads or changes through the bindings. Each scene is wired up before the
 * script runs, since the script finds its objects by name, hash or global lookup. Results come
 * back as the chunk's return values, and effects that need frames are read after the player has
 * stepped. GameGlobal is static and shared between tests, so it is reset before and after each
 * one.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Actors;
using Brindor.Events;
using Brindor.Objects;
using Brindor.Objects.Behaviours;
using Brindor.Utils;
using Citys;
using Citys.Furnitures;
using Citys.Spots;
using Lua.CallWraps;
using Ostrik;
using Ostrik.Testing;
using Tolva;
using Tolva.Binding;

namespace TownHost.Tests.Lua;

/// <summary>The town's model and its actors as the scripts reach them: every exported type, called from Lua.</summary>
public sealed class TownLuaExportTests : IDisposable
{
    /// <summary>
    /// An eighth of a second per frame is exact in binary, so summed frame times carry no rounding
    /// error; two steps make a quarter second.
    /// </summary>
    private readonly TestPlayer _player = new(0.125f);
    private readonly LuaEnv _env = new();

    public TownLuaExportTests() => GameGlobal.InitEnterPlay();

    public void Dispose()
    {
        // Resets the static globals while the Lua environment and the player still exist, so that
        // a CityCore from one test is not found by the next.
        GameGlobal.InitEnterPlay();
        _env.Dispose();
        _player.Dispose();
    }

    /// <summary>
    /// Feeds the theory below, one case per type. A type newly exported to the scripts needs an
    /// entry here to be checked.
    /// </summary>
    public static TheoryData<Type> Exported() => new()
    {
        typeof(LogicActor), typeof(BattleActor), typeof(ISpeedControl), typeof(SpeedControlBehaviour), typeof(AnimatorEventListener),
        typeof(AnimatorHashUtil), typeof(PartColors), typeof(BoolEvent), typeof(FloatEvent), typeof(IntEvent), typeof(AnimNotifyEvent), typeof(CityCore),
        typeof(CityGeometry), typeof(CitySpot), typeof(CityCubeSpot), typeof(CitySphereSpot), typeof(CityMoatSpot),
        typeof(FurnitureController), typeof(Furniture), typeof(CityCoreUtil),
    };

    [Theory]
    [MemberData(nameof(Exported))]
    public void Each_type_has_a_generated_binding(Type type) => Assert.True(LuaBindings.IsGenerated(type));

    [Fact]
    public void A_script_drives_an_actor_its_events_and_its_speed()
    {
        // The state and parameter names matter: the script reaches Walk, Move and MoveSpeed
        // through their hashes, and overrides the clip by the name 'Walk'. Both clips loop, so
        // neither state runs out while the test steps.
        var controller = new AnimatorController { name = "Resident" };
        var layer = controller.AddLayer("Base Layer");
        var idle = new AnimationClip { name = "Idle", wrapMode = WrapMode.Loop, length = 1f };
        layer.stateMachine.AddState("Idle").motion = idle;
        layer.stateMachine.AddState("Walk").motion = new AnimationClip { name = "Walk", wrapMode = WrapMode.Loop, length = 1f };
        controller.AddParameter("Move", AnimatorControllerParameterType.Bool);
        controller.AddParameter("MoveSpeed", AnimatorControllerParameterType.Float);
        var root = new Scenoid("Resident");
        // The root stays inactive while the model, the animator and the actor's fields are set, so
        // the actor first becomes active with its references in place.
        root.SetActive(false);
        var model = new Scenoid("Model");
        model.transform.SetParent(root.transform, false);
        var animator = model.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        var actor = root.AddComponent<BattleActor>();
        actor.animator = animator;
        actor.modelObj = model;
        var fountain = new Scenoid("Fountain");
        var speed = fountain.AddComponent<SpeedControlBehaviour>();
        speed.m_Animators = new Animator?[] { fountain.AddComponent<Animator>() };
        root.SetActive(true);
        // Two frames run before the script, so the actor and its animator are already going when
        // Lua calls them.
        _player.Step(2);
        _env.Global.Set("actor", actor);
        _env.Global.Set("fountain", speed);
        _env.Global.Set("walkClip", new AnimationClip { name = "Stroll", wrapMode = WrapMode.Loop, length = 1f });

        // One table, heard, collects three kinds of entry: state hashes from onStateChanged,
        // numbers from onActorSpeed and strings from onActorShow. The speed is set before Walk is
        // played, so 2 must come first. The fountain gets its own speed of 0.5, which must leave
        // the actor's 2 alone.
        var r = _env.DoString("""
            local H = CS.Brindor.Utils.AnimatorHashUtil
            local heard = {}
            actor:SetLuaActor({ onStateChanged = function(self, old, new) heard[#heard + 1] = new end })
            actor:SetAnimBool(H.Move, true)
            actor:SetAnimFloat(H.MoveSpeed, 1.5)
            actor.onActorSpeed:AddListener(function(s) heard[#heard + 1] = s end)
            actor.onActorShow:AddListener(function(v) heard[#heard + 1] = tostring(v) end)
            actor:SetControlSpeed(2)
            actor:OverrideAnimationClip('Walk', walkClip)
            actor:PlayAnimState(CS.Ostrik.Animator.StringToHash('Walk'), 0)
            local listener = actor.animator:GetComponent(typeof(CS.Brindor.Objects.Behaviours.AnimatorEventListener))
            fountain:SetControlSpeed(0.5)
            return actor:GetAnimBool(H.Move), actor:GetAnimFloat(H.MoveSpeed), actor:GetControlSpeed(),
              actor:CanOverrideAnimClip('Idle'),
              actor:FindChild('Model').name, listener ~= nil, fountain:GetControlSpeed(), heard
            """);
        // The change to Walk is noticed as frames run. The returned table is the live Lua table,
        // so entries added during these steps still show up in it.
        _player.Step(2);

        Assert.Equal(new object?[] { true, 1.5, 2.0, true, "Model", true, 0.5 }, r.Take(7));
        Assert.Equal(Animator.StringToHash("Walk"), actor.GetCurAnimState());
        Assert.Equal(2f, animator.speed);
        // Take(7) left this eighth result out, as it is a table reference to be read entry by
        // entry and then disposed.
        using var heard = (LuaTable)r[7]!;
        Assert.Equal(2.0, heard.Get<long, double>(1));
        // The newest entry must be the hash of Walk, which shows that the script's own actor table
        // heard the state change.
        Assert.Equal(Animator.StringToHash("Walk"), heard.Get<long, long>(heard.Length));

        // Hiding the model disables its animator (which starts afresh when shown), so it comes last.
        _env.Global.Set("heard", heard);
        // The table was a local of the first chunk, so it is passed back as a global.
        // ActiveModelObj answers with the state before the call: hiding a visible model gives
        // true, and showing it again gives false. The listener appends "false" and then "true",
        // the last two entries.
        var shown = _env.DoString("""
            local before, hid, back = actor:IsActiveModelObj(), actor:ActiveModelObj(false), actor:ActiveModelObj(true)
            return before, hid, back, heard[#heard - 1], heard[#heard]
            """);
        Assert.Equal(new object?[] { true, true, false, "false", "true" }, shown);
    }

    [Fact]
    public void The_one_argument_events_take_listeners_from_scripts()
    {
        // The listeners share one table, so the joined text proves both the values and their
        // order. The boolean goes through tostring because table.concat accepts only strings and
        // numbers. After RemoveAllListeners, the 8 must leave no trace.
        var r = _env.DoString("""
            local got = {}
            local b, f, i, a = CS.Brindor.Events.BoolEvent(), CS.Brindor.Events.FloatEvent(), CS.Brindor.Events.IntEvent(), CS.Brindor.Events.AnimNotifyEvent()
            b:AddListener(function(v) got[#got + 1] = tostring(v) end)
            f:AddListener(function(v) got[#got + 1] = v end)
            i:AddListener(function(v) got[#got + 1] = v end)
            a:AddListener(function(e) got[#got + 1] = e.stringParameter end)
            b:Invoke(true)
            f:Invoke(0.25)
            i:Invoke(7)
            local e = CS.Ostrik.AnimationEvent()
            e.stringParameter = 'FootL'
            a:Invoke(e)
            i:RemoveAllListeners()
            i:Invoke(8)
            return table.concat(got, ' ')
            """);
        Assert.Equal("true 0.25 7 FootL", r[0]);
    }

    [Fact]
    public void A_script_recolours_the_parts_of_a_figure()
    {
        var figure = new Scenoid("Figure");
        var body = Primitives.Create(PrimitiveType.Capsule);
        body.name = "Body";
        body.transform.SetParent(figure.transform, false);
        var paint = figure.AddComponent<PartColors>();
        _env.Global.Set("paint", paint);
        // Body is a child of the figure but Tail is not, so Apply has to pass over a path that
        // leads nowhere and still colour the rest.
        _env.DoString("""
            local part = CS.Actors.PartColors.Part()
            part.color = CS.Ostrik.Color(0, 0.5, 1, 1)
            part.paths:Add('Body')
            part.paths:Add('Tail')
            paint.parts:Add(part)
            paint:Apply()
            """);
        Assert.Equal(new Color(0f, 0.5f, 1f, 1f), body.GetComponent<MeshRenderer>()!.EffectiveColor);
    }

    [Fact]
    public void A_script_asks_the_town_for_spots_places_lights_and_seats()
    {
        var geometry = new Scenoid("Geometry").AddComponent<CityGeometry>();
        // One spot of each type, so that lookups have to return the derived classes. Two names
        // begin with StrollSpot, hence the list of 2 for that prefix. They all stand at (3, 0, 4),
        // the centre that the random points are measured from.
        var spots = new (string name, Type type)[] { ("StrollSpot_1", typeof(CityCubeSpot)), ("StrollSpot_2", typeof(CitySphereSpot)), ("CafeSpot", typeof(CityMoatSpot)), ("HomeSpot", typeof(CitySpot)) };
        foreach (var (name, type) in spots)
        {
            var go = new Scenoid(name);
            go.transform.SetParent(geometry.transform, false);
            go.transform.position = new Vector3(3f, 0f, 4f);
            geometry.m_CitySpots!.Add((CitySpot)go.AddComponent(type));
        }
        var park = new Scenoid("Park");
        // The park is switched on only after its benches and name are set, so the controller does
        // not wake up with an empty list.
        park.SetActive(false);
        var pieces = new List<Furniture?>();
        // Two benches with two seats each make four seats, numbered from 0 across the park: 0 and
        // 1 on the first bench, 2 and 3 on the second.
        for (var b = 0; b < 2; b++)
        {
            var bench = new Scenoid("Bench" + b);
            bench.transform.SetParent(park.transform, false);
            var piece = bench.AddComponent<Furniture>();
            piece.seats = new Transform?[] { new Scenoid("SeatL").transform, new Scenoid("SeatR").transform };
            pieces.Add(piece);
        }
        var benches = park.AddComponent<FurnitureController>();
        benches.furnitureName = "Benches";
        benches.furnitures = pieces.ToArray();
        park.SetActive(true);
        // Geometry and lights are assigned before Init. The script then fetches this CityCore
        // through GameGlobal, and the CityCoreUtil calls take no city argument, so they too rely
        // on it being registered.
        var core = new Scenoid("CityCore").AddComponent<CityCore>();
        core.geometry = geometry;
        core.lights = new List<Light?> { new Scenoid("LampCafe").AddComponent<Light>(), new Scenoid("Sun").AddComponent<Light>() };
        core.Init();
        // Stands outside the geometry and is not among its spots; GetPlaceNode must find it by
        // name.
        new Scenoid("Fountain");
        _env.Global.Set("benches", benches);

        // Zero sizes remove the chance from random points: the cube gives its centre, and the moat
        // with equal inner and outer size gives offsets of 1 on either side, hence math.abs.
        // Unlocking 3 seats fills the first bench with 2 and leaves 1 for the second. Seat 3
        // belongs to bench index 1, and seat 2 is that bench's SeatL. The C# out values x and z
        // arrive as extra results after ok.
        var r = _env.DoString("""
            local city = CS.Brindor.Objects.GameGlobal.GetGlobal(typeof(CS.Citys.CityCore), false)
            local U = CS.Lua.CallWraps.CityCoreUtil
            city:AddFurnitureCtrl(benches)
            local park = city:GetFurnitureCtrl('Benches')
            park.unlockedSeatNumber = 3
            local strolls = city.geometry:GetCitySpotList('StrollSpot')
            local cube = city.geometry:GetCitySpot('StrollSpot_1')
            cube.cubeSize = CS.Ostrik.Vector3(0, 0, 0)
            local p = cube:GetRandomPoint(true)
            local sphere = U.GetCitySpot('StrollSpot_2')
            sphere.radius = 0
            local moat = U.GetCitySpot('CafeSpot')
            moat.cubeMinSize = CS.Ostrik.Vector3(1, 1, 1)
            moat.cubeMaxSize = CS.Ostrik.Vector3(1, 1, 1)
            local ok, x, z = U.GetCitySpotRandomXZ('CafeSpot')
            U.EnableLights('^Lamp', false)
            local second = park:GetFurnitureAtSeat(3)
            return strolls.Count, p.x, p.z, sphere:GetRandomPoint(false).y, ok, math.abs(x - 3), math.abs(z - 4),
              U.GetCitySpotXF('HomeSpot').name, U.GetCitySpot('HomeSpot').treePath, city:GetPlaceNode('Fountain').name,
              city:GetLight('LampCafe').enabled, park.unlockedSeatNumber, second.unlockedSeatNumber, park:GetSeatNode(2).name,
              park:GetFurnitureAtSeat(3).iFurniture, second:GetSeatNode(0).name, park.seatNumber
            """);

        // Lua integers come back as long and floats as double, so the expected values must use the
        // matching type: 2L for a count, 3.0 for a coordinate.
        Assert.Equal(new object?[] { 2L, 3.0, 4.0, 0.0, true, 1.0, 1.0, "HomeSpot", "HomeSpot", "Fountain", false, 3L, 1L, "SeatL", 1L, "SeatL", 4L }, r);
    }
}
