using Citys.Spots;
using Ostrik.BehaviorTrees;

namespace Citys.BTs.Tasks;

/// <summary>
/// Picks the next stroll destination among the spots whose path starts with <see cref="TargetCitySpot"/>
/// ("StrollSpot" by default), never the same one twice in a row while there is another, and stores its path in
/// <see cref="strollDestName"/>.
/// </summary>
public class SearchStrollSpot : ConditionalTask
{
    public SharedString TargetCitySpot = "StrollSpot";
    public SharedString strollDestName = new();

    private CityGeometry? _geometry;
    private CitySpot? _lastSpot;

    public override void OnStart() => _geometry = CityTaskUtil.Geometry();

    public override TaskStatus OnUpdate() => CityTaskUtil.PickSpotInto(_geometry, TargetCitySpot.Value, ref _lastSpot, strollDestName);

    public override void OnEnd() => _geometry = null;

    public override void OnReset()
    {
        _lastSpot = null;
        strollDestName = new SharedString();
    }
}
