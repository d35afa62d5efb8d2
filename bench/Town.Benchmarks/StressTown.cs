/*
 * Builds a whole town scene in the constructor, which the frame benchmark then steps. The build
 * order matters: the ground is baked into a nav mesh first, then the spots, then the shared tree,
 * and last the residents, whose start points are sampled from that mesh and whose controllers ask
 * for that tree. All positions come from one grid centred on the origin, and a quarter number from
 * 0 to 3 ties a resident's start point to the names of the spots it visits. Spot names and tree
 * variables are matched only as text, so a change to either must be made on both sides.
 */
using System;
using System.Collections.Generic;
using System.IO;
using AIs.BTs;
using Benchmarks.Shared;
using Citys;
using Citys.Spots;
using Ostrik;
using Ostrik.AI;
using Ostrik.BehaviorTrees;

namespace Town.Benchmarks;

/// <summary>
/// The sample town grown to hold any number of residents at its own density: blocks of 12 x 12 (a house of 8 x 8
/// with streets of 4 around it), about ten residents a block, in four quarters of stroll spots at the street
/// crossings ("Q0/StrollSpot12", ...) and an errand spot each. Every resident is the town's: a city actor on its
/// agent, its tree controller running the residents' tree from content/btrees, its animator playing the residents'
/// controller, the town's renderers, and its script actor. Baked for residents of radius 0.3.
/// </summary>
internal sealed class StressTown
{
    public const float Block = 12f;
    public const int ResidentsPerBlock = 10;
    /// <summary>
    /// Serves both as the tree's file name in the content folder and as the key the controllers
    /// look it up by.
    /// </summary>
    public const string TreeName = "Resident";

    /// <summary>
    /// Filled by Spot and handed to the geometry once both kinds of spot are in it.
    /// </summary>
    private readonly List<CitySpot?> _spots = new();

    public StressTown(int residents, bool luaBodies, Func<int, object?> scriptActor)
    {
        // A square grid with an even side, so that it halves into four equal quarters. For 5000
        // residents the root of 500 is 22.4, which rounds up to 23 and then to 24 blocks a side;
        // that is 576 blocks, or about 8.7 residents each.
        Blocks = Math.Max(2, (int)Math.Ceiling(Math.Sqrt(residents / (double)ResidentsPerBlock)));
        if (Blocks % 2 == 1)
            Blocks++;
        Size = Blocks * Block;
        BuildGround();
        BuildCity();
        BuildTrees(luaBodies);
        BuildResidents(residents, scriptActor);
    }

    public int Blocks { get; }

    public float Size { get; }

    public CityGeometry Geometry { get; private set; } = null!;

    public List<CityActor> Residents { get; } = new();

    private void BuildGround()
    {
        var root = new Scenoid("Town");
        var surface = root.AddComponent<NavMeshSurface>();
        surface.agentRadius = 0.3f;
        surface.agentHeight = 1.8f;
        surface.cellSize = 0.25f;
        // The slab's top lies at y = 0 and reaches 2 beyond the outer crossings, which gives the
        // rim streets the same width of 4 as the inner ones.
        Box(root, new Vector3(0f, -0.5f, 0f), new Vector3(Size + 4f, 1f, Size + 4f));
        for (var bx = 0; bx < Blocks; bx++)
        {
            // A house of 8 centred in its block of 12 leaves 2 free on each side, and two
            // neighbours' margins make one street.
            for (var bz = 0; bz < Blocks; bz++)
                Box(root, new Vector3(Corner(bx) + Block / 2f, 1.5f, Corner(bz) + Block / 2f), new Vector3(8f, 3f, 8f));
        }
        surface.BuildNavMesh();
        if (!surface.hasNavMesh)
            throw new InvalidOperationException("The stress town did not bake.");
    }

    /// <summary>
    /// Crossing i on either axis, valid from 0 to Blocks. With 4 blocks the size is 48 and the
    /// crossings lie at -24, -12, 0, 12 and 24.
    /// </summary>
    private float Corner(int i) => -Size / 2f + i * Block;

    /// <summary>
    /// The low bit is the x half and the next bit the z half, the same layout StreetPoint uses for
    /// its signs.
    /// </summary>
    private static int QuarterOf(int cx, int cz, int half) => (cx < half ? 0 : 1) + (cz < half ? 0 : 2);

    // The street crossings of each quarter are its stroll spots; its middle crossing is its errand spot.
    private void BuildCity()
    {
        var geometry = new Scenoid("Geometry");
        Geometry = geometry.AddComponent<CityGeometry>();
        var half = Blocks / 2;
        var counts = new int[4];
        var quarters = new Transform[4];
        for (var q = 0; q < 4; q++)
        {
            quarters[q] = new Scenoid("Q" + q).transform;
            quarters[q].SetParent(geometry.transform, false);
        }
        for (var cx = 0; cx <= Blocks; cx++)
        {
            for (var cz = 0; cz <= Blocks; cz++)
            {
                var q = QuarterOf(Math.Min(cx, Blocks - 1), Math.Min(cz, Blocks - 1), half);
                // Numbers run from 0 without gaps within each quarter. The upper halves also own
                // the far rim, so with 4 blocks the quarters hold 4, 6, 6 and 9 crossings.
                Spot<CitySpot>(quarters[q], "StrollSpot" + counts[q]++, new Vector3(Corner(cx), 0f, Corner(cz)));
            }
        }
        for (var q = 0; q < 4; q++)
        {
            // With 4 blocks, half is 2 and the middles are crossings 1 and 3, at -12 and 12. The
            // errand spot shares its place with a stroll spot.
            var x = q % 2 == 0 ? half / 2 : half + half / 2;
            var z = q < 2 ? half / 2 : half + half / 2;
            Spot<CitySphereSpot>(quarters[q], "Errand", new Vector3(Corner(x), 0f, Corner(z))).radius = 1f;
        }
        Geometry.m_CitySpots = _spots;
        var core = new Scenoid("CityCore");
        // Kept inactive until its geometry and flag are set, so that activation finds both in
        // place.
        core.SetActive(false);
        var city = core.AddComponent<CityCore>();
        city.geometry = Geometry;
        city.initOnAwake = true;
        core.SetActive(true);
    }

