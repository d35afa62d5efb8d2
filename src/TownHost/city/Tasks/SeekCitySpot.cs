using Brindor.Utils;
using Ostrik;
using Ostrik.AI;
using Ostrik.BehaviorTrees;

namespace Citys.BTs.Tasks;

/// <summary>
/// Walks the resident's agent to a random point of the spot named <see cref="destSpotName"/>: Running while under
/// way, Success on arrival, Failure when the walk could not start or the destination name changed meanwhile. The
/// agent is enabled for the walk and disabled when the node ends.
/// </summary>
public class SeekCitySpot : ActionTask
{
    public SharedString destSpotName = new();
    public SharedFloat moveSpeed = new();

    /// <summary>The spot being walked to; null while no walk is in progress.</summary>
    public string? goingSpotName;

    public NavMeshAgent? pathAgent;

    /// <summary>The point being walked to.</summary>
    public Vector3 navDestPos;

    private Scenoid? _agentScenoid;

    public override void OnAwake()
    {
        var current = scenoid;
        if (!ReferenceEquals(current, _agentScenoid))
        {
            _agentScenoid = current;
            pathAgent = current?.GetComponent<NavMeshAgent>();
        }
        if (OstrikObject.IsAlive(pathAgent))
            pathAgent!.speed = moveSpeed.Value;
    }

    public override void OnStart()
    {
        goingSpotName = null;
        var geometry = CityTaskUtil.Geometry();
        if (geometry is null)
            return;
        var name = destSpotName.Value;
        var spot = CityTaskUtil.FindSpot(geometry, name, CityTaskUtil.DestSpotNameBlank);
        if (spot is null)
            return;
        var agent = pathAgent;
        if (!OstrikObject.IsAlive(agent))
        {
            Debug.LogWarning(CityTaskUtil.PathAgentNull);
            return;
        }
        agent!.enabled = true;
        navDestPos = spot.GetRandomPoint(true);
        if (agent.SetDestination(navDestPos))
        {
            goingSpotName = name;
            return;
        }
        agent.enabled = false;
        Debug.LogErrorFormat("PathAgent Set Destination Failed! Agent: {0}, Dest: {1}", agent.name, navDestPos);
    }

    public override TaskStatus OnUpdate()
    {
        var agent = pathAgent;
        if (goingSpotName is null || !OstrikObject.IsAlive(agent) || destSpotName.Value != goingSpotName)
            return TaskStatus.Failure;
        return NavMeshUtil.HasNavReachedDest(agent) ? TaskStatus.Success : TaskStatus.Running;
    }

    public override void OnEnd()
    {
        if (OstrikObject.IsAlive(pathAgent))
            pathAgent!.enabled = false;
        goingSpotName = null;
    }
}
