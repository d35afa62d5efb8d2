using Citys.BTs.Tasks;
using Ostrik.BehaviorTrees;

namespace AIs.BTs.Tasks;

/// <summary>Copies <see cref="fromString"/> into <see cref="toString"/>; fails, writing nothing, when the output is not bound.</summary>
public class StoreSharedString : ActionTask
{
    public SharedString fromString = new();
    public SharedString toString = new();

    public override TaskStatus OnUpdate()
    {
        if (!CityTaskUtil.Bound(toString))
            return TaskStatus.Failure;
        toString.Value = fromString.Value;
        return TaskStatus.Success;
    }
}
