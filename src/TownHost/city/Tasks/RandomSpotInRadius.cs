using Citys.Spots;
using Ostrik;
using Ostrik.BehaviorTrees;

namespace Citys.BTs.Tasks;

/// <summary>
/// Picks one of the spots whose path starts with <see cref="filterPrefix"/>, never the one it picked last while
/// there is another, and stores its path in <see cref="storeSpotName"/>. The centre spot is resolved (falling back
/// to the task's own transform) for tasks built on it; the pick does not depend on it.
/// </summary>
public class RandomSpotInRadius : ConditionalTask
{
    public SharedString centerCitySpot = new();
    public SharedString storeSpotName = new();
    public SharedString filterPrefix = "StrollSpot";

    private CityGeometry? _geometry;
    private CitySpot? _queryedBody;
    private Transform? _center;

    /// <summary>The centre resolved at the last start.</summary>
    public Transform? center => _center;

    public override void OnStart()
    {
        _geometry = CityTaskUtil.Geometry();
        var spot = _geometry is null || string.IsNullOrWhiteSpace(centerCitySpot.Value) ? null : _geometry.GetCitySpot(centerCitySpot.Value);
        _center = spot is not null ? spot.transform : transform;
    }

    public override TaskStatus OnUpdate() => CityTaskUtil.PickSpotInto(_geometry, filterPrefix.Value, ref _queryedBody, storeSpotName);

    public override void OnEnd()
    {
        _geometry = null;
        _center = null;
    }

    public override void OnReset() => _queryedBody = null;
}
