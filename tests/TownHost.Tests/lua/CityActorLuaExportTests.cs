/*
 * Drives a resident, its navigation agent and the behaviour tree nodes from Lua in a small
 * walkable town. C# places the spots, the resident and a bench and hands them over as globals; one
 * long chunk then steps the nodes by hand, without a tree running them, and gathers its findings
 * in a table that C# asserts on afterwards. The steps share one resident and one agent, so their
 * order matters: a node that switches the agent off or moves the resident sets the starting state
 * of the next. A separate theory checks that the types have generated bindings.
 */
using System;
using AIs.BTs.Tasks;
using AIs.BTs.Tasks.Decorators;
using Brindor.Utils;
using Citys;
using Citys.BTs.Tasks;
using Citys.Spots;
using Ostrik;
using Ostrik.BehaviorTrees;
using Tolva;
using Tolva.Binding;
using TownHost.Tests.City;

namespace TownHost.Tests.Lua;

/// <summary>The residents and their tree nodes as the scripts reach them: every exported type, called from Lua.</summary>
public sealed class CityActorLuaExportTests : IDisposable
{
    private readonly NavTownRig _town = new();
    private readonly LuaEnv _env = new();

    public void Dispose()
    {
        // Lua lets go of the resident and its agent before the town they live in is taken down.
        _env.Dispose();
        _town.Dispose();
    }

    public static TheoryData<Type> Exported() => new()
    {
        typeof(CityActor), typeof(NavMeshUtil), typeof(GetCitySpot), typeof(GetPosOfCitySpot), typeof(RandomSpotInRadius),
        typeof(SearchStrollSpot), typeof(SeekCitySpot), typeof(SetNavDest), typeof(SeekTransform), typeof(PathAgentTask),
        typeof(PathAgentAction), typeof(PathAgentConditional), typeof(RotateTowards_v2), typeof(SendOwnerEvent),
        typeof(StoreSharedEntity), typeof(StoreSharedString), typeof(StopOwnerBTree), typeof(Repeater_v2), typeof(RepeatUntilSuccess),
        typeof(SharedBool), typeof(SharedTransform), typeof(SharedVector3),
    };

    [Theory]
    [MemberData(nameof(Exported))]
    public void Each_type_has_a_generated_binding(Type type) => Assert.True(LuaBindings.IsGenerated(type));

