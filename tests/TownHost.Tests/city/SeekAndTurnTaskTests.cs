/*
 * Checks the nodes SeekTransform and RotateTowards_v2 on the small town of NavTownRig. Each test
 * makes a resident, runs a short JSON tree on it, sets the shared variable that names the target
 * and then steps the player frame by frame. Variables are set after Run but before the next step,
 * so the node finds its target in its first tick. Frames are a sixtieth of a second, which is what
 * the step counts and distances rest on.
 */
using System;
using Citys;
using Ostrik;
using Ostrik.BehaviorTrees;

namespace TownHost.Tests.City;

/// <summary>Walking to a transform (once, blending into its pose, or following it) and turning towards a rotation.</summary>
public sealed class SeekAndTurnTaskTests : IDisposable
{
    /// <summary>
    /// Declared empty because a scene object cannot be written in JSON; SetVariableValue fills it
    /// in.
    /// </summary>
    private const string TargetVariable = """{ "name": "target", "type": "SharedTransform", "value": null }""";

    private readonly NavTownRig _town = new();

    public void Dispose() => _town.Dispose();

    /// <summary>
    /// The text in fields is pasted straight after moveSpeed, so it has to begin with a comma. The
    /// target faces yaw 90, and Mia starts at (-5, 0, -5).
    /// </summary>
    private (CityActor mia, BehaviorTree behavior, Transform target) Seek(string fields, Vector3 targetAt)
    {
        var target = new Scenoid("Bench").transform;
        target.position = targetAt;
        target.rotation = Quaternion.Euler(0f, 90f, 0f);
        var mia = _town.Resident("Mia", new Vector3(-5f, 0f, -5f));
        var behavior = _town.Run(mia, NavTownRig.Tree(
            $$"""{ "type": "SeekTransform", "name": "Seek", "fields": { "target": { "var": "target" }, "moveSpeed": 2.5 {{fields}} } }""", TargetVariable));
        behavior.SetVariableValue("target", target);
        return (mia, behavior, target);
    }

    [Fact]
    public void Seek_transform_walks_to_the_target_then_blends_into_its_pose_ending_exactly_on_it()
    {
        // The bench is 7 units straight ahead along z, so Mia arrives facing about yaw 0, far from
        // the bench's 90, which leaves the blend something to turn. It also lies 0.05 above the
        // ground, a height that the blend has to reach.
        var (mia, behavior, target) = Seek(""", "lerpStopTime": 0.5""", new Vector3(-5f, 0.05f, 2f));

        _town.Player.Step(2);
        // The node's moveSpeed replaces the speed of 2 that the rig gave the agent.
        Assert.Equal(2.5f, mia.pathAgent!.speed);
        // The agent is switched off on arrival, before the blend moves the transform. The walk
        // takes about 7 / 2.5 = 2.8 seconds, or 168 frames, well below the limit of 600.
        Assert.True(_town.Player.StepUntil(() => !mia.pathAgent.enabled, 600));
        Assert.Equal(TaskStatus.Running, behavior.ExecutionStatus);
        var arrivedAt = Quaternion.Angle(mia.transform.rotation, target.rotation);
        Assert.True(arrivedAt > 30f, $"{arrivedAt} degrees from the bench's facing on arrival");

        // Half a second of blending at 60 frames a second (the arrival's tick is the first), from the pose already
        // moved each tick; the sum of the frame times may land just short of 0.5.
        _town.Player.Step(28);
        // The arrival's tick and these 28 make 29 / 60 = 0.483 seconds, still short of 0.5. The
        // 30th tick reaches it, or the 31st if rounding leaves the sum just below.
        Assert.Equal(TaskStatus.Running, behavior.ExecutionStatus);
        Assert.True(_town.Player.StepUntil(() => behavior.ExecutionStatus == TaskStatus.Success, 2));
        Assert.Equal(target.position, mia.transform.position);
        Assert.True(Quaternion.Angle(target.rotation, mia.transform.rotation) < 1e-3f);
        Assert.Empty(_town.Log.Entries);
    }

    [Fact]
    public void In_follow_mode_a_target_that_moved_is_given_as_the_new_destination_and_the_node_succeeds()
    {
        var (mia, behavior, target) = Seek(""", "followTarget": true""", new Vector3(-5f, 0f, 8f));
        // Ten frames at 2.5 units a second cover at most 0.42 of the 13 units, so the success
        // below comes from the target's move and not from arriving.
        _town.Player.Step(10);
        Assert.Equal(TaskStatus.Running, behavior.ExecutionStatus);

        target.position = new Vector3(5f, 0f, -8f);
        _town.Player.Step();

        Assert.Equal(TaskStatus.Success, behavior.ExecutionStatus);
        // The node has ended, and with it the walk.
        Assert.False(mia.pathAgent!.enabled);
        Assert.Empty(_town.Log.Entries);
    }