    private T Spot<T>(Transform parent, string name, Vector3 at)
        where T : CitySpot
    {
        var go = new Scenoid(name);
        go.transform.SetParent(parent, false);
        go.transform.position = at;
        var spot = go.AddComponent<T>();
        _spots.Add(spot);
        return spot;
    }

    // The residents' tree as the content has it; with C# bodies its Lua nodes are replaced by the same nodes in C#.
    private static void BuildTrees(bool luaBodies)
    {
        var json = File.ReadAllText(Path.Combine(ResidentFigures.ContentFolder("btrees"), TreeName + ".tree.json"));
        // The quotes are part of the match, so only whole JSON strings change. Node names stay as
        // they are, and the C# tasks choose their behaviour by them.
        if (!luaBodies)
            json = json.Replace("\"LuaActionTask\"", "\"" + nameof(BenchAction) + "\"", StringComparison.Ordinal)
                .Replace("\"LuaConditionalTask\"", "\"" + nameof(BenchCondition) + "\"", StringComparison.Ordinal);
        // Makes this assembly's task types known by name before the JSON that may mention them is
        // read.
        TaskTypes.Register(typeof(StressTown).Assembly);
        var core = new Scenoid("BTreeCore").AddComponent<BTreeCore>();
        core.bTreeStates = new[] { new BTreeState { externalBehavior = ExternalBehaviorTree.FromJson(json, "Assets/BTrees/Resident.tree.json"), restartWhenComplete = true } };
        core.Init();
    }

    private void BuildResidents(int count, Func<int, object?> scriptActor)
    {
        var controller = ResidentFigures.Controller();
        var material = new Material(Shader.standard) { name = "resident" };
        // A fixed seed gives the same start points on every run with the same resident count.
        var random = new System.Random(7);
        var half = Size / 2f;
        for (var i = 0; i < count; i++)
        {
            var q = i % 4;
            var at = StreetPoint(random, q, half);
            var root = ResidentFigures.Resident(i);
            ResidentFigures.Dress(root, material);
            var go = root.scenoid;
            go.SetActive(false);
            root.position = at;
            var animator = go.AddComponent<Animator>();
            animator.runtimeAnimatorController = controller;
            var agent = go.AddComponent<NavMeshAgent>();
            agent.radius = 0.3f;
            agent.height = 1.6f;
            agent.speed = 1.3f;
            agent.angularSpeed = 400f;
            // The tree must not start by itself: its variables are set below first, and the
            // controller's switch to the tree comes last.
            go.AddComponent<BehaviorTree>().startWhenEnabled = false;
            var ctrl = go.AddComponent<BTreeController>();
            var actor = go.AddComponent<CityActor>();
            actor.animator = animator;
            actor.modelObj = root.Find("Model")!.scenoid;
            go.SetActive(true);
            // A null from the callback, as with C# bodies, leaves the resident without a script
            // actor.
            if (scriptActor(i) is Tolva.LuaTable table)
                actor.SetLuaActor(table);
            var state = ctrl.GetBTreeState(TreeName, true)!;
            // Speeds cycle through 1.1 to 1.5. As 4 and 5 share no factor, every quarter gets all
            // five speeds, repeating after 20 residents.
            state.SetVariableFloat("walkSpeed", 1.1f + (i % 5) * 0.1f);
            state.SetVariableValue("errandSpot", "Q" + q + "/Errand");
            state.SetVariableValue("strollPrefix", "Q" + q + "/StrollSpot");
            ctrl.SetNextBKey(TreeName, false);
            Residents.Add(actor);
        }
    }

    /// <summary>
    /// Draws points in the quarter until one lies within 0.3 of the mesh, which rejects those deep
    /// inside a house; the roofs at height 3 are out of reach. The loop has no other exit, so the
    /// mesh must be baked before it runs.
    /// </summary>
    private static Vector3 StreetPoint(System.Random random, int quarter, float half)
    {
        while (true)
        {
            var x = (float)random.NextDouble() * half * (quarter % 2 == 0 ? -1f : 1f);
            var z = (float)random.NextDouble() * half * (quarter < 2 ? -1f : 1f);
            if (NavMesh.SamplePosition(new Vector3(x, 0f, z), out var hit, 0.3f, NavMesh.AllAreas))
                return hit.position;
        }
    }

    private static void Box(Scenoid parent, Vector3 position, Vector3 size)
    {
        var box = Primitives.Create(PrimitiveType.Cube);
        box.transform.SetParent(parent.transform, false);
        box.transform.localPosition = position;
        box.transform.localScale = size;
    }
}
