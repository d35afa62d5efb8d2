/*
 * Checks how a resident is placed, animated and freed on the navigation mesh. Each test builds its
 * own town, adds residents, gives their agents destinations and steps the player frame by frame.
 * The stuck check takes its first sample inside the call and one more in each following frame, so
 * the step counts here are exact. A resident that is under way but makes no headway is moved to a
 * nearby mesh point by a ring search and keeps its destination.
 */
using System;
using Brindor.Utils;
using Ostrik;
using Ostrik.AI;

namespace TownHost.Tests.City;

/// <summary>The resident's body on the mesh: teleports, the walk parameters, the stuck check and the ring search.</summary>
public sealed class CityActorTests : IDisposable
{
    private readonly NavTownRig _town = new();

    public void Dispose() => _town.Dispose();

    [Fact]
    public void Before_its_first_frame_the_agent_drives_position_and_rotation_but_not_the_up_axis()
    {
        // No frame is stepped in this test, so these settings must be in place as soon as the
        // resident has been made.
        var actor = _town.Resident("Mia", new Vector3(-5f, 0f, -5f));
        var agent = actor.pathAgent!;

        Assert.Same(actor.GetComponent<NavMeshAgent>(), agent);
        Assert.NotNull(actor.bTreeCtrl);
        Assert.Same(actor.GetComponent<AIs.BTs.BTreeController>(), actor.bTreeCtrl);
        Assert.True(agent.enabled);
        Assert.True(agent.updatePosition);
        Assert.True(agent.updateRotation);
        Assert.False(agent.updateUpAxis);
        Assert.True(agent.isOnNavMesh);
    }

    // The ground ends at x = 15 and the mesh keeps the agent's radius from its edge, so the mesh's edge is at 14.7.
    [Theory]
    [InlineData(10f, 10f)]     // on the mesh: warped there
    [InlineData(15.1f, 14.7f)] // 0.4 off: found within 0.5
    [InlineData(15.5f, 14.7f)] // 0.8 off: found within 1
    [InlineData(16.2f, 14.7f)] // 1.5 off: found within 2
    [InlineData(17.0f, 17.0f)] // 2.3 off: nothing within 2, the transform goes where it was asked
    public void A_teleport_lands_on_the_nearest_mesh_point_searching_half_a_unit_one_and_two(float askedX, float landedX)
    {
        var actor = _town.Resident("Mia", new Vector3(-5f, 0f, -5f));

        actor.SetActorXZ(askedX, -2f);

        var p = actor.transform.position;
        // The baked edge lies within a voxel of 14.7.
        Assert.InRange(p.x, landedX - 0.12f, landedX + 0.12f);
        Assert.Equal(-2f, p.z, 2);
        // Where a mesh point was found, the agent must have moved along with the transform, to
        // within a millimetre. In the 17.0 row this must be false: only the transform was moved,
        // which leaves the agent off the mesh or apart from it.
        Assert.Equal(landedX < NavTownRig.Edge, actor.pathAgent!.isOnNavMesh && Vector3.Distance(actor.pathAgent.nextPosition, p) < 1e-3f);
    }

    [Fact]
    public void Without_an_enabled_agent_a_teleport_sets_the_transform_at_its_height_and_the_yaw_keeps_pitch_and_roll()
    {
        var actor = _town.Resident("Mia", new Vector3(-5f, 0.25f, -5f), agent: false);
        actor.transform.eulerAngles = new Vector3(10f, 20f, 30f);

        // The target lies far beyond the ground. With no agent there is no mesh search, so x and z
        // are taken as given and the height 0.25 stays. Of the angles only the yaw changes, from
        // 20 to 135.
        actor.SetActorXZYaw(40f, 41f, 135f);

        Assert.Equal(new Vector3(40f, 0.25f, 41f), actor.transform.position);
        var e = actor.transform.eulerAngles;
        Assert.Equal(10f, e.x, 3);
        Assert.Equal(135f, e.y, 3);
        Assert.Equal(30f, e.z, 3);
    }