    /// <summary>
    /// A Lua error anywhere in the chunk is thrown from DoString, so none of the assertions run; a
    /// wrong result only fails its own assertion, and those after it are not reached.
    /// </summary>
    [Fact]
    public void A_script_moves_a_resident_steers_its_agent_and_runs_every_node()
    {
        // Two stroll spots are the least that lets the stroll search give a different name on its
        // second update. Their common prefix is what the random search is checked against.
        _town.Spot<CitySpot>("StrollSpot01", new Vector3(-8f, 0f, 8f));
        _town.Spot<CitySpot>("StrollSpot02", new Vector3(8f, 0f, -8f));
        // The spot is a flat area around (-5, 5), so a position picked in it may differ from the
        // centre; the assertion on z allows 4.5 to 5.5.
        _town.Spot<CityCubeSpot>("CafeSpot", new Vector3(-5f, 0f, 5f)).cubeSize = new Vector3(0.5f, 0f, 0.5f);
        var mia = _town.Resident("Mia", new Vector3(-5f, 0f, -5f));
        // The bench stands 3 units along x from the resident's place at (-5, -5), far enough for
        // the walk towards it to be still running after one update.
        var bench = new Scenoid("Bench");
        bench.transform.position = new Vector3(-2f, 0f, -5f);
        _env.Global.Set("mia", mia);
        _env.Global.Set("bench", bench);
        // Both probes get the resident through targetEntity and look up its agent in OnStart,
        // which the chunk checks by comparing the walker's agent with Mia's.
        _env.Global.Set("walker", new WalkingProbe());
        _env.Global.Set("onMesh", new OnMeshProbe());

        // Many entries are written as "status == Success and value", so a single field carries
        // both: it holds the value when the node succeeded and false when it did not. The local
        // bind marks a variable as shared and names it, which the storing nodes need before they
        // have somewhere to write. Methods with out parameters return them to Lua after their
        // normal result, as in "ok, dx, dy, dz".
        var r = _env.DoString("""
            local T, A, D = CS.Citys.BTs.Tasks, CS.AIs.BTs.Tasks, CS.AIs.BTs.Tasks.Decorators
            local Nav = CS.Brindor.Utils.NavMeshUtil
            local S = CS.Ostrik.BehaviorTrees.TaskStatus
            local out = {}
            local function bind(v, name) v.isShared = true v.name = name return v end

            -- The resident: a teleport with a yaw, its agent, the stuck check and the ring search.
            mia.detectNavStuckProp = 0.5
            mia.navStuckArea = 0.009
            mia:SetActorXZYaw(-4, -6, 90)
            local agent = mia.pathAgent
            out.at = string.format('%.1f %.1f %.0f', mia.transform.position.x, mia.transform.position.z, mia.transform.eulerAngles.y)
            out.ctrl = mia.bTreeCtrl ~= nil
            out.dest = Nav.SetNavDestination(agent, -4, 0, 6)
            local ok, dx, dy, dz = Nav.GetNavDestination(agent)
            out.destZ = ok and dz
            Nav.SetNavVelocity(agent, 0, 0, 1)
            local okv, vx, vy, vz = Nav.GetNavVelocity(agent)
            out.velocity = okv and vz
            out.reached = Nav.HasNavReachedDest(agent)
            mia:CheckNavMeshStuck(1)
            out.checking = mia.isCheckingNavStuck
            out.nudged = mia:NavAgentAvoidStuck(30, 0.3, 1.2)
            mia:SetActorXZ(-5, -5)

            -- City nodes, stepped by hand.
            local get = T.GetCitySpot()
            get.citySpotName.Value = 'CafeSpot'
            out.get = get:OnUpdate() == S.Success and get.storeCitySpot.Value.name
            local pos = T.GetPosOfCitySpot()
            pos.CitySpotName.Value = 'CafeSpot'
            bind(pos.targetPosition, 'at')
            pos.navSampleRadius = 0
            out.pos = pos:OnUpdate() == S.Success and pos.targetPosition.Value.z
            local near = T.RandomSpotInRadius()
            near.centerCitySpot.Value = 'CafeSpot'
            bind(near.storeSpotName, 'spot')
            near:OnStart()
            out.near = near:OnUpdate() == S.Success and near.storeSpotName.Value
            near:OnEnd()
            local stroll = T.SearchStrollSpot()
            bind(stroll.strollDestName, 'dest')
            stroll:OnStart()
            stroll:OnUpdate()
            local first = stroll.strollDestName.Value
            stroll:OnUpdate()
            out.stroll = first ~= stroll.strollDestName.Value
            local seek = T.SeekCitySpot()
            seek.pathAgent = agent
            seek.destSpotName.Value = 'CafeSpot'
            seek:OnStart()
            out.seek = seek.goingSpotName .. ' ' .. tostring(seek:OnUpdate() == S.Running)
            seek:OnEnd()
            out.seekEnded = agent.enabled
            local set = T.SetNavDest()
            set.pathAgent = agent
            set.destSpotName.Value = 'StrollSpot01'
            out.setDisabled = set:OnUpdate() == S.Running
            agent.enabled = true
            out.set = set:OnUpdate() == S.Success
            local toBench = T.SeekTransform()
            toBench.pathAgent = agent
            toBench.followTarget = true
            toBench.target.Value = bench.transform
            toBench.lerpStopTime.Value = 0.5
            toBench:OnStart()
            out.seekTransform = toBench:OnUpdate() == S.Running
            toBench:OnEnd()
            local base = T.SetNavDest()
            out.pathAgentTask = base.pathAgent == nil and base.agentScenoid == nil
            walker.targetEntity.Value = mia.scenoid
            walker:OnStart()
            out.action = walker.pathAgent == agent
            onMesh.targetEntity.Value = mia.scenoid
            onMesh:OnStart()
            out.offMesh = onMesh:OnUpdate() == S.Failure
            agent.enabled = true
            out.conditional = onMesh:OnUpdate() == S.Success

            -- Utility nodes and decorators, with no tree around them.
            local turn = A.RotateTowards_v2()
            turn.targetRotation.Value = CS.Ostrik.Vector3(0, 90, 0)
            turn.onlyY.Value = true
            turn.lookAtTarget.Value = false
            out.turn = turn:OnUpdate() == S.Failure and turn.maxRotationDelta.Value
            local send = A.SendOwnerEvent()
            send.eventName.Value = 'Greet'
            out.send = send:OnUpdate() == S.Success
            local copy = A.StoreSharedString()
            copy.fromString.Value = 'home'
            out.copyUnbound = copy:OnUpdate() == S.Failure
            bind(copy.toString, 'to')
            out.copy = copy:OnUpdate() == S.Success and copy.toString.Value
            local entity = A.StoreSharedEntity()
            entity.fromEntity.Value = bench
            bind(entity.toEntity, 'who')
            out.entity = entity:OnUpdate() == S.Success and entity.toEntity.Value.name
            local stop = A.StopOwnerBTree()
            stop.pauseBehavior.Value = true
            out.stop = stop:OnUpdate() == S.Failure
            local rep = D.Repeater_v2()
            rep.count.Value = 2
            rep.endOnFailure.Value = true
            rep:OnChildExecuted(S.Success)
            out.repeater = tostring(rep:CanExecute()) .. ' ' .. rep.executionCount
            rep:OnChildExecuted(S.Failure)
            out.repeaterAfterFailure = rep:CanExecute()
            rep.endOnSuccess.Value = false
            local untilOk = D.RepeatUntilSuccess()
            untilOk:OnChildExecuted(S.Failure)
            local again = untilOk:CanExecute()
            untilOk:OnChildExecuted(S.Success)
            out.untilSuccess = again and not untilOk:CanExecute()
            return out
            """)[0] as LuaTable;

        // The cast gives null when the chunk returns anything but a table, so this comes before
        // the reads.
        Assert.NotNull(r);
        Assert.Equal("-4.0 -6.0 90", r!.Get<string>("at"));
        Assert.True(r.Get<bool>("ctrl"));
        Assert.True(r.Get<bool>("dest"));
        // The chunk stores "ok and dz", so a failed query would leave false here instead of a
        // coordinate.
        Assert.Equal(6.0, r.Get<double>("destZ"), 1);
        Assert.Equal(1.0, r.Get<double>("velocity"), 3);
        // The resident was put at (-4, -6) and sent to (-4, 6), 12 units away, and no frame has
        // passed since.
        Assert.False(r.Get<bool>("reached"));
        Assert.False(r.Get<bool>("checking"));
        // After this step the chunk sets the resident back to (-5, -5), where the seek steps start
        // from.
        Assert.True(r.Get<bool>("nudged"));
        Assert.Equal("CafeSpot", r.Get<string>("get"));
        Assert.InRange(r.Get<double>("pos"), 4.5, 5.5);
        // Either stroll spot is a valid random pick, so only the prefix is compared; the centre,
        // CafeSpot, would fail.
        Assert.StartsWith("StrollSpot0", r.Get<string>("near"));
        Assert.True(r.Get<bool>("stroll"));
        // OnStart has taken over the spot's name, and the resident is still 10 units from it, so
        // the first update is Running.
        Assert.Equal("CafeSpot true", r.Get<string>("seek"));
        // Ending the seek switches the agent off, and the SetNavDest step that follows relies on
        // that.
        Assert.False(r.Get<bool>("seekEnded"));
        // With the agent off the node reports Running rather than Failure, and succeeds once the
        // chunk has enabled the agent again.
        Assert.True(r.Get<bool>("setDisabled"));
        Assert.True(r.Get<bool>("set"));
        Assert.True(r.Get<bool>("seekTransform"));
        // A node that has not been started and was given nothing holds neither an agent nor its
        // object.
        Assert.True(r.Get<bool>("pathAgentTask"));
        Assert.True(r.Get<bool>("action"));
        // The same probe fails before the chunk enables the agent and succeeds right after, with
        // nothing else changed between the two updates.
        Assert.True(r.Get<bool>("offMesh"));
        Assert.True(r.Get<bool>("conditional"));
        // The node fails with no tree and no target around it; the 4.0 is the value it was created
        // with, as the chunk does not set it.
        Assert.Equal(4.0, r.Get<double>("turn"));
        Assert.True(r.Get<bool>("send"));
        // The copy fails while the destination is unbound, and the same node succeeds after bind.
        Assert.True(r.Get<bool>("copyUnbound"));
        Assert.Equal("home", r.Get<string>("copy"));
        Assert.Equal("Bench", r.Get<string>("entity"));
        // There is no owning tree to stop, which the node reports as a failure instead of
        // throwing.
        Assert.True(r.Get<bool>("stop"));
        // One success out of a count of 2 leaves the decorator free to run its child again.
        Assert.Equal("true 1", r.Get<string>("repeater"));
        // The second result is a failure with endOnFailure set, so the child gets no further turn.
        Assert.False(r.Get<bool>("repeaterAfterFailure"));
        // A failure keeps the child running again and the first success ends it.
        Assert.True(r.Get<bool>("untilSuccess"));
    }
}
