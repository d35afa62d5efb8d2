using Citys.BTs.Tasks;
using Ostrik.BehaviorTrees;

namespace TownHost.Tests.City;

/// <summary>The agent-bearing conditional base: true when the agent stands on the mesh.</summary>
public sealed class OnMeshProbe : PathAgentConditional
{
    public override TaskStatus OnUpdate() => pathAgent is { isOnNavMesh: true } ? TaskStatus.Success : TaskStatus.Failure;
}
