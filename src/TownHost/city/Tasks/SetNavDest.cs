using Ostrik;
using Ostrik.BehaviorTrees;

namespace Citys.BTs.Tasks;

/// <summary>
/// Gives the agent a random point of the spot named <see cref="destSpotName"/> as its destination and returns at
/// once (the walk is someone else's to watch); with the agent disabled it waits, trying again every tick.
/// </summary>
public class SetNavDest : PathAgentTask
{
    public SharedString destSpotName = new();
    public SharedString storeSpotName = new();

    public override TaskStatus OnUpdate()
    {
        var agent = pathAgent;
        if (!OstrikObject.IsAlive(agent))
        {
            Debug.LogWarning(CityTaskUtil.PathAgentNull);
            return TaskStatus.Failure;
        }
        if (!agent!.isActiveAndEnabled)
            return TaskStatus.Running;
        var geometry = CityTaskUtil.Geometry();
        if (geometry is null)
            return TaskStatus.Failure;
        var name = destSpotName.Value;
        var spot = CityTaskUtil.FindSpot(geometry, name, CityTaskUtil.DestSpotNameBlank);
        if (spot is null)
            return TaskStatus.Failure;
        var point = spot.GetRandomPoint(true);
        if (!agent.SetDestination(point))
        {
            Debug.LogErrorFormat("PathAgent Set Destination Failed! Agent: {0}, Dest: {1}", agent.name, point);
            return TaskStatus.Failure;
        }
        if (CityTaskUtil.Bound(storeSpotName))
            storeSpotName.Value = name;
        return TaskStatus.Success;
    }

    public override void OnReset() => destSpotName = new SharedString();
}