    [Fact]
    public void The_walk_parameters_follow_the_agent_forward_speed_and_sideways_motion_to_the_left_is_no_walk()
    {
        var controller = new AnimatorController { name = "Resident" };
        controller.AddLayer("Base Layer").stateMachine.AddState("Idle").motion = new AnimationClip { name = "Idle", wrapMode = WrapMode.Loop, length = 1f };
        controller.AddParameter("Move", AnimatorControllerParameterType.Bool);
        controller.AddParameter("MoveSpeed", AnimatorControllerParameterType.Float);
        var actor = _town.Resident("Mia", new Vector3(-5f, 0f, -5f));
        var animator = actor.scenoid.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        actor.animator = animator;
        var agent = actor.pathAgent!;
        _town.Player.Step(2);
        Assert.False(animator.GetBool(AnimatorHashUtil.Move));
        Assert.Equal(0f, animator.GetFloat(AnimatorHashUtil.MoveSpeed));

        // Forward: the agent turns to where it walks.
        agent.SetDestination(new Vector3(-5f, 0f, 10f));
        // Forty frames give the agent time to turn and pick up speed, which is why a range is
        // checked and not an exact value.
        _town.Player.Step(40);
        Assert.True(animator.GetBool(AnimatorHashUtil.Move));
        Assert.InRange(animator.GetFloat(AnimatorHashUtil.MoveSpeed), 1.5f, 2.01f);

        // Sideways to its left while it faces +z: v.x < 0 and v.z = 0.
        agent.updateRotation = false;
        actor.transform.rotation = Quaternion.identity;
        // The target has the agent's own z, so the path runs purely along x. With rotation updates
        // off the resident goes on facing +z, and its velocity has no forward part.
        agent.SetDestination(new Vector3(-12f, 0f, agent.nextPosition.z));
        _town.Player.Step(30);
        // Proves that the agent is really moving, so that the cleared walk flag below cannot come
        // from standing still.
        Assert.True(agent.velocity.x < -1f, $"velocity {agent.velocity}");
        Assert.False(animator.GetBool(AnimatorHashUtil.Move));
        Assert.Equal(0f, animator.GetFloat(AnimatorHashUtil.MoveSpeed));
    }

    [Fact]
    public void One_sample_under_way_spans_no_area_so_the_resident_is_nudged_and_keeps_its_destination()
    {
        var actor = _town.Resident("Mia", new Vector3(-5f, 0f, -5f));
        var agent = actor.pathAgent!;
        Assert.True(agent.SetDestination(new Vector3(-5f, 0f, 10f)));
        var before = actor.transform.position;

        // With a count of 1 the only sample is taken in this call, so the verdict and the nudge
        // come before it returns and no frame is needed.
        actor.CheckNavMeshStuck(1);

        Assert.False(actor.isCheckingNavStuck);
        var moved = Vector3.Distance(before, actor.transform.position);
        // The nudge reaches at most five agent radii. With a radius of 0.3, as the mesh edge at
        // 14.7 implies, that is 1.5 units plus a small tolerance.
        Assert.InRange(moved, 0.05f, 5f * NavTownRig.AgentRadius + 0.01f);
        Assert.True(agent.pathPending || agent.hasPath);
        Assert.Equal(10f, agent.destination.z, 2);
    }

    // A resident on its way across the mesh that walks so slowly that every stuck sample finds it in place.
    private (Citys.CityActor actor, Vector3 before) NearlyStillWalker()
    {
        var actor = _town.Resident("Mia", new Vector3(-5f, 0f, -5f));
        var agent = actor.pathAgent!;
        // At this speed a frame moves the resident less than 0.00002 units, yet it has a
        // destination and counts as under way. The single step afterwards lets the path be found.
        agent.speed = 0.001f;
        agent.SetDestination(new Vector3(-5f, 0f, 10f));
        _town.Player.Step();
        return (actor, actor.transform.position);
    }

    [Fact]
    public void A_resident_that_makes_no_headway_is_nudged_free_by_the_fifth_sample_of_ten()
    {
        var (actor, before) = NearlyStillWalker();

        actor.CheckNavMeshStuck(10);
        _town.Player.Step(3);
        Assert.True(actor.isCheckingNavStuck);
        Assert.True(Vector3.Distance(before, actor.transform.position) < 0.01f);

        // Samples 1 (the call) to 4 were taken; the fifth is in the next frame's Update.
        _town.Player.Step();
        // Five samples without headway settle the matter, so the check ends early and does not use
        // up the ten it was given.
        Assert.False(actor.isCheckingNavStuck);
        Assert.True(Vector3.Distance(before, actor.transform.position) > 0.05f);
        Assert.Equal(10f, actor.pathAgent!.destination.z, 2);
    }

    [Fact]
    public void A_resident_walking_straight_along_an_axis_is_not_taken_for_stuck()
    {
        var actor = _town.Resident("Mia", new Vector3(-10f, 0f, -5f));
        var agent = actor.pathAgent!;
        agent.SetDestination(new Vector3(10f, 0f, -5f));
        _town.Player.Step(30);
        Assert.True(agent.velocity.magnitude > 1.5f);

        // All samples of this walk share one z, so the box around them has no area however far it
        // gets. Area alone must not decide that a resident is stuck.
        actor.CheckNavMeshStuck(10);
        var last = actor.transform.position;
        // Twelve frames outlast the nine that the check needs after its call, so the whole check
        // falls within the loop.
        for (var i = 0; i < 12; i++)
        {
            _town.Player.Step();
            var p = actor.transform.position;
            // A step of the walk, never a jump.
            Assert.InRange(Vector3.Distance(last, p), 0.01f, 2f * agent.speed / 60f);
            last = p;
        }
        Assert.False(actor.isCheckingNavStuck);
    }

