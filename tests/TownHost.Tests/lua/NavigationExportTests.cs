/*
 * Bakes a mesh on flat ground in the constructor, so it is there before a script samples it. One
 * test asks the binding registry about the types; the other hands an agent to Lua as a global,
 * runs one chunk of queries and orders, then steps the player until the walk ends.
 */
using System;
using Ostrik;
using Ostrik.AI;
using Ostrik.Testing;
using Tolva;
using Tolva.Binding;

namespace TownHost.Tests.Lua;

/// <summary>Scripts query the navigation mesh and steer agents through the generated bindings.</summary>
public sealed class NavigationExportTests : IDisposable
{
    private readonly TestPlayer _player = new();
    private readonly LuaEnv _env = new();

    public NavigationExportTests()
    {
        // A unit cube scaled to 10 by 1 by 10 and lowered by 0.5 has its top at y = 0 and reaches
        // from -5 to 5 in x and z.
        var ground = Primitives.Create(PrimitiveType.Cube);
        ground.transform.localScale = new Vector3(10f, 1f, 10f);
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<NavMeshSurface>().BuildNavMesh();
    }

    public void Dispose()
    {
        _env.Dispose();
        _player.Dispose();
    }

    [Theory]
    [InlineData(typeof(NavMesh))]
    [InlineData(typeof(NavMeshAgent))]
    [InlineData(typeof(NavMeshHit))]
    public void Navigation_types_have_generated_bindings(Type type) => Assert.True(LuaBindings.IsGenerated(type));

    [Fact]
    public void A_script_samples_the_mesh_and_sends_an_agent()
    {
        var walker = new Scenoid("Walker");
        walker.transform.position = new Vector3(-3f, 0f, 0f);
        var agent = walker.AddComponent<NavMeshAgent>();
        _env.Global.Set("agent", agent);

        // The first sample starts 1 above the ground, inside the search distance of 2. The second
        // lies 15 past the edge at x = 5, so it must miss.
        var r = _env.DoString("""
            local V, N = CS.Ostrik.Vector3, CS.Ostrik.AI.NavMesh
            local found, hit = N.SamplePosition(V(2, 1, 0), 2, N.AllAreas)
            local missed = N.SamplePosition(V(20, 0, 0), 2, N.AllAreas)
            local sent = agent:SetDestination(V(3, 0, 0))
            return found, hit.position.x, missed, sent, agent.pathPending, agent.isOnNavMesh
            """);

        Assert.Equal(new object?[] { true, 2.0, false, true, true, true }, new[] { r[0], Math.Round((double)r[1]!, 3), r[2], r[3], r[4], r[5] });
        Assert.True(_player.StepUntil(() => agent.hasPath && agent.remainingDistance == 0f && agent.velocity == Vector3.zero, 300));
        Assert.Equal(3f, agent.transform.position.x, 3);
    }
}
