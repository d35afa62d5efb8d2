using Ostrik;
using Ostrik.AI;
using Ostrik.BehaviorTrees;

namespace Citys.BTs.Tasks;

/// <summary>
/// An action that steers the navigation agent of <see cref="targetEntity"/> (unset: the task's own scene object),
/// looked up at every start when that object changed.
/// </summary>
public abstract class PathAgentAction : ActionTask
{
    public SharedScenoid targetEntity = new();

    /// <summary>The agent found on <see cref="agentScenoid"/>.</summary>
    public NavMeshAgent? pathAgent;

    /// <summary>The scene object the agent was looked up on.</summary>
    public Scenoid? agentScenoid;

    public override void OnStart() => PathAgentLookup.Refresh(GetDefaultScenoid(targetEntity.Value), ref agentScenoid, ref pathAgent);
}
