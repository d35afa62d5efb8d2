using Ostrik;
using Ostrik.AI;
using Ostrik.BehaviorTrees;

namespace Citys.BTs.Tasks;

/// <summary>
/// The transform of the spot named <see cref="CitySpotName"/> and a random point of it, moved onto the navigation
/// mesh within <see cref="navSampleRadius"/> (three draws at most; 0 or less takes the drawn point as it is).
/// </summary>
public class GetPosOfCitySpot : ConditionalTask
{
    private const int Draws = 3;

    public SharedString CitySpotName = new();
    public SharedTransform targetTransform = new();
    public SharedVector3 targetPosition = new();
    public bool yZero = true;
    public float navSampleRadius = 1f;

    /// <summary>The areas the point may lie on, as a bit set (1: the walkable area).</summary>
    public int navMeshArea = 1;

    private NavMeshHit _navMeshHit;

    public override TaskStatus OnUpdate()
    {
        var geometry = CityTaskUtil.Geometry();
        if (geometry is null)
            return TaskStatus.Failure;
        var spot = CityTaskUtil.FindSpot(geometry, CitySpotName.Value, CityTaskUtil.CitySpotNameBlank);
        if (spot is null)
            return TaskStatus.Failure;
        if (CityTaskUtil.Bound(targetTransform))
            targetTransform.Value = spot.transform;
        if (!CityTaskUtil.Bound(targetPosition))
            return TaskStatus.Success;
        var point = Vector3.zero;
        for (var i = 0; i < Draws; i++)
        {
            point = spot.GetRandomPoint(yZero);
            if (navSampleRadius <= 0f)
                break;
            if (NavMesh.SamplePosition(point, out _navMeshHit, navSampleRadius, navMeshArea))
            {
                point = _navMeshHit.position;
                break;
            }
        }
        targetPosition.Value = point;
        return TaskStatus.Success;
    }
}
