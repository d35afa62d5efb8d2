/*
 * Tests how agents plan, walk, stop, avoid each other and react to changed settings on a small
 * baked level. Every test places agents with NavTestScene, gives them destinations and steps the
 * shared TestPlayer frame by frame, since planning and movement happen only inside a step. Loops
 * that wait for arrival have a frame limit, so a stuck agent ends in a failed assertion and not in
 * a hang. Distances between agents are measured on the ground plane, without height.
 */
using System;
using System.Collections.Generic;
using Ostrik.AI;
using Ostrik.Testing;

namespace Ostrik.Tests.AI;

public sealed class NavMeshAgentTests : IDisposable
{
    /// <summary>
    /// South and North face each other across the wall at z = 0, so the straight line between them
    /// is blocked and the walk must go round by the gap beyond x = 5.
    /// </summary>
    private static readonly Vector3 South = new(-5f, 0f, -3f);
    private static readonly Vector3 North = new(-5f, 0f, 3f);

    private readonly TestPlayer _player = new();

    /// <summary>
    /// Field initialisers run before the constructor body, so the player already exists when the
    /// level is built.
    /// </summary>
    public NavMeshAgentTests() => NavTestScene.Build();

    public void Dispose() => _player.Dispose();

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1.5f)]
    public void An_agent_walks_round_the_wall_and_stops_within_its_stopping_distance(float stoppingDistance)
    {
        var agent = NavTestScene.Agent("Walker", South);
        agent.stoppingDistance = stoppingDistance;
        var xf = agent.transform;

        Assert.True(agent.SetDestination(North));
        var maxX = float.MinValue;
        var frames = 0;
        // The limit of 900 frames is 15 seconds at 60 frames a second.
        while (!Arrived(agent) && frames++ < 900)
        {
            _player.Step();
            var p = xf.position;
            maxX = Math.Max(maxX, p.x);
            // The wall is taken as the strip within 0.25 of z = 0 for x below 5. A position inside
            // it on any frame means the agent cut through.
            Assert.False(p.x < 5f && Math.Abs(p.z) < 0.25f, $"frame {frames}: through the wall at {p}");
        }

        Assert.True(Arrived(agent), $"not arrived after {frames} frames: {xf.position}, velocity {agent.velocity}");
        Assert.True(maxX > 5f, "it went through the gap");
        var left = Vector3.Distance(xf.position, agent.destination);
        Assert.True(left <= stoppingDistance + 1e-4f, $"stopped {left} from the destination");
        // Together with the check above, this bounds the stop from both sides: for a stopping
        // distance of 1.5 the agent must rest between 1.4 and 1.5001 from its destination.
        Assert.True(left >= stoppingDistance - 0.1f, $"stopped {left} from the destination, well inside {stoppingDistance}");
        // It stays put, with its path, until told otherwise.
        var stop = xf.position;
        _player.Step(30);
        Assert.Equal(stop, xf.position);
        Assert.True(agent.hasPath);
        Assert.True(agent.remainingDistance <= stoppingDistance + 1e-4f);
    }

    [Fact]
    public void Path_state_remaining_distance_and_velocity_follow_the_walk()
    {
        var agent = NavTestScene.Agent("Walker", South);
        Assert.True(agent.isOnNavMesh);
        Assert.False(agent.pathPending);
        Assert.False(agent.hasPath);
        // Without a path the remaining distance is 0, the same as on arrival, so it says nothing
        // unless hasPath is checked too.
        Assert.Equal(0f, agent.remainingDistance);
        Assert.Equal(Vector3.zero, agent.velocity);

        Assert.True(agent.SetDestination(North));
        Assert.True(agent.pathPending);
        Assert.False(agent.hasPath);
        // SetDestination only files the request. Until the next step plans it, the distance is
        // infinite, so a bare comparison with the stopping distance cannot take a pending agent
        // for an arrived one.
        Assert.Equal(float.PositiveInfinity, agent.remainingDistance);

        _player.Step();
        Assert.False(agent.pathPending);
        Assert.True(agent.hasPath);
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.pathStatus);
        var planned = new NavMeshPath();
        // The expected length comes from a separate query between the same two points. The half
        // unit of slack below allows for differences between that path and the agent's own.
        Assert.True(NavMesh.CalculatePath(South, North, NavMesh.AllAreas, planned));
        Assert.InRange(agent.remainingDistance, Length(planned) - 0.5f, Length(planned) + 0.5f);

        // Under way: the remaining distance falls, the speed stays within the agent's.
        var last = agent.remainingDistance;
        var moving = 0;
        while (!Arrived(agent) && moving < 900)
        {
            _player.Step();
            moving++;
            // The slack of 0.05 lets the distance rise slightly from one frame to the next, but
            // not by a real detour.
            Assert.True(agent.remainingDistance <= last + 0.05f, $"frame {moving}: {agent.remainingDistance} after {last}");
            Assert.True(agent.velocity.magnitude <= agent.speed + 1e-3f);
            last = agent.remainingDistance;
        }
        // The lower bound is the time the path takes at full speed: 21 units at 3.5 units a second
        // would be 360 frames. Arriving sooner would mean that the agent had jumped or exceeded
        // its speed.
        Assert.InRange(moving, (int)(Length(planned) / agent.speed * 60), 900);

        // Arrived: still and on the destination, the path kept.
        Assert.Equal(Vector3.zero, agent.velocity);
        Assert.Equal(Vector3.zero, agent.desiredVelocity);
        Assert.Equal(0f, agent.remainingDistance);
        Assert.Equal(agent.destination, agent.transform.position);
        Assert.True(agent.hasPath);

        // Arrival keeps the path, so it has to be dropped explicitly.
        agent.ResetPath();
        Assert.False(agent.hasPath);
        Assert.Equal(0f, agent.remainingDistance);
    }

    [Fact]
    public void The_crowd_moves_agents_between_Update_and_LateUpdate()
    {
        var agent = NavTestScene.Agent("Walker", South);
        // The probe sits on the agent's own object, so the transform it records is the one the
        // crowd moves.
        var probe = agent.scenoid.AddComponent<PoseProbe>();
        agent.SetDestination(North);

        _player.Step(10);

        Assert.Equal(10, probe.Frames.Count);
        // The frame of the request plans (the agent starts from rest); every later frame moves it in between.
        for (var i = 2; i < probe.Frames.Count; i++)
            Assert.NotEqual(probe.Frames[i].update, probe.Frames[i].late);
        // Nothing may move the agent between one frame's LateUpdate and the next frame's Update,
        // so the two poses must be equal.
        for (var i = 1; i < probe.Frames.Count; i++)
            Assert.Equal(probe.Frames[i - 1].late, probe.Frames[i].update);
    }

    /// <summary>
    /// Each row holds a label for failure messages, the target, whether the warp succeeds and where
    /// it lands. The last value is not read for failing rows, which are compared with the position
    /// before the warp. The second row shows the snap: x = 9.7 is off the mesh but close enough to
    /// land at its edge, 9.5.
    /// </summary>
    public static TheoryData<string, Vector3, bool, Vector3> Warps => new()
    {
        { "onto the mesh", new Vector3(5f, 0f, 5f), true, new Vector3(5f, 0f, 5f) },
        { "within its radius of the mesh's edge", new Vector3(9.7f, 0f, -5f), true, new Vector3(9.5f, 0f, -5f) },
        { "off the mesh", new Vector3(30f, 0f, 30f), false, South },
        { "onto the wall's top", new Vector3(-5f, 2f, 0f), false, South },
    };

    [Theory]
    [MemberData(nameof(Warps))]
    public void Warp_lands_on_the_mesh_or_fails_off_it(string why, Vector3 to, bool lands, Vector3 at)
    {
        var agent = NavTestScene.Agent("Walker", South);
        agent.SetDestination(North);
        // A few frames of walking give the agent a path and a velocity, so the checks can tell a
        // warp that clears them from one that leaves them alone.
        _player.Step(5);
        var before = agent.transform.position;

        Assert.True(lands == agent.Warp(to), why);

        var p = agent.transform.position;
        if (lands)
        {
            Assert.True(new Vector2(p.x - at.x, p.z - at.z).magnitude <= 0.2f, $"{why}: at {p}");
            Assert.False(agent.hasPath);
            Assert.Equal(Vector3.zero, agent.velocity);
        }
        else
        {
            // A refused warp changes nothing: position and path are as they were.
            Assert.Equal(before, p);
            Assert.True(agent.hasPath);
        }
        Assert.True(agent.isOnNavMesh);
    }

    [Fact]
    public void SetDestination_off_the_mesh_fails_and_keeps_the_path()
    {
        var agent = NavTestScene.Agent("Walker", South);
        Assert.True(agent.SetDestination(North));
        _player.Step();

        Assert.False(agent.SetDestination(new Vector3(30f, 0f, 30f)));
        // A point above walkable ground also counts as off the mesh when it is too high, here five
        // units over the island's top.
        Assert.False(agent.SetDestination(NavTestScene.IslandTop + new Vector3(0f, 5f, 0f)));

        Assert.True(agent.hasPath);
        Assert.True(Vector3.Distance(agent.destination, North) < 0.1f);
    }

    [Fact]
    public void Two_agents_crossing_head_on_keep_apart()
    {
        var a = NavTestScene.Agent("A", new Vector3(-8f, 0f, -5f));
        var b = NavTestScene.Agent("B", new Vector3(8f, 0f, -5f));
        a.SetDestination(new Vector3(8f, 0f, -5f));
        b.SetDestination(new Vector3(-8f, 0f, -5f));
        var closest = float.MaxValue;

        // The agents swap ends on one line at z = -5, so without avoidance they would meet in the
        // middle.
        for (var frame = 0; frame < 900 && !(Arrived(a) && Arrived(b)); frame++)
        {
            _player.Step();
            closest = Math.Min(closest, Horizontal(a.transform.position, b.transform.position));
        }

        Assert.True(Arrived(a) && Arrived(b), $"A at {a.transform.position}, B at {b.transform.position}");
        // They may overlap by up to 0.1 at the closest frame. With radii of 0.5 that would allow
        // 0.9 between their centres.
        Assert.True(closest >= a.radius + b.radius - 0.1f, $"they came within {closest}");
    }

    [Fact]
    public void Two_groups_passing_each_other_in_the_gap_keep_apart_and_all_arrive()
    {
        // Five walk north through the four-unit gap while five walk south: in the gap each has many neighbours.
        var agents = new List<NavMeshAgent>();
        for (var i = 0; i < 5; i++)
        {
            // The lanes start at x = 2, 3.5, 5, 6.5 and 8. Those behind the wall must bend towards
            // the gap, which squeezes both groups together there.
            var x = 2f + i * 1.5f;
            var north = NavTestScene.Agent("North" + i, new Vector3(x, 0f, -4.5f));
            north.SetDestination(new Vector3(x, 0f, 4.5f));
            var south = NavTestScene.Agent("South" + i, new Vector3(x, 0f, 4.5f));
            south.SetDestination(new Vector3(x, 0f, -4.5f));
            agents.Add(north);
            agents.Add(south);
        }
        var closest = float.MaxValue;

        // Arrival is looser here than in Arrived: within 0.5 of the destination is enough and the
        // agent need not be at rest.
        for (var frame = 0; frame < 1800 && !agents.TrueForAll(a => Vector3.Distance(a.transform.position, a.destination) < 0.5f); frame++)
        {
            _player.Step();
            for (var i = 0; i < agents.Count; i++)
            {
                // Starting at i + 1 visits each pair once, 45 pairs for ten agents, and never
                // measures an agent against itself.
                for (var j = i + 1; j < agents.Count; j++)
                    closest = Math.Min(closest, Horizontal(agents[i].transform.position, agents[j].transform.position));
            }
        }

        Assert.All(agents, a => Assert.True(Vector3.Distance(a.transform.position, a.destination) < 0.5f, $"{a.name} at {a.transform.position}"));
        Assert.True(closest >= 2 * agents[0].radius - 0.25f, $"two came within {closest}");
    }

    [Fact]
    public void A_disabled_agent_stays_put_off_the_mesh_and_rejoins_where_it_stands()
    {
        var agent = NavTestScene.Agent("Walker", South);
        agent.SetDestination(North);
        _player.Step(20);
        var where = agent.transform.position;

        agent.enabled = false;
        _player.Step(60);

        Assert.Equal(where, agent.transform.position);
        Assert.False(agent.isOnNavMesh);
        Assert.False(agent.hasPath);
        Assert.False(agent.SetDestination(North));
        Assert.False(agent.Warp(North));

        // The object is moved while the agent is off, so rejoining at this point shows that it
        // reads its transform again and does not return to where it was disabled.
        agent.transform.position = new Vector3(2f, 0f, -5f);
        agent.enabled = true;
        Assert.True(agent.isOnNavMesh);
        Assert.False(agent.hasPath);
        Assert.True(Horizontal(agent.nextPosition, new Vector3(2f, 0f, -5f)) < 0.01f);
        // These frames show that the earlier walk to North is not taken up again.
        _player.Step(10);
        Assert.True(Horizontal(agent.transform.position, new Vector3(2f, 0f, -5f)) < 0.01f);
    }

    [Fact]
    public void Speed_and_isStopped_change_the_walk_at_once()
    {
        var agent = NavTestScene.Agent("Walker", new Vector3(-8f, 0f, -5f));
        agent.SetDestination(new Vector3(8f, 0f, -5f));
        // At 3.5 units a second the 16 unit walk is far from over after two spells of 60 frames,
        // so the lower speed checked below comes from the new setting and not from braking at the
        // destination.
        _player.Step(60);
        Assert.InRange(agent.velocity.magnitude, 3.4f, 3.5f + 1e-3f);

        agent.speed = 1f;
        _player.Step(60);
        Assert.InRange(agent.velocity.magnitude, 0.95f, 1f + 1e-3f);

        // Stopping halts the agent but keeps its path, which is why clearing the flag below is
        // enough to set it walking again without a new destination.
        agent.isStopped = true;
        _player.Step(30);
        Assert.Equal(Vector3.zero, agent.velocity);
        var stopped = agent.transform.position;
        _player.Step(30);
        Assert.Equal(stopped, agent.transform.position);
        Assert.True(agent.hasPath);

        agent.isStopped = false;
        _player.Step(30);
        Assert.True(agent.velocity.magnitude > 0.5f);
    }

    [Fact]
    public void An_agent_that_does_not_drive_its_transform_moves_only_its_next_position()
    {
        var agent = NavTestScene.Agent("Walker", South);
        agent.updatePosition = false;
        agent.SetDestination(new Vector3(2f, 0f, -3f));
        var start = agent.transform.position;

        _player.Step(60);

        Assert.Equal(start, agent.transform.position);
        // The agent's simulated position goes on walking while the transform stays, so code that
        // reads only the transform would see no movement.
        Assert.True(agent.nextPosition.x > start.x + 1f);
    }

    [Fact]
    public void An_agent_turns_towards_where_it_walks()
    {
        var agent = NavTestScene.Agent("Walker", new Vector3(-8f, 0f, -5f));
        agent.angularSpeed = 720f;
        agent.SetDestination(new Vector3(8f, 0f, -5f));

        _player.Step(30);

        // Walking along +X: facing +X, upright.
        Assert.True(Vector3.Dot(agent.transform.forward, Vector3.right) > 0.99f, $"forward {agent.transform.forward}");
        Assert.True(Vector3.Dot(agent.transform.up, Vector3.up) > 0.999f);
    }

    /// <summary>
    /// All the conditions are needed. A missing path also reports distance 0, and an agent can be
    /// within its stopping distance while still moving. The slack of 1e-4 matches the one in the
    /// distance checks.
    /// </summary>
    private static bool Arrived(NavMeshAgent agent) =>
        !agent.pathPending && agent.hasPath && agent.remainingDistance <= agent.stoppingDistance + 1e-4f
        && agent.velocity == Vector3.zero;

    /// <summary>
    /// Sums the straight pieces between corners, so a path with fewer than two corners has length
    /// 0.
    /// </summary>
    private static float Length(NavMeshPath path)
    {
        var c = path.corners;
        var length = 0f;
        for (var i = 1; i < c.Length; i++)
            length += Vector3.Distance(c[i - 1], c[i]);
        return length;
    }

    /// <summary>
    /// Drops y, so a difference in height does not count as separation.
    /// </summary>
    private static float Horizontal(Vector3 a, Vector3 b) => new Vector2(a.x - b.x, a.z - b.z).magnitude;

    /// <summary>
    /// Records where its object stands in Update and again in LateUpdate. One pair is added per
    /// frame, so the index in Frames is the frame's number counted from 0.
    /// </summary>
    private sealed class PoseProbe : ScriptBehaviour
    {
        private Vector3 _update;

        public List<(Vector3 update, Vector3 late)> Frames { get; } = new();

        protected override void Update() => _update = transform.position;

        protected override void LateUpdate() => Frames.Add((_update, transform.position));
    }
}