    [Fact]
    public void The_check_as_a_task_completes_when_the_check_ends_and_a_second_check_reuses_it()
    {
        var actor = _town.Resident("Mia", new Vector3(-5f, 0f, -5f));
        actor.pathAgent!.SetDestination(new Vector3(-5f, 0f, 10f));
        _town.Player.Step(20);
        actor.CheckNavMeshStuck(3);

        // Joins the check already running instead of starting its own: two of the three samples
        // are left, and the task completes after two frames.
        var running = actor.doCheckNavMeshStuck();
        Assert.False(running.IsCompleted);
        _town.Player.Step(2);
        Assert.True(running.IsCompleted);
        Assert.False(actor.isCheckingNavStuck);

        // Nothing is running now, so this call starts a check itself. The count of 0 then ends it,
        // and the task must complete on that path too, or whoever awaits it would hang.
        var next = actor.doCheckNavMeshStuck();
        Assert.True(actor.isCheckingNavStuck);
        actor.CheckNavMeshStuck(0);
        _town.Player.Step();
        Assert.True(next.IsCompleted);
    }

    [Fact]
    public void A_count_of_zero_ends_a_running_check_without_a_test()
    {
        var (actor, before) = NearlyStillWalker();
        actor.CheckNavMeshStuck(10);
        _town.Player.Step(2);

        actor.CheckNavMeshStuck(0);
        _town.Player.Step();

        Assert.False(actor.isCheckingNavStuck);
        // Ten more frames would have been enough for the rest of the abandoned check. The resident
        // has not been moved, so no sampling went on behind the cleared flag.
        _town.Player.Step(10);
        Assert.True(Vector3.Distance(before, actor.transform.position) < 0.01f);
        // A new request runs a new check.
        actor.CheckNavMeshStuck(1);
        Assert.True(Vector3.Distance(before, actor.transform.position) > 0.05f);
    }

    [Fact]
    public void An_agent_that_brakes_and_stands_within_its_stopping_distance_is_never_under_way_so_never_stuck()
    {
        var actor = _town.Resident("Mia", new Vector3(-5f, 0f, -5f));
        var before = actor.transform.position;

        // Ten samples: one in the call and one in each of the next nine frames.
        actor.CheckNavMeshStuck(10);
        _town.Player.Step(8);
        Assert.True(actor.isCheckingNavStuck);
        _town.Player.Step();

        Assert.False(actor.isCheckingNavStuck);
        Assert.Equal(before, actor.transform.position);
    }

    [Fact]
    public void The_ring_search_finds_nothing_off_the_mesh_and_needs_an_enabled_agent()
    {
        var actor = _town.Resident("Mia", new Vector3(-5f, 0f, -5f));
        Assert.True(actor.NavAgentAvoidStuck(30f, 0.3f, 1.2f));
        // Far outside the town: no mesh within 1.2 + 0.3.
        actor.pathAgent!.enabled = false;
        actor.transform.position = new Vector3(40f, 0f, 40f);
        Assert.False(actor.NavAgentAvoidStuck(30f, 0.3f, 1.2f));
        actor.pathAgent.enabled = true;
        Assert.False(actor.pathAgent.isOnNavMesh);
        Assert.False(actor.NavAgentAvoidStuck(30f, 0.3f, 1.2f));
        Assert.Equal(new Vector3(40f, 0f, 40f), actor.transform.position);
    }

    [Fact]
    public void Nudged_residents_never_land_inside_the_house()
    {
        for (var i = 0; i < 40; i++)
        {
            // Forty starting points in two columns, at x = 3.4 and 3.6, with z from 3.4 to 8.15 in
            // steps of 0.25. Earlier residents stay in the town while later ones are nudged.
            var actor = _town.Resident("R" + i, new Vector3(3.4f + (i % 2) * 0.2f, 0f, 3.4f + (i / 2) * 0.25f));
            actor.pathAgent!.SetDestination(new Vector3(-10f, 0f, -10f));
            actor.CheckNavMeshStuck(1);
            var p = actor.transform.position;
            // The house reaches 2 units from its centre along x and z. A point is inside only if
            // both distances are smaller.
            Assert.False(Math.Abs(p.x - NavTownRig.HouseCentre.x) < 2f && Math.Abs(p.z - NavTownRig.HouseCentre.z) < 2f, $"{p} is inside the house");
        }
    }
}