    [Fact]
    public void A_repeated_follow_goes_after_a_target_that_moves_now_and_then_and_stands_on_it_when_it_stops()
    {
        var target = new Scenoid("Friend").transform;
        var mia = _town.Resident("Mia", new Vector3(-8f, 0f, -8f));
        // A follow succeeds whenever its target has moved, so the endless repeater is what keeps
        // the walk going; it also keeps the tree running at the end.
        var behavior = _town.Run(mia, NavTownRig.Tree(
            """
            { "type": "Repeater_v2", "fields": { "count": -1 }, "children": [
              { "type": "SeekTransform", "fields": { "target": { "var": "target" }, "moveSpeed": 3, "followTarget": true } } ] }
            """, TargetVariable));
        behavior.SetVariableValue("target", target);

        foreach (var at in new[] { new Vector3(-8f, 0f, 0f), new Vector3(0f, 0f, 0f), new Vector3(-2f, 0f, -10f) })
        {
            target.position = at;
            // 90 frames are 1.5 seconds, at most 4.5 units at speed 3. The first leg is 8 units
            // long, so about 3.5 remain, within the 5 allowed; the target then moves on before Mia
            // has caught up.
            _town.Player.Step(90);
            Assert.True(Vector3.Distance(mia.transform.position, at) < 5f, $"{mia.transform.position} is far behind {at}");
        }
        // The target now stays put, and two seconds are enough for the 4 units or so that are
        // left.
        _town.Player.Step(120);

        Assert.True(Vector3.Distance(mia.transform.position, target.position) < 0.1f, $"{mia.transform.position} is not on {target.position}");
        Assert.Equal(TaskStatus.Running, behavior.ExecutionStatus);
        Assert.Empty(_town.Log.Entries);
    }

    [Fact]
    public void A_second_run_of_seek_transform_finds_the_agent_again()
    {
        var target = new Scenoid("Bench").transform;
        target.position = new Vector3(-5f, 0f, -2f);
        var mia = _town.Resident("Mia", new Vector3(-5f, 0f, -5f));
        // The second run starts where the first one ended, on the target itself. With endOnFailure
        // a run that fails ends the repeater, so the failure shows in the tree's status.
        var behavior = _town.Run(mia, NavTownRig.Tree(
            """
            { "type": "Repeater_v2", "fields": { "count": 2, "endOnFailure": true }, "children": [
              { "type": "SeekTransform", "name": "Seek", "fields": { "target": { "var": "target" }, "moveSpeed": 3 } } ] }
            """, TargetVariable));
        behavior.SetVariableValue("target", target);

        // Waits for any end, not just success, so that a failure is reported by the next check and
        // not as a timeout.
        Assert.True(_town.Player.StepUntil(() => behavior.ExecutionStatus != TaskStatus.Running, 600));

        Assert.Equal(TaskStatus.Success, behavior.ExecutionStatus);
        Assert.Empty(_town.Log.Entries);
    }

    [Fact]
    public void Rotate_towards_turns_at_most_its_step_a_tick_and_succeeds_within_its_epsilon()
    {
        // Turning needs only the transform, so this resident has no agent.
        var mia = _town.Resident("Mia", new Vector3(-5f, 0f, -5f), agent: false);
        var behavior = _town.Run(mia, NavTownRig.Tree(
            """{ "type": "RotateTowards_v2", "fields": { "targetRotation": [0, 90, 0], "maxRotationDelta": 10, "rotationEpsilon": 0.5 } }"""));
        var angles = new System.Collections.Generic.List<float>();
        // The limit of 20 ends the loop if the node never succeeds; the count below then fails.
        while (behavior.ExecutionStatus != TaskStatus.Success && angles.Count < 20)
        {
            _town.Player.Step();
            angles.Add(mia.transform.eulerAngles.y);
        }

        // 9 ticks of 10 degrees, then the tick that finds it within 0.5.
        Assert.Equal(10, angles.Count);
        for (var i = 0; i < 9; i++)
            Assert.Equal(10f * (i + 1), angles[i], 2);
        Assert.Equal(90f, angles[9], 2);
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 45f)]
    public void Rotate_towards_a_target_looks_at_it_along_the_ground_or_takes_its_rotation(bool lookAt, float expectedYaw)
    {
        // The camera is 30 up and straight ahead of Mia along z. Looking at it along the ground
        // gives yaw 0, while taking its rotation gives 45; onlyY has to drop the pitch in both
        // cases.
        var camera = new Scenoid("Camera");
        camera.transform.position = new Vector3(-5f, 30f, 20f);
        camera.transform.rotation = Quaternion.Euler(50f, 45f, 0f);
        var mia = _town.Resident("Mia", new Vector3(-5f, 0f, -5f), agent: false);
        // Starts turned away from both answers: at 30 degrees a tick, yaw 0 takes 6 ticks and yaw
        // 45 takes 5.
        mia.transform.rotation = Quaternion.Euler(0f, 180f, 0f);
        var behavior = _town.Run(mia, NavTownRig.Tree(
            $$"""{ "type": "RotateTowards_v2", "fields": { "target": { "var": "camera" }, "lookAtTarget": {{(lookAt ? "true" : "false")}}, "onlyY": true, "maxRotationDelta": 30 } }""",
            """{ "name": "camera", "type": "SharedScenoid", "value": null }"""));
        behavior.SetVariableValue("camera", camera);

        Assert.True(_town.Player.StepUntil(() => behavior.ExecutionStatus == TaskStatus.Success, 30));

        var e = mia.transform.eulerAngles;
        // Euler angles wrap at 360, so a yaw of 359.9 has to count as 0.1 away from 0.
        Assert.True(Math.Abs(Mathf.DeltaAngle(e.y, expectedYaw)) < 0.5f, $"yaw {e.y}");
        Assert.True(Math.Abs(Mathf.DeltaAngle(e.x, 0f)) < 0.01f, $"pitch {e.x}");
    }
}
