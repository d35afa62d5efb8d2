using Citys.BTs.Tasks;
using Ostrik.BehaviorTrees;

namespace TownHost.Tests.City;

/// <summary>The agent-bearing action base as a game's own action would use it: Running while its agent walks.</summary>
public sealed class WalkingProbe : PathAgentAction
{
    public override TaskStatus OnUpdate() => pathAgent is { } a && (a.pathPending || a.hasPath) ? TaskStatus.Running : TaskStatus.Failure;
}
