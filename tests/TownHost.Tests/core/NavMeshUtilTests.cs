/*
 * Tests how NavMeshUtil treats a missing agent and when it considers a walking agent to have
 * arrived. Each test has its own NavTownRig, whose player must be stepped for the path to be
 * planned and the agent to move. The walk is therefore checked in order: pending, moving, arrived.
 */
using System;
using Brindor.Utils;
using Ostrik;
using TownHost.Tests.City;

namespace TownHost.Tests.Core;

/// <summary>An agent's destination and velocity as floats, and the arrival test the walking tasks share.</summary>
public sealed class NavMeshUtilTests : IDisposable
{
    private readonly NavTownRig _town = new();

    public void Dispose() => _town.Dispose();

    [Fact]
    public void Without_an_agent_getters_answer_false_and_zeros_and_nothing_has_arrived()
    {
        Assert.False(NavMeshUtil.GetNavDestination(null, out var x, out var y, out var z));
        Assert.Equal((0f, 0f, 0f), (x, y, z));
        Assert.False(NavMeshUtil.GetNavVelocity(null, out x, out y, out z));
        Assert.Equal((0f, 0f, 0f), (x, y, z));
        Assert.False(NavMeshUtil.SetNavDestination(null, 1f, 0f, 1f));
        // Returns nothing to check; the call passes by not throwing on a null agent.
        NavMeshUtil.SetNavVelocity(null, 1f, 0f, 1f);
        Assert.False(NavMeshUtil.HasNavReachedDest(null));
        Assert.Equal(float.Epsilon, NavMeshUtil.VelocitySqrEpsilon);
    }

    [Fact]
    public void An_agent_has_arrived_only_once_its_path_is_planned_it_stands_at_the_destination_and_stands_still()
    {
        var agent = _town.Resident("Mia", new Vector3(-5f, 0f, -5f)).pathAgent!;
        Assert.True(NavMeshUtil.SetNavDestination(agent, -5f, 0f, 0f));
        Assert.True(NavMeshUtil.GetNavDestination(agent, out _, out _, out var z));
        Assert.Equal(0f, z, 2);

        // Planned in the next frame: pending until then.
        Assert.False(NavMeshUtil.HasNavReachedDest(agent));
        _town.Player.Step(20);
        Assert.True(NavMeshUtil.GetNavVelocity(agent, out _, out _, out var vz));
        // The walk goes from z = -5 to z = 0, so the speed shows as a positive z velocity.
        Assert.True(vz > 0.5f);
        Assert.False(NavMeshUtil.HasNavReachedDest(agent));

        Assert.True(_town.Player.StepUntil(() => NavMeshUtil.HasNavReachedDest(agent), 600));
        Assert.Equal(Vector3.zero, agent.velocity);
        // The small extra allowance absorbs float rounding when the agent halts right at its
        // stopping distance.
        Assert.True(Vector3.Distance(agent.nextPosition, agent.destination) <= agent.stoppingDistance + 1e-5f);
    }
}
