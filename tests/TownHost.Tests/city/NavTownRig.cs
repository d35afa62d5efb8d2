using System;
using Brindor.Objects;
using Citys;
using Citys.Spots;
using Ostrik;
using Ostrik.AI;
using Ostrik.BehaviorTrees;
using Ostrik.Testing;

namespace TownHost.Tests.City;

/// <summary>
/// A headless player at 60 frames a second on a small baked town: a 30 x 30 ground whose top is at height 0
/// (x and z from -15 to 15), a house 4 x 4 around (6, 6) that nobody walks through, the geometry root
/// "Geometry" and the town module. Residents are city actors on agents half a unit wide at two units a second.
/// </summary>
internal sealed class NavTownRig : IDisposable
{
    public const float Edge = 15f;
    public const float AgentRadius = 0.3f;
    public static readonly Vector3 HouseCentre = new(6f, 1.5f, 6f);

    public NavTownRig()
    {
        TaskTypes.Register(typeof(NavTownRig).Assembly);
        Player = new TestPlayer();
        Log = new LogCapture();
        GameGlobal.InitEnterPlay();
        var level = new Scenoid("Level");
        Surface = level.AddComponent<NavMeshSurface>();
        Surface.agentRadius = AgentRadius;
        Box("Ground", level, new Vector3(0f, -0.5f, 0f), new Vector3(2f * Edge, 1f, 2f * Edge));
        Box("House", level, HouseCentre, new Vector3(4f, 3f, 4f));
        Surface.BuildNavMesh();
        Geometry = new Scenoid("Geometry").AddComponent<CityGeometry>();
        var core = new Scenoid("CityCore");
        core.SetActive(false);
        City = core.AddComponent<CityCore>();
        City.geometry = Geometry;
        City.initOnAwake = true;
        core.SetActive(true);
    }

    public TestPlayer Player { get; }

    public LogCapture Log { get; }

    public NavMeshSurface Surface { get; }

    public CityGeometry Geometry { get; }

    public CityCore City { get; }

    public static Scenoid Box(string name, Scenoid parent, Vector3 position, Vector3 size)
    {
        var box = Primitives.Create(PrimitiveType.Cube);
        box.name = name;
        box.transform.SetParent(parent.transform, false);
        box.transform.localPosition = position;
        box.transform.localScale = size;
        return box;
    }

    /// <summary>A spot at <paramref name="path"/> below the geometry, listed last.</summary>
    public T Spot<T>(string path, Vector3 position)
        where T : CitySpot => TownRig.AddSpot<T>(Geometry, path, position);

    /// <summary>A resident standing at <paramref name="position"/> with its tree controller, started (its agent enabled on the mesh).</summary>
    public CityActor Resident(string name, Vector3 position, bool agent = true)
    {
        var go = new Scenoid(name);
        go.SetActive(false);
        go.transform.position = position;
        if (agent)
        {
            var a = go.AddComponent<NavMeshAgent>();
            a.radius = AgentRadius;
            a.speed = 2f;
            a.acceleration = 20f;
        }
        go.AddComponent<BehaviorTree>().startWhenEnabled = false;
        go.AddComponent<AIs.BTs.BTreeController>();
        var actor = go.AddComponent<CityActor>();
        go.SetActive(true);
        Player.Step();
        return actor;
    }

    /// <summary>Runs the tree document on the resident's behaviour from the next frame on.</summary>
    public BehaviorTree Run(CityActor resident, string json)
    {
        var behavior = resident.GetComponent<BehaviorTree>()!;
        behavior.externalBehavior = ExternalBehaviorTree.FromJson(json, "Tests/" + resident.name + ".tree.json");
        behavior.EnableBehavior();
        return behavior;
    }

    /// <summary>A tree of one node: <paramref name="node"/> is its JSON, <paramref name="variables"/> the variable list's.</summary>
    public static string Tree(string node, string variables = "") =>
        $$"""{ "name": "Test", "variables": [ {{variables}} ], "root": {{node}} }""";

    public void Dispose()
    {
        GameGlobal.InitEnterPlay();
        NavMesh.RemoveAllNavMeshData();
        Log.Dispose();
        Player.Dispose();
    }
}
