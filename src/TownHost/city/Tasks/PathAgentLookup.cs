using Ostrik;
using Ostrik.AI;

namespace Citys.BTs.Tasks;

internal static class PathAgentLookup
{
    /// <summary>Looks the agent up on <paramref name="target"/> only when it is not the object seen last.</summary>
    public static void Refresh(Scenoid? target, ref Scenoid? seen, ref NavMeshAgent? agent)
    {
        if (ReferenceEquals(target, seen) && OstrikObject.IsAlive(agent))
            return;
        seen = target;
        agent = target?.GetComponent<NavMeshAgent>();
    }
}
