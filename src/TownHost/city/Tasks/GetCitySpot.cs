using Ostrik.BehaviorTrees;

namespace Citys.BTs.Tasks;

/// <summary>
/// Finds the spot named <see cref="citySpotName"/> and, when it is not the one <see cref="storeCitySpot"/> holds
/// already, stores it there and its name in <see cref="movingSpotName"/>: a tree can use it to notice a new destination.
/// </summary>
public class GetCitySpot : ConditionalTask
{
    public SharedString citySpotName = new();
    public SharedString movingSpotName = new();
    public SharedObject storeCitySpot = new();

    public override TaskStatus OnUpdate()
    {
        var geometry = CityTaskUtil.Geometry();
        if (geometry is null)
            return TaskStatus.Failure;
        var name = citySpotName.Value;
        var spot = CityTaskUtil.FindSpot(geometry, name, CityTaskUtil.CitySpotNameBlank);
        if (spot is null || ReferenceEquals(storeCitySpot.Value, spot))
            return TaskStatus.Failure;
        storeCitySpot.Value = spot;
        if (CityTaskUtil.Bound(movingSpotName))
            movingSpotName.Value = name;
        return TaskStatus.Success;
    }
}
