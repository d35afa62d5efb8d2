using Ostrik;
using Ostrik.AI;
using Ostrik.BehaviorTrees;

namespace Citys.BTs.Tasks;

/// <summary>A plain task that steers the navigation agent of its own scene object, looked up when it awakes on another object.</summary>
public abstract class PathAgentTask : TreeTask
{
    /// <summary>The agent found on <see cref="agentScenoid"/>.</summary>
    public NavMeshAgent? pathAgent;

    /// <summary>The scene object the agent was looked up on.</summary>
    public Scenoid? agentScenoid;

    public override void OnAwake()
    {
        var current = scenoid;
        if (ReferenceEquals(current, agentScenoid))
            return;
        agentScenoid = current;
        pathAgent = current?.GetComponent<NavMeshAgent>();
    }
}
